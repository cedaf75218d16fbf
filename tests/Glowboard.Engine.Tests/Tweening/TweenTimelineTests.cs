/*
 * Runs tables of tween cases against a test host and compares the values with worked results,
 * frame by frame in one test and exactly at rest in another. A case holds a function that makes
 * its tween, called inside the test once the host exists. Further tests cover what the tables
 * leave out: a start value applied before any frame, time scale, and loops without end.
 */
using Glowboard.Engine.Testing;
using Glowboard.Engine.Tweening;

namespace Glowboard.Engine.Tests.Tweening;

/// <summary>A tween of one float, sampled after each quarter-second frame, against the values it must show.</summary>
public class TweenTimelineTests
{
    private const double Frame = 0.25;

    public sealed class Probe
    {
        public float Value;
        public int Whole;
    }

    /// <summary>
    /// Expected has one value per frame, so its length also sets how many frames run, and the tween
    /// must be complete after the last. WholeNumbers compares the integer field instead of the
    /// float, and BeforeFrame receives the zero-based index of the frame about to run.
    /// </summary>
    public sealed record TweenCase(string Name, float Initial, Func<Probe, Tween> Make, float[] Expected, bool WholeNumbers = false, Action<Probe, int>? BeforeFrame = null)
    {
        public override string ToString() => Name;
    }

    private static Tweener<float> Float(Probe p, float end, float duration = 1f) => Tweens.To(() => p.Value, v => p.Value = v, end, duration);

