using System.Diagnostics;
using System.Globalization;
using Tracker.Tests.Support;

namespace Tracker.Tests;

/// <summary>The real game, headless with the autoplay bot, playing levels against a running tracker.</summary>
public class WholeLoopTests
{
    [SkippableTheory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task The_game_played_headless_registers_and_every_report_it_sends_is_kept(string engine)
    {
        await using var tracker = await TestTracker.StartAsync(engine);
        var gameData = Path.Combine(tracker.DataDir, "game");

        var (exitCode, output) = await RunGameAsync(tracker, gameData, frames: 6000);

        Assert.True(exitCode == 0, output);
        Assert.Contains("Level heart completed", output, StringComparison.Ordinal);
        var install = Assert.Single(await tracker.RowsAsync("SELECT device_model, client_version, launches FROM players"));
        Assert.Equal(1L, install[2]);
        Assert.Equal("1", install[1]);
        Assert.Equal(1, await tracker.ScalarAsync<long>("SELECT COUNT(*) FROM request_log WHERE endpoint = 'initialize' AND return_code = 0"));
        // Whatever the client reports besides, the tracker took every request in the form it was sent.
        Assert.Equal(0, await tracker.ScalarAsync<long>("SELECT COUNT(*) FROM request_log WHERE return_code <> 0"));

        // A second launch of the same install is the same player.
        (exitCode, output) = await RunGameAsync(tracker, gameData, frames: 6000);
        Assert.True(exitCode == 0, output);
        // The first level waits for the GM layer, so a completed level means the answer was in.
        Assert.Contains("Level heart completed", output, StringComparison.Ordinal);
        Assert.Equal([[2L]], await tracker.RowsAsync("SELECT launches FROM players"));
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
