using Glowboard.Engine;

namespace Glowboard.App;

/// <summary>
/// Runs the engine's frames without a window: paced like a 60 Hz display, or (fast) as quickly as the machine allows.
/// A fast run still paces its frames in real time while a web request is in flight: the server answers on the wall
/// clock, and simulated time racing ahead would time out an answer that is well on its way. Given a
/// <see cref="PlayedTime"/>, it counts the frames' play and tells it on the way.
/// </summary>
internal sealed class HeadlessHost(GameEngine engine, bool fast, int? maxFrames, IHostClock? clock = null, PlayedTime? played = null)
{
    private const double FrameLength = 1.0 / 60.0;

    private readonly IHostClock _clock = clock ?? new StopwatchClock();

    public int FramesRun { get; private set; }

    public void Run(Func<bool>? shouldStop = null)
    {
        var last = _clock.Now;
        // After the stop, frames go on (paced the same way) until the quit's wait for the network is over.
        while (!engine.HasQuit)
        {
            if (!engine.QuitRequested && ((maxFrames is { } max && FramesRun >= max) || shouldStop?.Invoke() == true)) engine.Quit();
            double delta;
            if (engine.QuitRequested && engine.WebRequestsInFlight == 0)
            {
                // The quit's own frames take no time unless they wait for the network.
                delta = 0;
                last = _clock.Now;
            }
            else if (fast && engine.WebRequestsInFlight == 0)
            {
                delta = FrameLength;
                last = _clock.Now;
            }
            else
            {
                var wait = last + FrameLength - _clock.Now;
                if (wait > 0.001) _clock.Sleep(wait);
                var now = _clock.Now;
                delta = now - last;
                last = now;
            }
            played?.BeforeFrame();
            engine.Tick(delta);
            played?.AfterFrame(delta);
            FramesRun++;
        }
        played?.WriteTotal();
    }
}
