using System.Diagnostics;
using System.Globalization;
using Game.Scripts.Behaviours;
using Game.Scripts.Scene;
using Glowboard.Engine;
using Glowboard.WindowTestSupport;

namespace Glowboard.Bench.Rendering;

/// <summary>
/// What a minimised window costs: a lit board plays in the window, then the window is minimised (the run plays the
/// window manager's part, as on Xvfb there is none) and the process's processor time is measured over some seconds
/// of wall time, then the window is restored and must draw again. Exits 4 when the minimised window drew a frame,
/// used more than 2 % of a core, or did not draw again after the restore.
/// </summary>
internal static class MinimizedCommand
{
    private const double MostShareOfCore = 0.02;

    public static int Run(int size, int width, int height, double seconds)
    {
        var title = "glowboard-minimised-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        using var game = BenchGame.Open(headless: false, width, height, title: title);
        var host = game.Host!;
        var levelObject = EngineObject.Instantiate(LevelTemplateBuilder.Build(SyntheticLevel.Build(size, game.Scene.Content.Colors)));
        var level = levelObject.GetComponent<LevelBehaviour>()!;
        level.Initialize(null);
        game.Run(5);
        var last = level.GetComponentsInChildren<SocketBehaviour>()[^1];
        // Every socket but one, so that the board stands lit and no sweep starts.
        BoardRun.LightWhere(level, game.Scene, s => s != last);
        game.Run(150);

        var display = IconicState.OpenDisplay();
        if (display == IntPtr.Zero)
        {
            Console.Error.WriteLine("Cannot measure: the X display cannot be opened.");
            return 1;
        }
        try
        {
            var window = IconicState.FindWindow(display, title);
            if (window == 0)
            {
                Console.Error.WriteLine("Cannot measure: the window is not a child of the root window (a window manager runs here).");
                return 1;
            }
            var shown = Measure(game, 3.0);
            IconicState.Set(display, window, IconicState.Iconic);
            if (!RunUntil(game, () => game.Engine.IsPaused))
            {
                Console.Error.WriteLine("The window did not see itself minimised.");
                return 1;
            }
            var minimised = Measure(game, seconds);
            IconicState.Set(display, window, IconicState.Normal);
            var restoredAt = host.FramesDrawn;
            var restored = RunUntil(game, () => !game.Engine.IsPaused && host.FramesDrawn > restoredAt + 10);
            Console.WriteLine(shown.Report($"{size}x{size} lit, shown at {width}x{height}"));
            Console.WriteLine(minimised.Report("minimised"));
            Console.WriteLine(restored ? "restored: drawing again" : "restored: NOT drawing again");
            var failed = minimised.FramesDrawn > 0 || minimised.ShareOfCore > MostShareOfCore || !restored;
            if (failed) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Goal missed: minimised, no frame drawn and at most {MostShareOfCore:P0} of a core."));
            return failed ? 4 : 0;
        }
        finally
        {
            IconicState.CloseDisplay(display);
            EngineObject.Destroy(levelObject);
        }
    }

    private static bool RunUntil(BenchGame game, Func<bool> condition)
    {
        for (var i = 0; i < 300; i++)
        {
            game.Run(1);
            if (condition()) return true;
        }
        return false;
    }

    private static Sample Measure(BenchGame game, double seconds)
    {
        var host = game.Host!;
        var engine = game.Engine;
        var drawn = host.FramesDrawn;
        var frames = engine.Time.FrameCount;
        var cpu = Environment.CpuUsage.TotalTime;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) game.Run(1);
        var wall = clock.Elapsed;
        return new Sample(engine.Time.FrameCount - frames, host.FramesDrawn - drawn, Environment.CpuUsage.TotalTime - cpu, wall);
    }

    private readonly record struct Sample(int Frames, long FramesDrawn, TimeSpan Cpu, TimeSpan Wall)
    {
        public double ShareOfCore => Cpu / Wall;

        public string Report(string what) => string.Create(CultureInfo.InvariantCulture,
            $"{what,-28} {Wall.TotalSeconds,5:F1} s: {Frames,5} frames, {FramesDrawn,5} drawn, processor {Cpu.TotalMilliseconds,8:F0} ms = {ShareOfCore,7:P2} of a core");
    }
}
