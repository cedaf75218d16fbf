/*
 * Follows games and their settings from the games file or a first start into the tracker, and
 * checks what is printed, stored and answered on the way. Three tests start real SQLite trackers
 * on a temporary folder; two of them start a second tracker on the same folder to see what
 * outlasts a restart. The last test needs no server and drives RemoteSettingsDocument directly,
 * with FieldErrors collecting the refusals.
 */
using System.Text.Json.Nodes;
using Glowboard.TestSupport;
using Glowboard.Tracker.Games;
using Glowboard.Tracker.Tests.Support;

namespace Glowboard.Tracker.Tests;

public class GamesFileTests
{
    [Fact]
    public async Task A_first_start_without_games_makes_a_local_game_and_shows_its_key_once_on_the_console_only()
    {
        using var temp = new TempDirectory("glowboard-tracker-first");
        var folder = temp.Path;
        string key;
        await using (var first = await TestTracker.StartAsync(TestTracker.Sqlite, dataDir: folder, withGame: false))
        {
            // Single also fails the test when the line is printed twice. Splitting on the line
            // feed alone leaves a carriage return on Windows, which Trim removes.
            var line = first.Console.ToString().Split('\n').Single(l => l.StartsWith("GLOWBOARD_GM_GAME_ID=", StringComparison.Ordinal)).Trim();
            var parts = line.Split(' ');
            Assert.Equal("GLOWBOARD_GM_GAME_ID=1", parts[0]);
            key = parts[1]["GLOWBOARD_GM_SECRET_KEY=".Length..];
            // The rest of the line is a command to run, so the tracker's own address and root
            // certificate path must stand in it exactly.
            Assert.Equal(["dotnet", "run", "--project", "app", "--", "--tracker-url", first.Server.TrackerUrl, "--tracker-root-ca", first.Server.Certificates.RootFile], parts[2..]);
            Assert.True(key.Length >= 40);

            // The printed key has to work, not just look like one: return code 0 shows that the
            // tracker takes it for game 1.
            var (_, answer) = await first.PostAsync("initialize", ClientForms.Initialize("device-1", secretKey: key, gameId: 1));
            Assert.Equal(0, answer["ServerReturnCode"]!.GetValue<int>());
            Assert.DoesNotContain(key, await first.EverythingStoredAsync(), StringComparison.Ordinal);
        }

        // The same folder again, so game 1 exists already and its key must not be shown a second
        // time; a placeholder stands in its place.
        await using var second = await TestTracker.StartAsync(TestTracker.Sqlite, dataDir: folder, withGame: false);
        Assert.DoesNotContain(key, second.Console.ToString(), StringComparison.Ordinal);
        Assert.Contains("GLOWBOARD_GM_SECRET_KEY=<its key>", second.Console.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_clear_key_in_the_file_is_replaced_by_its_hash_and_a_faulty_game_is_skipped_whole()
    {
        using var temp = new TempDirectory("glowboard-tracker-import");
        var folder = temp.Path;
        // Game 20 is valid, game 21 has a misspelt setting name, and game 22 gives text where a
        // boolean is needed. Each faulty game has a usable key, so its settings are what keep it
        // out.
        await File.WriteAllTextAsync(Path.Combine(folder, GamesFile.FileName), """
            {
              "games": [
                { "gameId": 20, "name": "Second", "secretKey": "a-key-of-twenty-chars", "gameSettings": { "trackProgress": false, "minClientVersion": 1.5 },
                  "remoteSettings": { "greeting": "hi" }, "abTest": { "abTestId": 3, "groups": [ { "group": 1, "weight": 1 } ] } },
                { "gameId": 21, "secretKey": "another-key-that-is-long", "gameSettings": { "trackProgres": true } },
                { "gameId": 22, "secretKey": "a-third-key-long-enough", "gameSettings": { "liveTuneEnabled": "yes" } }
              ]
            }
            """, TestContext.Current.CancellationToken);

        // The import at start is the server's own and is over (its lines written) when the start returns; an
        // import of the test's own beside the running server's watcher would race that watcher's import.
        await using var tracker = await TestTracker.StartAsync(TestTracker.Sqlite, dataDir: folder);

        var file = await File.ReadAllTextAsync(tracker.Server.GamesFilePath, TestContext.Current.CancellationToken);
        Assert.DoesNotContain("a-key-of-twenty-chars", file, StringComparison.Ordinal);
        // A skipped game is left untouched in the file, clear key included; the hash replaces the
        // key of an imported game.
        Assert.Contains("another-key-that-is-long", file, StringComparison.Ordinal);
        var (_, answer) = await tracker.PostAsync("initialize", ClientForms.Initialize("device-1", secretKey: "a-key-of-twenty-chars", gameId: 20));
        Assert.Equal(0, answer["ServerReturnCode"]!.GetValue<int>());
        // The comparison is of exact text: minClientVersion comes first although the file lists
        // trackProgress first, and no setting is added that the file did not give.
        Assert.Equal("{\"minClientVersion\":1.5,\"trackProgress\":false}", answer["gameSettings"]!.GetValue<string>());
        Assert.Equal("{\"greeting\":\"hi\"}", answer["settings"]!.GetValue<string>());
        Assert.Equal(3, answer["abTestId"]!.GetValue<int>());
        Assert.Null(await tracker.Server.Games.FindAsync(21, CancellationToken.None));
        Assert.Null(await tracker.Server.Games.FindAsync(22, CancellationToken.None));
        var log = await File.ReadAllTextAsync(Path.Combine(tracker.DataDir, "logs", "tracker.log"), TestContext.Current.CancellationToken);
        Assert.Contains("game 21 was not imported: gameSettings.trackProgres: is not a game setting the client reads", log, StringComparison.Ordinal);
        Assert.Contains("gameSettings.liveTuneEnabled: must be true or false", log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_file_unchanged_since_its_import_does_not_undo_a_later_edit()
    {
        using var temp = new TempDirectory("glowboard-tracker-edit");
        var folder = temp.Path;
        // No games file is written here, so the first start makes game 1 itself and the edit below
        // has a game to change.
        await using (var first = await TestTracker.StartAsync(TestTracker.Sqlite, dataDir: folder, withGame: false))
        {
            var errors = new FieldErrors();
            // With hands back a changed document and leaves saving to the caller; it would give
            // null, with the reason in errors, if the value did not fit the type.
            var edited = (await first.Server.Games.FindAsync(1, CancellationToken.None))!.RemoteSettings.With("level", "int", "4", errors)!;
            await first.Server.Games.SaveAsync(1, new GameChange(RemoteSettings: edited), CancellationToken.None);
        }

        // The restart finds the games file as the first run left it. Importing it again would put
        // back the settings from before the edit, and "level" would be missing.
        await using var second = await TestTracker.StartAsync(TestTracker.Sqlite, dataDir: folder, withGame: false);
        var game = await second.Server.Games.FindAsync(1, CancellationToken.None);
        Assert.Contains(("level", RemoteSettingsDocument.ValueType.WholeNumber, "4"), game!.RemoteSettings.Entries);
    }

    /// <summary>
    /// The rows pair accepted and refused text for a type. 99999999999 is refused as an int because
    /// it is above the 32-bit limit of 2147483647, " INT " passes because the type name is trimmed
    /// and its case ignored, "TRUE" is stored as true, and "date" is no known type.
    /// </summary>
    [Theory]
    [InlineData("int", "12", true, "12")]
    [InlineData("int", "12.5", false, null)]
    [InlineData("int", "99999999999", false, null)]
    [InlineData(" INT ", "7", true, "7")]
    [InlineData("float", "0.5", true, "0.5")]
    [InlineData("float", "NaN", false, null)]
    [InlineData("bool", "TRUE", true, "true")]
    [InlineData("bool", "1", false, null)]
    [InlineData("string", "12", true, "\"12\"")]
    [InlineData("json", "[1,2]", true, "[1,2]")]
    [InlineData("json", "{oops", false, null)]
    [InlineData("date", "x", false, null)]
    public void A_remote_setting_is_taken_only_in_its_declared_type(string type, string text, bool accepted, string? json)
    {
        var errors = new FieldErrors();

        var document = RemoteSettingsDocument.Default.With("entry", type, text, errors);

        Assert.Equal(accepted, document is not null);
        // A refusal must be reported and an accepted value must not be, so the errors and the null
        // document always go together.
        Assert.Equal(!accepted, errors.Any);
        // Comparing the JSON text shows the type as well as the value: 12 given as a string has to
        // come back in quotes.
        if (json is not null) Assert.Equal(json, JsonNode.Parse(document!.ToJson())!["entry"]!.ToJsonString());
        // The editor shows the entry back under the name it was declared with.
        if (accepted) Assert.Equal(type.Trim().ToLowerInvariant(), RemoteSettingsDocument.NameOf(document!.Entries.Single(e => e.Key == "entry").Type));
    }
}
