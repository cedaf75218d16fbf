/*
 * Checks how a game's secret key is verified, stored and kept out of sight, both on the hashing
 * types directly and through a running tracker. The key is kept as a salted slow hash, and also as
 * a digest made with a server secret, which is what a check uses where it exists. Tests over HTTP
 * start their own tracker, post forms built by ClientForms and then read the answers and the
 * tables. The engine theories run once for each storage engine that TestTracker lists. Failed
 * checks are also counted by address and overall, and that count is consulted before the key is
 * looked at.
 */
using System.Net;
using Glowboard.TestSupport;
using Glowboard.Tracker.Games;
using Glowboard.Tracker.Storage;
using Glowboard.Tracker.Tests.Support;

namespace Glowboard.Tracker.Tests;

public class SecretKeyTests
{
    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task A_wrong_key_or_an_unknown_game_gets_the_same_refusal_and_nothing_is_stored(string engine)
    {
        await using var tracker = await TestTracker.StartAsync(engine);

        // The three posts differ from a good one in one thing each: a key with a character too
        // many, a game id that is not set up, and an empty key.
        var (wrongStatus, wrong) = await tracker.PostAsync("initialize", ClientForms.Initialize("device-1", secretKey: TestTracker.SecretKey + "x"));
        var (unknownStatus, unknown) = await tracker.PostAsync("initialize", ClientForms.Initialize("device-1", gameId: 8));
        var (emptyStatus, _) = await tracker.PostAsync("initialize", ClientForms.Initialize("device-1", secretKey: ""));

        Assert.Equal(HttpStatusCode.Forbidden, wrongStatus);
        Assert.Equal(HttpStatusCode.Forbidden, unknownStatus);
        // An empty key is a malformed form and gets 400, while a key that was checked and refused
        // gets 403.
        Assert.Equal(HttpStatusCode.BadRequest, emptyStatus);
        // The bodies must match to the letter, or the answer would tell a caller which game ids
        // exist.
        Assert.Equal(wrong.ToJsonString(), unknown.ToJsonString());
        Assert.Equal(2, wrong["ServerReturnCode"]!.GetValue<int>());
        Assert.Equal(0, await tracker.RecordCountAsync());
    }

    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task The_key_is_in_no_table_log_file_or_answer(string engine)
    {
        await using var tracker = await TestTracker.StartAsync(engine);
        var player = await tracker.InitializeAsync();
        // The progress element has none of the fields that ClientForms.ProgressStep writes, but
        // the form carries the right key. Its answer is kept to see that a complaint about the
        // form does not repeat the key.
        var (_, refused) = await tracker.PostAsync("updatePlayerProgress", ClientForms.Progress(player, "[{\"bad\":1}]"));
        await tracker.PostAsync("initialize", ClientForms.Initialize("device-2", secretKey: TestTracker.SecretKey + "-wrong"));

        // Read only after a good, a malformed and a wrong-key request, so that whatever each of
        // them leaves behind is in the text searched.
        var stored = await tracker.EverythingStoredAsync();

        Assert.DoesNotContain(TestTracker.SecretKey, stored, StringComparison.Ordinal);
        // Form bodies travel percent-encoded, so a raw body written to a log would hold the key in
        // this form and slip past the plain search above.
        Assert.DoesNotContain(Uri.EscapeDataString(TestTracker.SecretKey), stored, StringComparison.Ordinal);
        Assert.DoesNotContain(TestTracker.SecretKey, refused.ToJsonString(), StringComparison.Ordinal);
        // Not even the field's name is logged, so the field is dropped as a whole and not merely
        // blanked.
        Assert.DoesNotContain("secretKey", (await tracker.RowsAsync("SELECT fields FROM request_log"))[0][0] as string, StringComparison.Ordinal);
        Assert.StartsWith("pbkdf2-sha256$", await tracker.ScalarAsync<string>("SELECT secret_hash FROM games"), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("the-key", "the-key", true)]
    [InlineData("the-key", "the-kez", false)]
    [InlineData("the-key", "", false)]
    [InlineData("kÿ+/=", "kÿ+/=", true)]
    public void A_hash_accepts_its_own_key_only(string key, string presented, bool accepted)
    {
        // A count of 1,000 keeps the slow hash quick enough for a test. Verify is given no count,
        // so it has to take it from the hash text.
        var hash = SecretHash.Create(key, iterations: 1_000);
        var verifier = new SecretKeyVerifier();

        Assert.Equal(accepted, SecretHash.Verify(presented, hash));
        // The remembered verdict answers the same as the slow hash, the first time and the next.
        Assert.Equal(accepted, verifier.Verify(presented, hash));
        Assert.Equal(accepted, verifier.Verify(presented, hash));
        // Two hashes of one key differ, so stored hashes can't be compared as text; a key has to
        // go through Verify.
        Assert.NotEqual(hash, SecretHash.Create(key, iterations: 1_000));
    }

    /// <summary>
    /// The cases are an empty text, a count of only 100 iterations, another algorithm's tag and a
    /// part that is not base64. Such a text must give false and not throw, even when the presented
    /// key is empty.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("pbkdf2-sha256$100$c2FsdHNhbHQ=$aGFzaGhhc2hoYXNoaGFzaA==")]
    [InlineData("md5$100000$c2FsdHNhbHQ=$aGFzaGhhc2hoYXNoaGFzaA==")]
    [InlineData("pbkdf2-sha256$100000$not base64$aGFzaA==")]
    public void A_stored_text_that_is_not_a_sound_hash_accepts_nothing(string stored)
    {
        Assert.False(SecretHash.IsWellFormed(stored));
        Assert.False(SecretHash.Verify("", stored));
    }

    /// <summary>
    /// Each label in the first column picks a game built below. RightWithoutDigest is kept apart
    /// from Right so that a caller can tell when a game has no digest yet.
    /// </summary>
    [Theory]
    [InlineData("digest", "the-right-key-0123456789", KeyCheck.Right)]
    [InlineData("digest", "the-right-key-012345678", KeyCheck.Wrong)]
    [InlineData("digest", "", KeyCheck.Wrong)]
    [InlineData("slow hash only", "the-right-key-0123456789", KeyCheck.RightWithoutDigest)]
    [InlineData("slow hash only", "the-wrong-key-0123456789", KeyCheck.Wrong)]
    [InlineData("other secret's digest", "the-right-key-0123456789", KeyCheck.Wrong)]
    [InlineData("no game", "the-right-key-0123456789", KeyCheck.Wrong)]
    public void A_key_is_checked_by_its_digest_and_by_the_slow_hash_only_where_there_is_none(string stored, string presented, KeyCheck expected)
    {
        // Must stay equal to the right key spelled out in the cases above. The first wrong key is
        // this one without its last character.
        const string key = "the-right-key-0123456789";
        var keys = new GameKeys(System.Text.Encoding.UTF8.GetBytes("a server secret of enough length"));
        var other = new GameKeys(System.Text.Encoding.UTF8.GetBytes("another server secret, as long.."));
        var hash = SecretHash.Create(key, iterations: 1_000);
        // The third game has neither a hash nor a digest that fits the key under this server
        // secret. Any other label, here "no game", gives null, which Check must answer with Wrong
        // and not with an exception.
        Game? game = stored switch
        {
            "digest" => Game(hash, keys.Digest(key)),
            "slow hash only" => Game(hash, null),
            "other secret's digest" => Game(SecretHash.Create("not the key at all", iterations: 1_000), other.Digest(key)),
            _ => null,
        };

        Assert.Equal(expected, keys.Check(presented, game));
        Assert.NotEqual(keys.Fingerprint, other.Fingerprint);
        // The same key gives another digest under another server secret, so digests stored under
        // one secret are of no use to a tracker running with another.
        Assert.NotEqual(keys.Digest(key), other.Digest(key));
    }

    /// <summary>
    /// Follows one install through two runs. The first stores a player and then loses its digest
    /// row; the second starts with no key in its settings, accepts the key by the slow hash, and
    /// stores a digest while doing so.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task An_install_stored_before_key_digests_is_still_accepted_after_the_upgrade_and_then_by_its_digest(string engine)
    {
        using var temp = new TempDirectory("glowboard-tracker-upgrade");
        // Both runs get the same directory and, on PostgreSQL, the same database, so the second
        // finds what the first stored. The other engine needs no database name, hence null.
        var database = engine == TestTracker.Postgres ? PostgresServer.Instance.CreateDatabaseOrSkip() : null;
        long player;
        // The braces end the first tracker before the second opens the same data.
        await using (var before = await TestTracker.StartAsync(engine, dataDir: temp.Path, database: database))
        {
            player = await before.InitializeAsync();
            // As an older tracker left it: the game's slow hash only.
            await before.Server.Database.WriteAsync((c, t) => c.ExecuteAsync(t, "DELETE FROM game_key_digests", CancellationToken.None), CancellationToken.None);
        }

        // Started without the key in its settings, the upgraded tracker has only the stored hash to go by.
        await using var after = await TestTracker.StartAsync(engine, o => o.SecretKeys.Clear(), dataDir: temp.Path, database: database);
        // This count has to come before the first initialize, because that call writes the row. It
        // shows that starting up did not create a digest by itself.
        Assert.Equal(0, await after.ScalarAsync<long>("SELECT COUNT(*) FROM game_key_digests"));
        Assert.Equal(player, await after.InitializeAsync());
        Assert.Equal(1, await after.ScalarAsync<long>("SELECT COUNT(*) FROM game_key_digests"));
        // From here on a digest is stored, so this wrong key and the right one after it test the
        // digest path.
        var (status, _) = await after.PostAsync("initialize", ClientForms.Initialize("device-1", secretKey: TestTracker.SecretKey + "x"));
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Equal(player, await after.InitializeAsync());
    }

    /// <summary>
    /// Every client here binds its own loopback address, so the tracker counts them as separate
    /// senders. The limits are small enough to trace by hand: three failures for one address, five
    /// for all together.
    /// </summary>
    [Fact]
    public async Task Failed_key_checks_are_capped_per_address_and_overall_before_the_key_is_checked()
    {
        await using var tracker = await TestTracker.StartAsync(TestTracker.Sqlite, o =>
        {
            o.FailedAuthsPerAddress = 3;
            o.FailedAuthsOverall = 5;
            // An hour is far longer than the test runs, so no failure drops out of the count
            // midway. It also fixes the Retry-After value expected below.
            o.FailedAuthWindow = TimeSpan.FromHours(1);
        });
        var root = tracker.Server.Certificates.RootFile;
        using var guesser = LoopbackClients.From(LoopbackClients.Address(0), root);
        var wrong = ClientForms.Initialize("d", secretKey: "a-wrong-key");
        var right = ClientForms.Initialize("d");

        var guesses = new List<HttpStatusCode>();
        // The first three guesses are checked and fail with 403, which uses up the address's
        // three. The fourth and fifth get 429.
        for (var i = 0; i < 5; i++) guesses.Add((await Post(guesser, wrong)).Status);
        var (rightFromGuesser, answer, retryAfter) = await Post(guesser, right);

        Assert.Equal([HttpStatusCode.Forbidden, HttpStatusCode.Forbidden, HttpStatusCode.Forbidden, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], guesses);
        // Turned away before its key is checked, even the right one, with the envelope's "try again".
        Assert.Equal(HttpStatusCode.TooManyRequests, rightFromGuesser);
        Assert.Equal(-1, answer["ServerReturnCode"]!.GetValue<int>());
        // The one-hour window in seconds.
        Assert.Equal("3600", retryAfter);

        // Two more addresses use up the overall allowance (3 + 2 = 5 failures) ...
        using var second = LoopbackClients.From(LoopbackClients.Address(1), root);
        using var third = LoopbackClients.From(LoopbackClients.Address(2), root);
        Assert.Equal(HttpStatusCode.Forbidden, (await Post(second, wrong)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await Post(third, wrong)).Status);
        // ... so an address that has failed is turned away overall, while one with a clean record is served.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Post(second, right)).Status);
        using var honest = LoopbackClients.From(LoopbackClients.Address(3), root);
        Assert.Equal(HttpStatusCode.OK, (await Post(honest, right)).Status);
        // Two of the five guesses, the guesser's right key and the second address's right key: 2 +
        // 1 + 1 = 4.
        Assert.Equal(4, await tracker.RefusedAsync("429 TryAgain"));

        async Task<(HttpStatusCode Status, System.Text.Json.Nodes.JsonObject Answer, string? RetryAfter)> Post(HttpClient http, List<KeyValuePair<string, string>> form)
        {
            using var response = await http.PostAsync(tracker.Endpoint("initialize"), ClientForms.Content(form));
            var body = (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
            // Gives null when the header is missing; Single would throw if it were sent twice.
            return (response.StatusCode, body, response.Headers.TryGetValues("Retry-After", out var values) ? values.Single() : null);
        }
    }

    /// <summary>
    /// Builds a game in which only the hash and the digest matter to the check; a null digest is a
    /// game that has just its slow hash.
    /// </summary>
    private static Game Game(string hash, string? digest) =>
        new(TestTracker.GameId, "g", hash, GameSettingsRecord.Default, RemoteSettingsDocument.Default, null, 0, digest);
}
