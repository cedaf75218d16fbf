/*
 * Checks the full-screen cover that hides level changes: how long its fades take, when its
 * callbacks run, and what happens when one transition interrupts another. Place builds a cover on
 * the shared test host, and the tests move time on with RunSeconds or SecondsUntil. Durations are
 * measured on the real-time clock, since the fades must not follow the time scale.
 */
using Game.Scripts.Behaviours.Transitions;
using Glowboard.Engine;
using Glowboard.Engine.Testing;
using Glowboard.Engine.UI;

namespace Glowboard.Game.Tests.Flow;

public sealed class CrossfadeTests : IDisposable
{
    private static readonly Color Cover = new(0.1f, 0.1f, 0.2f);
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Both durations are in seconds for a full fade between clear and covered; a fade that starts
    /// part of the way takes a proportionate share.
    /// </summary>
    private CrossfadeBehaviour Place(float fadeIn = 0.5f, float fadeOut = 0.5f)
    {
        var obj = SceneObject.Create<RectTransform>("Crossfade");
        obj.AddComponent<Image>().Color = Cover;
        var crossfade = obj.AddComponent<CrossfadeBehaviour>();
        crossfade.CrossfadeIn = fadeIn;
        crossfade.CrossfadeOut = fadeOut;
        return crossfade;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Both_fades_take_their_real_time_whatever_the_time_scale(float timeScale)
    {
        var crossfade = Place();
        Assert.False(crossfade.SceneObject.ActiveSelf);
        _host.Time.TimeScale = timeScale;
        // Minus one stands for "callback not yet run", as a measured time cannot be negative.
        var covered = -1.0;
        var uncovered = -1.0;
        var start = _host.Time.RealtimeSinceStartupAsDouble;
        crossfade.BeginTransition(() => covered = _host.Time.RealtimeSinceStartupAsDouble - start);
        Assert.True(crossfade.SceneObject.ActiveSelf);
        Assert.Equal(0f, crossfade.Image.Color.A);

        _host.RunSeconds(0.45);
        Assert.True(covered < 0);
        // The fade is linear: 0.45 s of 0.5 s gives an opacity of 0.9, give or take a frame.
        Assert.InRange(crossfade.Image.Color.A, 0.85f, 0.95f);
        _host.RunSeconds(0.1);
        Assert.InRange(covered, 0.49, 0.52);
        Assert.Equal(Cover, crossfade.Image.Color);

        start = _host.Time.RealtimeSinceStartupAsDouble;
        crossfade.EndTransition(() => uncovered = _host.Time.RealtimeSinceStartupAsDouble - start);
        _host.RunSeconds(0.6);
        Assert.InRange(uncovered, 0.49, 0.52);
        Assert.False(crossfade.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_cover_at_half_opacity_fades_out_in_half_the_time()
    {
        var crossfade = Place(fadeIn: 1f, fadeOut: 1f);
        crossfade.SceneObject.SetActive(true);
        crossfade.Image.Color = Cover.WithAlpha(0.5f);
        // From opacity 0.5 at one second for a full fade, 0.5 s remain.
        Assert.InRange(SecondsUntil(() => crossfade.EndTransition(Done)), 0.49, 0.52);
    }

    [Fact]
    public void Ending_while_the_cover_still_fades_in_completes_it_with_its_callback_and_then_fades_out_in_full()
    {
        var crossfade = Place(fadeIn: 1f, fadeOut: 1f);
        var covered = 0;
        crossfade.BeginTransition(() => covered++);
        _host.RunSeconds(0.5);
        // The inner check runs before any further frame, so the pending callback must be called
        // inside EndTransition. The cover jumps to full opacity there, so the fade-out takes the
        // whole second and not half of it.
        Assert.InRange(SecondsUntil(() =>
        {
            crossfade.EndTransition(Done);
            Assert.Equal(1, covered);
        }), 0.99, 1.02);
    }

    private bool _done;

    private void Done() => _done = true;

    /// <summary>Real seconds from the action until the completion callback.</summary>
    private double SecondsUntil(Action start)
    {
        // Cleared first, or the result of an earlier transition would end the wait at once.
        _done = false;
        var from = _host.Time.RealtimeSinceStartupAsDouble;
        start();
        // The limit is 600 frames, so a callback that never comes fails the test instead of
        // hanging it.
        Assert.True(_host.RunUntil(() => _done, 600));
        return _host.Time.RealtimeSinceStartupAsDouble - from;
    }

    [Fact]
    public void A_new_transition_completes_the_running_one_with_its_callback_first()
    {
        var crossfade = Place();
        var calls = new List<string>();
        crossfade.BeginTransition(() => calls.Add("first covered"));
        _host.RunSeconds(0.2);
        crossfade.BeginTransition(() => calls.Add("second covered"));
        Assert.Equal(["first covered"], calls);
        // The second transition starts again from a clear cover and does not carry on from the
        // opacity reached after 0.2 s.
        Assert.Equal(0f, crossfade.Image.Color.A);
        _host.RunSeconds(0.6);
        Assert.Equal(["first covered", "second covered"], calls);
    }

    [Fact]
    public void A_second_crossfade_removes_itself()
    {
        var first = Place();
        var second = Place();
        // One frame is run first, so that the surplus cover has had time to go; the first one
        // placed stays the Instance.
        _host.Step();
        Assert.Same(first, CrossfadeBehaviour.Instance);
        Assert.True(second.SceneObject.IsDestroyed);
    }
}