    /// <summary>
    /// A restarting loop shows 0 rather than 10 on the frame that ends it, since that instant
    /// already belongs to the next loop; only the last loop rests on 10. In the delayed start case
    /// the box is set to 3, then 2, and the tween climbs from 2 in steps of 2. Snapping turns 0.75,
    /// 1.5, 2.25, 3 into 1, 2, 2, 3, and the integers step by 0.5, so 0.5 gives 0 while 1.5 and 2.5
    /// both give 2.
    /// </summary>
    public static TheoryData<TweenCase> Cases => new()
    {
        // OutQuad by default: 1 - (1 - x)^2.
        new TweenCase("default ease", 0, p => Float(p, 10), [4.375f, 7.5f, 9.375f, 10f]),
        new TweenCase("linear", 0, p => Float(p, 10).SetEase(Ease.Linear), [2.5f, 5f, 7.5f, 10f]),
        new TweenCase("restart loops", 0, p => Float(p, 10).SetEase(Ease.Linear).SetLoops(2), [2.5f, 5f, 7.5f, 0f, 2.5f, 5f, 7.5f, 10f]),
        new TweenCase("yoyo goes there and back", 0, p => Float(p, 10).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo), [2.5f, 5f, 7.5f, 10f, 7.5f, 5f, 2.5f, 0f]),
        // The return leg plays OutQuad backwards in time: at 0.25 into it the curve reads at 0.75.
        new TweenCase("yoyo plays the ease backwards", 0, p => Float(p, 10).SetLoops(2, LoopType.Yoyo), [4.375f, 7.5f, 9.375f, 10f, 9.375f, 7.5f, 4.375f, 0f]),
        new TweenCase("delay once before the loops", 0, p => Float(p, 10).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(2),
            [0f, 0f, 2.5f, 5f, 7.5f, 0f, 2.5f, 5f, 7.5f, 10f]),
        new TweenCase("start read after the delay", 0, p => Float(p, 10).SetEase(Ease.Linear).SetDelay(0.5f),
            [3f, 2f, 4f, 6f, 8f, 10f], BeforeFrame: (p, frame) => { if (frame == 0) p.Value = 3f; if (frame == 1) p.Value = 2f; }),
        new TweenCase("from a value", 5, p => Float(p, 10).SetEase(Ease.Linear).From(2f), [4f, 6f, 8f, 10f]),
        new TweenCase("from the end value back to the current one", 5, p => Float(p, 9).SetEase(Ease.Linear).From(), [8f, 7f, 6f, 5f]),
        new TweenCase("snapping rounds half to even", 0, p => Float(p, 3).SetEase(Ease.Linear).SetSnapping(), [1f, 2f, 2f, 3f]),
        new TweenCase("integers round half to even", 0, p => Tweens.To(() => p.Whole, v => p.Whole = v, 4, 2f).SetEase(Ease.Linear),
            [0f, 1f, 2f, 2f, 2f, 3f, 4f, 4f], WholeNumbers: true),
        new TweenCase("back overshoots", 0, p => Float(p, 1).SetEase(Ease.OutBack), [0.8174f, 1.0877f, 1.0641f, 1f]),
        new TweenCase("zero duration ends in its first frame", 0, p => Float(p, 7, 0f), [7f]),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ValuesFollowTheTimeline(TweenCase c)
    {
        using var host = new TestHost();
        var probe = new Probe { Value = c.Initial, Whole = (int)c.Initial };
        var tween = c.Make(probe);
        for (var i = 0; i < c.Expected.Length; i++)
        {
            // Runs before the step, so the tween sees the changed value in this same frame.
            c.BeforeFrame?.Invoke(probe, i);
            host.Step(Frame);
            var actual = c.WholeNumbers ? probe.Whole : probe.Value;
            Assert.True(MathF.Abs(c.Expected[i] - actual) < 1e-3f, $"{c.Name}: frame {i + 1} expected {c.Expected[i]}, got {actual}");
        }
        // Completion stays readable after the tween has been killed.
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive); // killed when complete by default
    }

    public sealed record EndCase(string Name, Func<Probe, Tween> Make, Func<Probe, object> Read, object Expected)
    {
        public override string ToString() => Name;
    }

    private sealed class Holder
    {
        public System.Numerics.Vector3 Position = new(0.3f, 0.1f, -2.2f);
        public Color Colour = new(0.1f, 0.2f, 0.3f, 0.4f);
    }

    /// <summary>
    /// A probe holds only a float and an int, so the vector and colour cases keep their values
    /// here. Being static it outlives a case, which is why each of them resets its field before
    /// making the tween.
    /// </summary>
    private static readonly Holder Shared = new();

    public static TheoryData<EndCase> EndCases => new()
    {
        // 0.85 × (1 / 0.85) is one float step below 1; 2.5 + (0.7 - 2.5) × 1 is one step off 0.7.
        new EndCase("a duration whose reciprocal falls short", p => Float(p, 1f, 0.85f).SetEase(Ease.Linear), p => p.Value, 1f),
        new EndCase("an end the interpolation misses", p => { p.Value = 2.5f; return Float(p, 0.7f).SetEase(Ease.Linear); }, p => p.Value, 0.7f),
        new EndCase("two yoyo loops back on the start", p => { p.Value = 0.3f; return Float(p, 7.3f, 0.85f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo); }, p => p.Value, 0.3f),
        new EndCase("a vector", _ =>
        {
            Shared.Position = new System.Numerics.Vector3(0.3f, 0.1f, -2.2f);
            return Tweens.To(() => Shared.Position, v => Shared.Position = v, new System.Numerics.Vector3(7.3f, 1.7f, 4.1f), 0.85f);
        }, _ => Shared.Position, new System.Numerics.Vector3(7.3f, 1.7f, 4.1f)),
        new EndCase("a colour", _ =>
        {
            Shared.Colour = new Color(0.1f, 0.2f, 0.3f, 0.4f);
            return Tweens.To(() => Shared.Colour, c => Shared.Colour = c, new Color(0.7f, 0.9f, 0.65f, 0.33f), 0.85f).SetEase(Ease.Linear);
        }, _ => Shared.Colour, new Color(0.7f, 0.9f, 0.65f, 0.33f)),
        new EndCase("killed with completion", p =>
        {
            // This tween is killed before any frame runs, so the exact end has to be written by
            // the kill itself.
            p.Value = 2.5f;
            var t = Float(p, 0.7f);
            t.Kill(complete: true);
            return t;
        }, p => p.Value, 0.7f),
    };

    [Theory]
    [MemberData(nameof(EndCases))]
    public void FinishedTweenRestsExactlyOnItsEnd(EndCase c)
    {
        using var host = new TestHost();
        var probe = new Probe();
        var tween = c.Make(probe);
        // Eight frames are 2 s, enough for the longest case, two loops of 0.85 s.
        host.Frames(8, Frame);
        Assert.True(tween.IsComplete, c.Name);
        // Compared without tolerance, so a result one float step off fails.
        Assert.Equal(c.Expected, c.Read(probe));
    }

    [Fact]
    public void FromJumpsAtOnce_BeforeAnyFrame()
    {
        using var host = new TestHost();
        var probe = new Probe { Value = 5 };
        Float(probe, 10).From(1f);
        Assert.Equal(1f, probe.Value);
    }

    [Fact]
    public void RealTimeTweensRunAtTimeScaleZero_ScaledOnesWait()
    {
        using var host = new TestHost();
        Time.TimeScale = 0f;
        var real = new Probe();
        var scaled = new Probe();
        // True puts the tween on unscaled time, so it reaches 5 in two frames while the other
        // waits at 0.
        Float(real, 10).SetEase(Ease.Linear).SetUpdate(true);
        Float(scaled, 10).SetEase(Ease.Linear);
        host.Step(Frame);
        host.Step(Frame);
        Assert.Equal(5f, real.Value, 3);
        Assert.Equal(0f, scaled.Value);
        Time.TimeScale = 0.5f;
        host.Step(Frame);
        Assert.Equal(7.5f, real.Value, 3);
        // At half scale one frame is worth 0.125 s, an eighth of the way to 10.
        Assert.Equal(1.25f, scaled.Value, 3);
    }

    [Fact]
    public void EndlessLoopsNeverComplete()
    {
        using var host = new TestHost();
        var probe = new Probe();
        var steps = 0;
        var tween = Float(probe, 10).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => steps++);
        host.Frames(41, Frame);
        // 41 frames are 10.25 s: ten finished loops and a quarter of the next.
        Assert.Equal(10, steps);
        Assert.Equal(2.5f, probe.Value, 3); // 0.25 s into the eleventh loop, an even one, so forward
        Assert.True(tween.IsPlaying);
    }
}
