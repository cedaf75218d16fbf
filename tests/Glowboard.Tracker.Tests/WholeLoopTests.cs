using System.Diagnostics;
using System.Globalization;
using Glowboard.Tracker.Tests.Support;

namespace Glowboard.Tracker.Tests;

/// <summary>The real game, headless with the autoplay bot, playing levels against a running tracker.</summary>
public class WholeLoopTests
{
    /// <summary>100 s of play at 60 frames a second: five levels and three session intervals.</summary>
    private const int Frames = 6000;

    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task The_game_played_headless_registers_and_every_report_it_sends_is_kept(string engine)
    {
        await using var tracker = await TestTracker.StartAsync(engine);
        var gameData = Path.Combine(tracker.DataDir, "game");

        var (exitCode, output) = await RunGameAsync(tracker, gameData, Frames);

        Assert.True(exitCode == 0, output);
        Assert.Contains("Level heart completed", output, StringComparison.Ordinal);
        var install = Assert.Single(await tracker.RowsAsync("SELECT device_model, client_version, launches, player_id FROM players"));
        Assert.Equal(1L, install[2]);
        Assert.Equal("1", install[1]);
        var player = (long)install[3]!;
        Assert.Equal(1, await tracker.ScalarAsync<long>("SELECT COUNT(*) FROM request_log WHERE endpoint = 'initialize' AND return_code = 0"));
        // Whatever the client reports besides, the tracker took every request in the form it was sent.
        Assert.Equal(0, await tracker.RefusedAsync());

        // The first launch's step and the first level arrive as won steps of this player.
        var firstSteps = await StepsAsync(tracker, player);
        Assert.Equal(1L, firstSteps["GameStart"].Count);
        Assert.True(firstSteps.ContainsKey("L001"), string.Join(", ", firstSteps.Keys));
        Assert.All(firstSteps.Where(s => s.Key != "GameStart"), s => Assert.True(s.Value.Duration > 0, $"{s.Key} took {s.Value.Duration} s"));
        var firstSessions = await AssertSessionsAsync(tracker, player, playedSeconds: Frames / 60);
        Assert.NotEmpty(firstSessions);

        // A second launch of the same install is the same player.
        (exitCode, output) = await RunGameAsync(tracker, gameData, Frames);
        Assert.True(exitCode == 0, output);
        // The first level waits for the GM layer, so a completed level means the answer was in.
        Assert.Contains("Level heart completed", output, StringComparison.Ordinal);
        Assert.Equal([[2L]], await tracker.RowsAsync("SELECT launches FROM players"));

        // The second launch adds its levels to the same player and reports no first-launch step again; its
        // sessions join the first launch's, each record once, however often it was sent.
        var steps = await StepsAsync(tracker, player);
        Assert.Equal(firstSteps["GameStart"], steps["GameStart"]);
        Assert.Superset(firstSteps.Keys.ToHashSet(), steps.Keys.ToHashSet());
        Assert.True(steps.Count > firstSteps.Count, string.Join(", ", steps.Keys));
        var sessions = await AssertSessionsAsync(tracker, player, playedSeconds: 2 * Frames / 60);
        Assert.Superset(firstSessions.ToHashSet(), sessions.ToHashSet());
        Assert.True(sessions.Count > firstSessions.Count, string.Join(", ", sessions));
    }

    /// <summary>The player's progress rows by step; every step the bot plays is won, so each has the won status only.</summary>
    private static async Task<Dictionary<string, (long Count, long Duration)>> StepsAsync(TestTracker tracker, long player)
    {
        var rows = await tracker.RowsAsync("SELECT step_name, status, step_count, step_duration FROM progress WHERE player_id = @player ORDER BY step_name", ("player", player));
        Assert.All(rows, r => Assert.Equal(1L, r[1]));
        return rows.ToDictionary(r => (string)r[0]!, r => ((long)r[2]!, (long)r[3]!), StringComparer.Ordinal);
    }

    /// <summary>
    /// The player's session keys, after checking each record: its key is the player's, its time one reporting
    /// interval at most, at least one is confirmed, and together they hold no more time than was played (a record
    /// stored twice would add its time again).
    /// </summary>
    private static async Task<List<string>> AssertSessionsAsync(TestTracker tracker, long player, int playedSeconds)
    {
        var rows = await tracker.RowsAsync("SELECT session_key, duration, confirmed_at FROM sessions WHERE player_id = @player", ("player", player));
        Assert.All(rows, r =>
        {
            Assert.Matches($"^{player}_[0-9]+$", (string)r[0]!);
            Assert.InRange((long)r[1]!, 1L, 30L);
        });
        Assert.Contains(rows, r => r[2] is not null);
        Assert.InRange(rows.Sum(r => (long)r[1]!), 0L, playedSeconds);
        return [.. rows.Select(r => (string)r[0]!)];
    }

    private static async Task<(int ExitCode, string Output)> RunGameAsync(TestTracker tracker, string dataDir, int frames)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetDirectoryName(GameAssembly())! };
        foreach (var argument in new[]
                 {
                     GameAssembly(), "--headless", "--fast", "--autoplay", "--seed", "1", "--level", "heart", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                     "--data-dir", dataDir, "--tracker-url", tracker.Server.TrackerUrl, "--tracker-root-ca", tracker.Server.Certificates.RootFile,
                 })
            start.ArgumentList.Add(argument);
        start.Environment["GLOWBOARD_GM_GAME_ID"] = TestTracker.GameId.ToString(CultureInfo.InvariantCulture);
        start.Environment["GLOWBOARD_GM_SECRET_KEY"] = TestTracker.SecretKey;
        start.Environment.Remove("GLOWBOARD_TRACKER_URL");
        using var game = Process.Start(start)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await game.WaitForExitAsync(limit.Token);
        return (game.ExitCode, await output + await errors);
    }

    /// <summary>The game as built beside these tests, in the same configuration.</summary>
    private static string GameAssembly()
    {
        var game = Path.Combine(RepositoryPaths.Root, "app", "bin", RepositoryPaths.Configuration, "net10.0", "Glowboard.dll");
        Assert.True(File.Exists(game), $"the game is not built at {game}");
        return game;
    }
}
