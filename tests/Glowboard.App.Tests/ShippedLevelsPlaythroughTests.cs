using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Game.Scripts.Content;
using Glowboard.TestSupport;

namespace Glowboard.App.Tests;

/// <summary>
/// Every shipped level played to its end by the bot through the pointer path, each in a headless fast run of the
/// program of its own, several at once: the game keeps process-wide state, so in one process they would run in turn.
/// </summary>
public sealed class ShippedLevelsPlaythroughTests : IDisposable
{
    private readonly TempDirectory _temp = new("glowboard-shipped");

    public void Dispose() => _temp.Dispose();

    private static string Program => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Glowboard.exe" : "Glowboard");

    private static string Levels => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    [Fact]
    public async Task The_bot_completes_every_shipped_level_through_the_pointer_path()
    {
        Assert.SkipUnless(File.Exists(Program), "the program is not built beside the tests");
        var levels = LevelList.Load(Path.Combine(Levels, LevelList.FileName))
            .Select(name => (Name: name, Level: LevelFileParser.Load(Path.Combine(Levels, name + LevelFileParser.Extension))))
            // The big boards first, so that the last to finish are short ones.
            .OrderByDescending(l => l.Level.Columns * l.Level.Rows)
            .ToList();
        var failures = new ConcurrentBag<string>();
        await Parallel.ForEachAsync(levels, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 2) },
            async (level, _) =>
            {
                if (await Play(level.Name, level.Level.Columns * level.Level.Rows) is { } failure) failures.Add(failure);
            });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Order()));
    }

    /// <summary>Plays one level; none when it was completed, else what went wrong.</summary>
    private async Task<string?> Play(string name, int sockets)
    {
        // A bound in simulated frames far above what the bot needs (about four frames a socket), so that a stuck
        // run ends on its own; a run is stopped as soon as it reports the level completed.
        var frames = 3000 + 12 * sockets;
        var start = new ProcessStartInfo(Program)
        {
            WorkingDirectory = _temp.Path,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[]
                 {
                     "--headless", "--fast", "--autoplay", "--seed", "1", "--level", name, "--frames", frames.ToString(CultureInfo.InvariantCulture),
                     "--data-dir", _temp.File(name), "--tracker-url", "https://127.0.0.1:1/tracker",
                 })
            start.ArgumentList.Add(argument);
        start.Environment.Remove("DISPLAY");
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var completed = $"Level {name} completed";
        var seen = false;
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.Trim() != completed) continue;
            seen = true;
            break;
        }
        if (!process.HasExited) process.Kill();
        await process.WaitForExitAsync();
        return seen ? null : $"{name}: not completed in {frames} frames (exit {process.ExitCode}): {(await errors).Trim()}";
    }
}
