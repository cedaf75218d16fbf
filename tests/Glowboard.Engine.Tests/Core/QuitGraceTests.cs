/*
 * Checks how long Engine.Quit holds back the actual quit while web requests are in flight. A
 * loopback server withholds its answer, and the host steps the engine by simulated frames, so the
 * grace period is measured on the engine's clock and not on the wall clock.
 */
using Glowboard.Engine.Testing;
using Glowboard.TestSupport;

namespace Glowboard.Engine.Tests.Core;

public sealed class QuitGraceTests
{
    private sealed class PauseRecorder : Behaviour
    {
        public List<string> Seen { get; } = new();

        protected internal override void OnApplicationPause(bool paused) => Seen.Add("pause " + paused);

        protected internal override void OnApplicationQuit() => Seen.Add("quit");
    }

    /// <summary>
    /// The step after Quit and the 0.95 seconds add up to about 0.967, still inside the grace of
    /// one second. Six more frames of 1/60 reach about 1.067, so the quit must fall among them.
    /// </summary>
    [Fact]
    public void A_quit_waits_for_a_request_that_is_never_answered_one_second_of_real_time_and_no_longer()
    {
        using var server = LoopbackHttpServer.StartHttp();
        server.DefaultResponse = ScriptedResponse.Never();
        using var host = new TestHost();
        host.Engine.QuitGrace = TimeSpan.FromSeconds(1);
        var recorder = new SceneObject("r").AddComponent<PauseRecorder>();
        host.Step();

        var request = WebRequest.PostForm(server.Url("/slow"), new WebForm(), TimeSpan.FromSeconds(30));
        host.Engine.Quit();
        host.Step();
        // The pause is told at once, but the quit message waits for the grace to end.
        Assert.Equal(["pause True"], recorder.Seen);
        host.RunSeconds(0.95);
        Assert.False(host.Engine.HasQuit);

        Assert.True(host.RunUntil(() => host.Engine.HasQuit, maxFrames: 6));
        Assert.Equal(["pause True", "quit"], recorder.Seen);
        Assert.False(request.IsDone);
    }

    [Fact]
    public void A_quit_goes_ahead_as_soon_as_the_requests_in_flight_are_answered()
    {
        using var server = LoopbackHttpServer.StartHttp();
        var release = new TaskCompletionSource();
        // The server holds this answer until release is completed, which lets the test choose the
        // moment.
        server.Enqueue(ScriptedResponse.Ok("taken") with { Gate = release.Task });
        using var host = new TestHost();
        host.Engine.QuitGrace = TimeSpan.FromSeconds(1);
        host.Step();

        var request = WebRequest.PostForm(server.Url("/report"), new WebForm(), TimeSpan.FromSeconds(30));
        host.Engine.Quit();
        Assert.True(host.StepUntil(() => server.RequestCount == 1, TimeSpan.FromSeconds(15), 0));
        host.Frames(5, 0);
        Assert.False(host.Engine.HasQuit);

        release.SetResult();
        Assert.True(host.StepUntil(() => host.Engine.HasQuit, TimeSpan.FromSeconds(15), 0));
        Assert.Equal("taken", request.Text);
        // Only the first Step moved the clock, by 1/60 second; the later frames have zero length.
        // The quit therefore came from the answer and not from the grace running out.
        Assert.Equal(1.0 / 60, host.Time.RealtimeSinceStartupAsDouble, 6);
    }
}
