/*
 * Runs a tracker on a data folder whose permissions were left wide open and checks that afterwards
 * its owner alone has access. The one test sets loose Unix modes, puts the tracker through a
 * start, an initialize and a dashboard sign-in so that its files come into being, and reads the
 * modes once the tracker is disposed.
 */
using Glowboard.TestSupport;
using Glowboard.Tracker.Games;
using Glowboard.Tracker.Tests.Support;

namespace Glowboard.Tracker.Tests;

public class DataFolderTests
{
    [Fact]
    public async Task The_data_folder_and_everything_in_it_are_readable_by_the_trackers_user_only_even_what_an_older_tracker_left_open()
    {
        if (OperatingSystem.IsWindows())
        {
            Assert.Skip("Unix permissions only.");
            return;
        }
        using var temp = new TempDirectory("glowboard-tracker-modes");
        const UnixFileMode open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        // The folder starts as 0755 and the games file as 0644, so the owner-only modes expected
        // below cannot be left over from the setup.
        File.SetUnixFileMode(temp.Path, open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        var gamesFile = temp.File(GamesFile.FileName);
        await File.WriteAllTextAsync(gamesFile, "{\"games\":[{\"gameId\":9,\"secretKey\":\"a-key-of-sixteen-or-more\"}]}", TestContext.Current.CancellationToken);
        File.SetUnixFileMode(gamesFile, open);

        // The block disposes the tracker before the modes are read, so files written during
        // shutdown are checked too.
        await using (var tracker = await TestTracker.StartAsync(TestTracker.Sqlite, o => o.AdminPassword = DashboardTests.Password, dataDir: temp.Path))
        {
            await tracker.InitializeAsync();
            using var client = new DashboardClient(tracker);
            await client.SignInAsync(DashboardTests.Password);
        }

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(temp.Path));
        var entries = Directory.EnumerateFileSystemEntries(temp.Path, "*", SearchOption.AllDirectories).ToList();
        // The database with its journal, the log, the games file, the certificates and every key.
        foreach (var name in new[] { "tracker.db", "tracker.log", GamesFile.FileName, "root-ca.key.pem", "server-secret" })
            Assert.Contains(entries, e => Path.GetFileName(e) == name);
        Assert.Contains(entries, e => e.EndsWith(".xml", StringComparison.Ordinal));
        foreach (var entry in entries)
        {
            // A directory needs the execute bit to be entered, hence 0700 for directories and 0600
            // for files.
            var expected = Directory.Exists(entry) ? UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite;
            Assert.True(expected == File.GetUnixFileMode(entry), $"{entry}: {File.GetUnixFileMode(entry)}");
        }
    }
}
