/*
 * Runs three trackers side by side and checks that they agree on games, keys and edits, by
 * comparing what they print, answer, store and log. The two PostgreSQL tests hold their copies and
 * folders in collections and clean up in a finally block, copies first, because a running tracker
 * still uses its folder. The last test stands apart: it gives a single SQLite tracker a
 * certificate and key made on the spot, then repeats the start with a key that does not belong to
 * the certificate.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Glowboard.TestSupport;
using Glowboard.Tracker.Games;
using Glowboard.Tracker.Tests.Support;

namespace Glowboard.Tracker.Tests;

/// <summary>Several tracker copies on one PostgreSQL database, each with its own data folder, started and restarted in any order.</summary>
public class ManyCopiesTests
{
    private const long FileGameId = 9;
    private const string FileGameKey = "the-file-games-key-0123456789";

    [Fact]
    public async Task Copies_starting_together_on_an_empty_database_make_one_local_game_with_one_key_that_every_copy_takes()
    {
        var database = PostgresServer.Instance.CreateDatabaseOrSkip();
        var folders = Enumerable.Range(0, 3).Select(_ => new TempDirectory("glowboard-tracker-copy")).ToList();
        // The starts overlap on purpose, so the copies compete to create the local game.
        var copies = await Task.WhenAll(folders.Select(f => TestTracker.StartAsync(TestTracker.Postgres, dataDir: f.Path, database: database, withGame: false)));
        try
        {
            // The space after the 1 keeps ids such as 10 from matching.
            var keyLines = copies.SelectMany(c => c.Console.ToString().Split('\n')).Where(l => l.StartsWith("GLOWBOARD_GM_GAME_ID=1 ", StringComparison.Ordinal)).ToList();
            // One key line across all consoles together: a second one would mean that two copies
            // each made a key, and one of them would not work.
            var key = Assert.Single(keyLines).Split(' ')[1]["GLOWBOARD_GM_SECRET_KEY=".Length..];
            Assert.Equal(2, copies.Count(c => c.Console.ToString().Contains("The local game 1 exists already", StringComparison.Ordinal)));
            Assert.Equal(1, await copies[0].CountAsync("games"));
            // Two of the copies never printed the key, so they can accept it only by way of the
            // shared database.
            foreach (var copy in copies)
            {
                var (status, _) = await copy.PostAsync("initialize", ClientForms.Initialize("device-1", secretKey: key, gameId: 1));
                Assert.Equal(HttpStatusCode.OK, status);
            }
        }
        finally
        {
            foreach (var copy in copies) await copy.DisposeAsync();
            foreach (var folder in folders) folder.Dispose();
        }
    }

    [Fact]
    public async Task The_games_file_is_imported_once_and_a_dashboard_edit_survives_every_copys_restart_in_every_order()
    {
        var database = PostgresServer.Instance.CreateDatabaseOrSkip();
        var folders = Enumerable.Range(0, 3).Select(_ => new TempDirectory("glowboard-tracker-copy")).ToList();
        // Each folder gets the same file with the clear key before any copy starts, so every copy
        // has something it could import.
        foreach (var folder in folders)
        {
            await File.WriteAllTextAsync(folder.File(GamesFile.FileName),
                $$"""{ "games": [ { "gameId": {{FileGameId}}, "name": "Shared", "secretKey": "{{FileGameKey}}", "remoteSettings": { "lives": 3 } } ] }""",
                TestContext.Current.CancellationToken);
        }
        var copies = new TestTracker?[3];
        try
        {
            // These starts run one after another, so later copies meet a game that is already in
            // the database.
            for (var i = 0; i < 3; i++) copies[i] = await Start(i);
            // Kept for comparison: a second import that hashed the key anew could change this
            // value.
            var hash = await copies[0]!.ScalarAsync<string>("SELECT secret_hash FROM games WHERE game_id = @id", ("id", FileGameId));
            var edited = (await copies[0]!.Server.Games.FindAsync(FileGameId, CancellationToken.None))!.RemoteSettings.With("lives", "int", "5", new FieldErrors())!;
            await copies[0]!.Server.Games.SaveAsync(FileGameId, new GameChange(RemoteSettings: edited), CancellationToken.None);

            // All six orders of three copies, 18 restarts in total, with the other two copies
            // running during each.
            int[][] orders = [[0, 1, 2], [0, 2, 1], [1, 0, 2], [1, 2, 0], [2, 0, 1], [2, 1, 0]];
            foreach (var order in orders)
            {
                foreach (var i in order)
                {
                    await copies[i]!.DisposeAsync();
                    // The slot is emptied before the new start, so that if the start throws, the
                    // finally block does not dispose the old copy again.
                    copies[i] = null;
                    copies[i] = await Start(i);

                    // The edit stands, the key is the one hash, and every copy takes the key.
                    foreach (var copy in copies.Where(c => c is not null))
                    {
                        var (status, answer) = await copy!.PostAsync("initialize", ClientForms.Initialize("device-1", secretKey: FileGameKey, gameId: FileGameId));
                        Assert.True(status == HttpStatusCode.OK, $"order {string.Join("", order)}, copy {i}: {answer.ToJsonString()}");
                        // A copy that read the game before the edit may answer from its copy of the row for a moment.
                        if (copy == copies[i]) Assert.Equal("{\"lives\":5}", answer["settings"]!.GetValue<string>());
                    }
                    // The key working is not enough; the stored hash must be the very one from the
                    // first import.
                    Assert.Equal(hash, await copies[i]!.ScalarAsync<string>("SELECT secret_hash FROM games WHERE game_id = @id", ("id", FileGameId)));
                }
            }

            Assert.Equal(1, await copies[0]!.CountAsync("games"));
            // The clear key must be gone from all three files, also from those of copies that
            // imported nothing, and the shared hash must stand in its place.
            foreach (var folder in folders)
            {
                var file = await File.ReadAllTextAsync(folder.File(GamesFile.FileName), TestContext.Current.CancellationToken);
                Assert.DoesNotContain(FileGameKey, file, StringComparison.Ordinal);
                Assert.Contains(hash, file, StringComparison.Ordinal);
            }
            // Imported by the first start only: every later start found the file it had imported.
            var logs = folders.Select(f => File.ReadAllText(f.File("logs", "tracker.log")));
            // The logs are added up over the three folders, so it does not matter which copy did
            // the import.
            Assert.Equal(1, logs.Sum(l => l.Split('\n').Count(line => line.Contains("game(s) imported", StringComparison.Ordinal))));
        }
        finally
        {
            // A slot is null when its start failed or was never reached.
            foreach (var copy in copies) if (copy is not null) await copy.DisposeAsync();
            foreach (var folder in folders) folder.Dispose();
        }

        // A restart gets the same folder and database as before, so the copy comes back with its
        // own games file and log.
        Task<TestTracker> Start(int i) => TestTracker.StartAsync(TestTracker.Postgres, dataDir: folders[i].Path, database: database, withGame: false);
    }

    [Fact]
    public async Task A_given_pem_certificate_is_served_and_a_key_that_is_not_its_own_stops_the_start()
    {
        using var temp = new TempDirectory("glowboard-tracker-pem");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=tracker.example", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // Clients check the address they connect to against this entry; the subject
        // tracker.example would not match the loopback address.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
        var certificateFile = temp.File("tracker.pem");
        var keyFile = temp.File("tracker.key.pem");
        await File.WriteAllTextAsync(certificateFile, certificate.ExportCertificatePem(), TestContext.Current.CancellationToken);
        await File.WriteAllTextAsync(keyFile, key.ExportPkcs8PrivateKeyPem(), TestContext.Current.CancellationToken);

        await using (var tracker = await TestTracker.StartAsync(TestTracker.Sqlite, o => (o.CertificateFile, o.CertificateKeyFile) = (certificateFile, keyFile), dataDir: temp.File("data")))
        {
            // With a certificate given, the file itself takes the place of the tracker's own root,
            // so no root argument is printed and no certs folder is made.
            Assert.Equal(certificateFile, tracker.Server.Certificates.RootFile);
            Assert.Equal(certificate.Thumbprint, tracker.Server.Certificates.ServerCertificate.Thumbprint);
            await tracker.InitializeAsync();
            Assert.DoesNotContain("--tracker-root-ca", tracker.Console.ToString(), StringComparison.Ordinal);
            Assert.False(Directory.Exists(Path.Combine(tracker.DataDir, "certs")));
        }

        // The second key is of the same curve and format, so the one thing wrong with it is that
        // it does not match the certificate's public key.
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var otherKeyFile = temp.File("other.key.pem");
        await File.WriteAllTextAsync(otherKeyFile, otherKey.ExportPkcs8PrivateKeyPem(), TestContext.Current.CancellationToken);
        // The mismatch has to stop the start itself, before any client could connect; the fresh
        // data folder keeps the first run out of it.
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => TestTracker.StartAsync(TestTracker.Sqlite, o => (o.CertificateFile, o.CertificateKeyFile) = (certificateFile, otherKeyFile), dataDir: temp.File("data2")));
        Assert.Contains("cannot be used", refused.Message, StringComparison.Ordinal);
    }
}
