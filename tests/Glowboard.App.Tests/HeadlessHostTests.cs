using Glowboard.Engine;
using Glowboard.TestSupport;

namespace Glowboard.App.Tests;

public class HeadlessHostTests
{
    /// <summary>A wall clock that moves only when told to (or when the host sleeps on it).</summary>
    private sealed class ManualClock : IHostClock
    {
        public double Now { get; set; }

        public void Sleep(double seconds) => Now += seconds;
    }

    [Fact]
    public void A_fast_run_steps_sixtieths_except_while_a_request_is_in_flight_when_it_follows_the_wall_clock()
    {
        using var server = LoopbackHttpServer.StartHttp();
        server.DefaultResponse = ScriptedResponse.Never();
        var engine = new GameEngine();
        var clock = new ManualClock();
        WebRequestOperation? request = null;
        var realTimeAt = new Dictionary<int, double>();
        var frame = 0;
        var host = new HeadlessHost(engine, fast: true, maxFrames: 90, clock);

        host.Run(() =>
        {
            // Every frame costs the machine a tenth of a second of wall time.
            clock.Now += 0.1;
            realTimeAt[frame] = engine.Time.RealtimeSinceStartupAsDouble;
            if (frame == 30) request = WebRequest.PostForm(server.Url("/tracker/initialize"), new WebForm(), TimeSpan.FromSeconds(5));
            if (frame == 60) request!.Abort();
            frame++;
            return false;
        });

        Assert.Equal(30 / 60.0, realTimeAt[30], 6);
        // Held to the wall clock: thirty frames of a tenth of a second, so a 5 s time-out has not run out.
        Assert.Equal(30 / 60.0 + 3.0, realTimeAt[60], 6);
        Assert.Equal(WebRequestOperation.AbortedError, request!.Error);
        Assert.Equal(0, engine.WebRequestsInFlight);
        // The frame that delivered the abort was still held; then fast again.
        Assert.Equal(realTimeAt[60] + 0.1 + 28 / 60.0, realTimeAt[89], 6);
    }

    [Fact]
    public void A_paced_run_follows_the_wall_clock_and_sleeps_out_the_rest_of_each_frame()
    {
        var engine = new GameEngine();
        var clock = new ManualClock();
        var host = new HeadlessHost(engine, fast: false, maxFrames: 60, clock);

        host.Run(() =>
        {
            clock.Now += 0.004;
            return false;
        });

        Assert.Equal(1.0, engine.Time.RealtimeSinceStartupAsDouble, 3);
        Assert.Equal(1.0, clock.Now, 3);
    }
}
