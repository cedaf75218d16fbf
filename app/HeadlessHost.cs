using System.Diagnostics;
using Glowboard.Engine;

namespace Glowboard.App;

/// <summary>Runs the engine's frames without a window: paced like a 60 Hz display, or as fast as the machine allows.</summary>
internal sealed class HeadlessHost(GameEngine engine, bool fast, int? maxFrames)
{
    private const double FrameLength = 1.0 / 60.0;

    public int FramesRun { get; private set; }

    public void Run(Func<bool>? shouldStop = null)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        while (!engine.HasQuit)
        {
            if (maxFrames is { } max && FramesRun >= max) break;
            if (shouldStop?.Invoke() == true) break;
            double delta;
            if (fast)
            {
                delta = FrameLength;
            }
            else
            {
                var target = last + FrameLength;
                var wait = target - clock.Elapsed.TotalSeconds;
                if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
                var now = clock.Elapsed.TotalSeconds;
                delta = now - last;
                last = now;
            }
            engine.Tick(delta);
            FramesRun++;
        }
        if (!engine.HasQuit)
        {
            engine.Quit();
            engine.Tick(0);
        }
    }
}
