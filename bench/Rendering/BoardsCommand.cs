using System.Globalization;
using Game.Scripts.Content;

namespace Glowboard.Bench.Rendering;

/// <summary>
/// Full boards of each size through play, sweep, tilt and confetti, in the window or headless. Exits 3 when a
/// frame of a steady phase (idle, drag, sweep) allocated.
/// </summary>
internal static class BoardsCommand
{
    public static int Run(IReadOnlyList<int> sizes, bool shipped, bool headless, int width, int height, int dragFrames, string? screenshot, bool traceAllocations, (int Width, int Height)? resizeTo, bool cacheStill = true)
    {
        using var trace = traceAllocations ? new AllocTrace() : null;
        using var game = BenchGame.Open(headless, width, height, cacheStill);
        var (engine, host, scene) = (game.Engine, game.Host, game.Scene);
        var failed = new List<string>();
        var boards = sizes.Select(size => (Name: $"{size}x{size}", Level: SyntheticLevel.Build(size, scene.Content.Colors))).ToList();
        if (shipped) boards.Add(Largest(scene.Content));
        foreach (var (name, definition) in boards)
        {
            var shot = screenshot?.Replace(".png", $"-{name}.png", StringComparison.Ordinal);
            // Headless frames are short enough for the JIT's later tiers to show: a first, unreported run of
            // the same board lets them settle, so the figures are the steady ones a long session sees.
            if (headless) BoardRun.Play(engine, host, scene, definition, dragFrames, null, null);
            AllocTrace.Types.Clear();
            var run = BoardRun.Play(engine, host, scene, definition, dragFrames, shot, resizeTo);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name} board ({definition.Columns}x{definition.Rows} sockets), {(headless ? "headless" : $"window {width}x{height}{(cacheStill ? "" : ", every frame drawn live")}")}, level made in {run.LevelMade.TotalMilliseconds:F0} ms ({run.LevelMadeCollecting.TotalMilliseconds:F0} ms of it collecting garbage), the drag placed {run.DragPlaced} LEDs:"));
            foreach (var (type, samples) in AllocTrace.Types.OrderByDescending(k => k.Value)) Console.WriteLine($"    {samples} allocation samples of {type}");
            AllocTrace.Types.Clear();
            foreach (var phase in run.Phases)
            {
                Console.WriteLine("  " + phase.Report(!headless));
                if (phase.Steady && phase.AllocatingFrames > 0) failed.Add($"{name} {phase.Name}");
            }
            if (run.ResizeNote is { } note) Console.WriteLine("  " + note);
        }
        if (failed.Count == 0) return 0;
        Console.WriteLine("Steady frames allocated: " + string.Join(", ", failed));
        return 3;
    }

    /// <summary>The shipped level with the most sockets.</summary>
    private static (string Name, LevelDefinition Level) Largest(LevelContent content)
    {
        var level = content.Names.Select(content.LoadLevel).MaxBy(l => l.Columns * l.Rows)!;
        return (level.Name, level);
    }
}
