using System.Globalization;
using Game.Scripts.Content;
using Game.Scripts.Models;
using Game.Scripts.Scene;
using Game.Scripts.Views;
using Game.Scripts.Views.Gallery;
using Glowboard.Engine;
using Glowboard.Engine.Raylib;
using Plugins.KesStats;

namespace Glowboard.Bench.Rendering;

/// <summary>
/// Full boards of each size through play, sweep, tilt and confetti, in the window or headless. Exits 3 when a
/// frame of a steady phase (idle, drag, sweep) allocated.
/// </summary>
internal static class BoardsCommand
{
    public static int Run(IReadOnlyList<int> sizes, bool headless, int width, int height, int dragFrames, string? screenshot, bool traceAllocations, (int Width, int Height)? resizeTo)
    {
        using var trace = traceAllocations ? new AllocTrace() : null;
        var engine = new GameEngine();
        QualitySettings.VSyncCount = 0;
        Log.ConsoleLevel = LogLevel.Error;
        RaylibHost? host = null;
        if (!headless)
        {
            host = new RaylibHost(engine, new RaylibHostOptions { Width = width, Height = height, TargetFps = 0 });
            host.Open();
        }
        try
        {
            var content = LevelContent.FromContentFolder();
            var scene = LevelSceneBuilder.Build(content);
            // The screens as the game has them, showing the in-game panel: its palette bar and counters are drawn
            // over the board, and the keyboard and zoom input find the panel they look for.
            PlayerStats.Initialize(PlayerData.Stats);
            var screens = GameSceneBuilder.BuildScreens(content, scene);
            screens.Panels.ChangePanel(GameContentTypes.InGamePanel);
            // These boards are not the session's levels: nothing for the gallery to record.
            if (engine.World.FindObjectOfType<GalleryRecorder>() is { } gallery) EngineObject.Destroy(gallery.SceneObject);
            for (var i = 0; i < 30; i++)
            {
                if (host is null) engine.Tick(1.0 / 60);
                else host.RunFrame();
            }
            var failed = new List<string>();
            foreach (var size in sizes)
            {
                var shot = screenshot?.Replace(".png", $"-{size}.png", StringComparison.Ordinal);
                // Headless frames are short enough for the JIT's later tiers to show: a first, unreported run of
                // the same board lets them settle, so the figures are the steady ones a long session sees.
                if (headless) BoardRun.Play(engine, host, scene, size, dragFrames, null, null);
                AllocTrace.Types.Clear();
                var run = BoardRun.Play(engine, host, scene, size, dragFrames, shot, resizeTo);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{size}x{size} board ({size * size} sockets), {(headless ? "headless" : $"window {width}x{height}")}, level made in {run.LevelMade.TotalMilliseconds:F0} ms ({run.LevelMadeCollecting.TotalMilliseconds:F0} ms of it collecting garbage):"));
                foreach (var (type, samples) in AllocTrace.Types.OrderByDescending(k => k.Value)) Console.WriteLine($"    {samples} allocation samples of {type}");
                AllocTrace.Types.Clear();
                foreach (var phase in run.Phases)
                {
                    Console.WriteLine("  " + phase.Report(!headless));
                    if (phase.Steady && phase.AllocatingFrames > 0) failed.Add($"{size}x{size} {phase.Name}");
                }
                if (run.ResizeNote is { } note) Console.WriteLine("  " + note);
            }
            if (failed.Count == 0) return 0;
            Console.WriteLine("Steady frames allocated: " + string.Join(", ", failed));
            return 3;
        }
        finally
        {
            engine.Quit();
            host?.RunFrame();
            host?.Dispose();
        }
    }
}
