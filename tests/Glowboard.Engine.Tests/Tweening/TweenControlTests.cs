/*
 * Drives tweens through a test host in quarter-second frames and checks how they are ended, nested
 * in sequences, found by target and reported through callbacks. Each test creates its host before
 * making a tween, steps it to move time on, and disposes it at the end. Float and Recorded build
 * the plain float tweens on a Box, the latter logging callbacks in the order they fire. Other
 * tests tween transforms, materials and UI objects, whose destruction must also end their tweens.
 */
using System.Numerics;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.Testing;
using Glowboard.Engine.Tweening;
using Glowboard.Engine.UI;

namespace Glowboard.Engine.Tests.Tweening;

public class TweenControlTests
{
    private const double Frame = 0.25;

    private sealed class Box
    {
        public float Value;
    }

    /// <summary>
    /// The linear ease keeps expected values simple: from 0 to 10 in 1 s, each 0.25 s frame adds
    /// 2.5.
    /// </summary>
    private static Tweener<float> Float(Box b, float end, float duration = 1f) =>
        Tweens.To(() => b.Value, v => b.Value = v, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// The update entry reads the box at the moment of the call, so a callback fired before the
    /// setter would log the previous frame's value.
    /// </summary>
    private static Tweener<float> Recorded(Box b, List<string> log, float end = 10f) =>
        Float(b, end)
            .OnStart(() => log.Add("start"))
            .OnUpdate(() => log.Add($"update {b.Value}"))
            .OnStepComplete(() => log.Add("step"))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));

    [Fact]
    public void CallbacksComeInOrder_ValueAppliedBeforeUpdate()
    {
        using var host = new TestHost();
        var box = new Box();
        var log = new List<string>();
        Recorded(box, log).SetLoops(2, LoopType.Yoyo);
        host.Frames(8, Frame);
        // Eight frames cover two loops of 1 s. The step entry follows the update at the end of
        // each loop, while complete and kill come once, after the last step.
        Assert.Equal(new[]
        {
            "start", "update 2.5", "update 5", "update 7.5", "update 10", "step",
            "update 7.5", "update 5", "update 2.5", "update 0", "step", "complete", "kill",
        }, log);
    }

    /// <summary>
    /// Each action runs one frame in, when the value is 2.5 on its way from 0 to 10. The columns
    /// after the action give the value right after it, the callbacks it fires and whether the tween
    /// lives on. Completing early logs no step entry, and two yoyo loops complete at 0 because the
    /// second leg returns to the start.
    /// </summary>
    public static TheoryData<string, Action<Tween>, float, string[], bool> KillCases => new()
    {
        { "kill", t => t.Kill(), 2.5f, ["kill"], false },
        { "kill with completion", t => t.Kill(complete: true), 10f, ["update 10", "complete", "kill"], false },
        { "complete now", t => t.Complete(), 10f, ["update 10", "complete", "kill"], false },
        { "kill with completion of two yoyo loops ends on the start", t => { t.SetLoops(2, LoopType.Yoyo); t.Kill(true); }, 0f, ["update 0", "complete", "kill"], false },
        { "completing an endless loop does nothing", t => { t.SetLoops(-1); t.Complete(); }, 2.5f, [], true },
        { "killing an endless loop with completion just kills it", t => { t.SetLoops(-1); t.Kill(true); }, 2.5f, ["kill"], false },
    };

    [Theory]
    [MemberData(nameof(KillCases))]
    public void KillAndComplete(string name, Action<Tween> act, float expectedValue, string[] expectedCalls, bool stillActive)
    {
        using var host = new TestHost();
        var box = new Box();
        var log = new List<string>();
        var tween = Recorded(box, log);
        host.Step(Frame);
        // Drops the start and first update entries, so the log holds only what the action itself
        // causes.
        log.Clear();
        act(tween);
        Assert.Equal(expectedValue, box.Value, 3);
        Assert.Equal(expectedCalls, log.ToArray());
        Assert.Equal(stillActive, tween.IsActive);
        // An endless loop that survived the action keeps moving in these frames, so the value is
        // checked again only for ended tweens.
        host.Frames(2, Frame);
        if (!stillActive) Assert.Equal(expectedValue, box.Value, 3); // a dead tween writes nothing more
        _ = name;
    }

    [Fact]
    public void TweenKilledWhileApplyingItsValue_FiresNoUpdateAfterwards()
    {
        using var host = new TestHost();
        var target = new object();
        var box = new Box();
        var log = new List<string>();
        // The setter ends its own tween in the second frame, when 5 passes the limit of 4. The
        // value is already written by then, but the update callback that would normally follow
        // must stay silent, so the log has no "update 5".
        Tweens.To(() => box.Value, v => { box.Value = v; if (v > 4f) Tweens.Kill(target); }, 10f, 1f).SetEase(Ease.Linear).SetTarget(target)
            .OnUpdate(() => log.Add($"update {box.Value}")).OnKill(() => log.Add("kill"));
        var part = new Box();
        var owner = new object();
        // The part lasts one frame and its completion kills the owning sequence in the middle of
        // that sequence's update, so "sequence update" must never be logged. The interval
        // stretches the sequence to 1.25 s, longer than the 0.75 s run here, so it can only be
        // inactive through the kill.
        var seq = Tweens.Sequence().Append(Float(part, 1f, 0.25f).OnComplete(() => Tweens.Kill(owner)))
            .AppendInterval(1f).SetTarget(owner).OnUpdate(() => log.Add("sequence update"));
        host.Frames(3, Frame);
        Assert.Equal(new[] { "update 2.5", "kill" }, log); // the setter's kill at 5 and the part's kill of its sequence end at once
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void KillWithCompletion_BeforeTheDelayEnds_ReadsTheStartThenJumpsToTheEnd()
    {
        using var host = new TestHost();
        var box = new Box { Value = 4 };
        var log = new List<string>();
        // The delay far outlasts the single frame stepped, so the tween has not begun when it is
        // killed. Two yoyo loops end on the start value, which makes the final 4 proof that the
        // start was read from the box during the kill.
        var tween = Recorded(box, log).SetDelay(5f).SetLoops(2, LoopType.Yoyo);
        host.Step(Frame);
        tween.Kill(true);
        Assert.Equal(4f, box.Value);
        // There is no start entry: completing a tween still in its delay goes straight to the
        // final update.
        Assert.Equal(new[] { "update 4", "complete", "kill" }, log);
    }

    /// <summary>
    /// The ways a tween may end once its object is gone. The first case does nothing, leaving the
    /// tween to notice the loss by itself when the host next updates it.
    /// </summary>
    public static TheoryData<string, Action<Tween, Transform>> DestroyedCases => new()
    {
        { "its own next update", (_, _) => { } },
        { "kill", (t, _) => t.Kill() },
        { "kill with completion", (t, _) => t.Kill(complete: true) },
        { "complete now", (t, _) => t.Complete() },
        { "kill by target with completion", (_, target) => Tweens.Kill(target, complete: true) },
        { "complete by target", (_, target) => Tweens.Complete(target) },
    };

    [Theory]
    [MemberData(nameof(DestroyedCases))]
    public void TweenOnADestroyedObject_EndsQuietly_HoweverItIsEnded(string name, Action<Tween, Transform> end)
    {
        using var host = new TestHost();
        var obj = new SceneObject("mover");
        var calls = new List<string>();
        var errors = 0;
        void OnLog(LogEntry e) { if (e.Level >= LogLevel.Error) errors++; }
        // The event is static, so the handler has to come off in the finally block, or it would go
        // on counting errors logged by later tests.
        Log.Written += OnLog;
        try
        {
            var tween = obj.Transform.MoveTo(new Vector3(10, 0, 0), 1f)
                .OnUpdate(() => calls.Add("update")).OnComplete(() => calls.Add("complete")).OnKill(() => calls.Add("kill"));
            var inSequence = Tweens.Sequence().Append(obj.Transform.ScaleTo(3f, 1f).OnComplete(() => calls.Add("nested complete")))
                .OnComplete(() => calls.Add("sequence complete"));
            host.Step(Frame);
            EngineObject.Destroy(obj);
            host.Step(0); // the object goes at the end of this frame
            // The frame before the destruction logged a normal update; only calls made after it
            // matter here.
            calls.Clear();
            var position = obj.Transform.Position;
            end(tween, obj.Transform);
            inSequence.Kill(complete: true);
            // Six frames are 1.5 s, longer than either 1 s tween, so a late write or callback
            // would have time to show.
            host.Frames(6, Frame);
            Assert.False(tween.IsActive, name);
            Assert.Equal(position, obj.Transform.Position);
            Assert.Equal(new[] { "sequence complete" }, calls); // the sequence lives on; only its dead part is passed over
            Assert.Equal(0, errors);
        }
        finally
        {
            Log.Written -= OnLog;
        }
    }

    [Fact]
    public void FailingCallback_IsLogged_AndTheTweenGoesOn()
    {
        using var host = new TestHost();
        var box = new Box();
        var logged = 0;
        // Only exception entries are counted, one for each throw of the update callback.
        void OnLog(LogEntry e) { if (e.Level == LogLevel.Exception) logged++; }
        Log.Written += OnLog;
        // The console switch is static too, so its old value is kept and put back, even when an
        // assertion fails. It is off meanwhile to keep the expected exceptions out of the test
        // output.
        var quiet = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            var completed = false;
            Float(box, 10).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(() => completed = true);
            host.Frames(4, Frame);
            Assert.True(completed);
            Assert.Equal(10f, box.Value);
            // One exception for each of the four frames: the first throw neither removes the
            // callback nor stops the tween from reaching 10.
            Assert.Equal(4, logged);
        }
        finally
        {
            Log.Written -= OnLog;
            Log.ToConsole = quiet;
        }
    }

    [Fact]
    public void KillAndQueryByTarget()
    {
        using var host = new TestHost();
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var completed = new List<string>();
        a.MoveTo(Vector3.One, 1f).OnComplete(() => completed.Add("a move"));
        a.ScaleTo(2f, 1f).OnComplete(() => completed.Add("a scale"));
        // A tween on another target, which has to come through the complete and kill calls on a
        // untouched.
        b.LocalMoveXTo(3f, 1f);
        var spin = a.LocalRotateTo(new Vector3(0, 90, 0), 1f).SetLoops(-1);
        host.Step(Frame);
        Assert.True(Tweens.IsTweening(a));

        Assert.Equal(2, Tweens.Complete(a)); // the endless spin cannot complete
        Assert.Equal(new[] { "a move", "a scale" }, completed);
        Assert.Equal(Vector3.One, a.Position);
        Assert.Equal(new Vector3(2f), a.LocalScale);
        Assert.True(spin.IsPlaying);

        // Only the spin is left to count, since completing the move and the scale also ended them.
        Assert.Equal(1, Tweens.Kill(a));
        Assert.False(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening(b));
        // With the first frame this makes 1 s, the full length of b's move.
        host.Frames(3, Frame);
        Assert.Equal(3f, b.LocalPosition.X, 3);
        Assert.False(Tweens.IsTweening(b));
    }

    [Fact]
    public void LocalRotation_TakesTheShortestWayOnEachAxis()
    {
        using var host = new TestHost();
        var t = new SceneObject("dial").Transform;
        t.LocalEulerAngles = new Vector3(0, 350, 0);
        // From 350 to 10 the short way is 20 degrees forward, so halfway the yaw is 360, the same
        // as 0. The long way back would show 180 there.
        t.LocalRotateTo(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        host.Frames(2, Frame);
        // Measured as an angle difference because a yaw near 0 may also read as just under 360.
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(t.LocalEulerAngles.Y, 0f)) < 0.01f, $"yaw {t.LocalEulerAngles.Y}");
        host.Frames(2, Frame);
        Assert.Equal(10f, t.LocalEulerAngles.Y, 2);

        var board = new SceneObject("board").Transform;
        board.LocalRotateTo(new Vector3(-90, 0, 0), 2f);
        host.Frames(8, Frame);
        var expected = MathUtil.FromEuler(-90, 0, 0);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, board.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void RotationFromAValue_RestartsFromItOnEveryLoop()
    {
        using var host = new TestHost();
        var bar = new SceneObject("bar").Transform;
        // Each loop is two frames long and runs from +5 to -5, passing 0 after the first frame.
        // From takes effect at once, which is why +5 is checked before any step.
        var tween = bar.LocalRotateTo(new Vector3(0, 0, -5), 0.5f).From(new Vector3(0, 0, 5)).SetEase(Ease.Linear).SetLoops(3);
        Assert.Equal(5f, bar.LocalEulerAngles.Z, 2);
        host.Step(Frame);
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(0f, bar.LocalEulerAngles.Z)) < 0.01f);
        host.Step(Frame);
        Assert.Equal(5f, bar.LocalEulerAngles.Z, 2); // second loop restarts at +5
        host.Frames(4, Frame);
        // The signed difference turns a stored angle such as 355 into -5.
        Assert.Equal(-5f, MathUtil.DeltaAngle(0f, bar.LocalEulerAngles.Z), 2);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void TweenMadeInACallback_FirstMovesInTheNextFrame()
    {
        using var host = new TestHost();
        var box = new Box();
        var second = new Box();
        // The second tween is created while the first frame is still being processed. It must not
        // use up that frame's time as well, so it stays at 0 and shows 2.5 only after the next
        // step.
        Float(box, 1f, 0.25f).OnComplete(() => Float(second, 10f));
        host.Step(Frame);
        Assert.Equal(1f, box.Value);
        Assert.Equal(0f, second.Value);
        host.Step(Frame);
        Assert.Equal(2.5f, second.Value, 3);
    }

    [Fact]
    public void SequencePlaysItsPartsInTurn_EachReadingItsStartWhenReached()
    {
        using var host = new TestHost();
        var t = new SceneObject("s").Transform;
        var log = new List<string>();
        var target = new object();
        // The parts last 1 + 0.5 + 1 = 2.5 s. Join starts its tween together with the part
        // appended before it, from 1.5 s to 2.0 s, so it adds nothing to the length, and the
        // callback falls at 2.5 s.
        var seq = Tweens.Sequence()
            .Append(t.MoveTo(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .Append(t.MoveTo(new Vector3(4, 8, 0), 1f).SetEase(Ease.Linear))
            .Join(Tweens.To(() => 0f, _ => { }, 1f, 0.5f).OnComplete(() => log.Add("joined")))
            .AppendCallback(() => log.Add("callback"))
            .SetTarget(target)
            .OnComplete(() => log.Add("complete"));
        Assert.Equal(2.5f, seq.Duration);

        host.Frames(2, Frame);
        Assert.Equal(new Vector3(2, 0, 0), t.Position);
        host.Frames(3, Frame); // 1.25 s: in the interval
        Assert.Equal(new Vector3(4, 0, 0), t.Position);
        host.Frames(2, Frame); // 1.75 s
        // A quarter into the second move y is 2 of 8. X stays at 4 because the move read its start
        // on being reached; a start read while building would be 0 and give x = 1 here.
        Assert.Equal(new Vector3(4, 2, 0), t.Position);
        Assert.Empty(log);
        host.Step(Frame); // 2.0 s
        Assert.Equal(new[] { "joined" }, log);
        Assert.True(Tweens.IsTweening(target));
        host.Frames(2, Frame);
        Assert.Equal(new Vector3(4, 8, 0), t.Position);
        Assert.Equal(new[] { "joined", "callback", "complete" }, log);
        Assert.False(seq.IsActive);
        Assert.False(Tweens.IsTweening(target));
    }

    [Fact]
    public void SequenceLoopsByRestarting_AndKillWithCompletionFinishesEveryPart()
    {
        using var host = new TestHost();
        var box = new Box();
        // The first part runs from 0 to 4 and the second from 4 to 8, so one loop takes four
        // frames. The frame that ends loop one already shows the start of loop two.
        var seq = Tweens.Sequence().Append(Float(box, 4f, 0.5f)).Append(Float(box, 8f, 0.5f)).SetLoops(2);
        host.Frames(4, Frame);
        Assert.Equal(0f, box.Value); // second loop, back at the start
        host.Step(Frame);
        Assert.Equal(2f, box.Value, 3);

        var other = new Box();
        var completed = 0;
        var second = Tweens.Sequence().Append(Float(other, 4f, 0.5f)).Append(Float(other, 8f, 0.5f).OnComplete(() => completed++));
        host.Step(Frame);
        // Only one frame has run, so the second part has not begun. Completion still has to play
        // it to its end at 8 and fire its callback exactly once.
        second.Kill(complete: true);
        Assert.Equal(8f, other.Value);
        Assert.Equal(1, completed);
        Assert.False(second.IsActive);
        _ = seq;
    }

    [Fact]
    public void SequenceRestart_ReplaysNestedSequences_AndAFrameSpanningLoopsRunsEachOne()
    {
        using var host = new TestHost();
        var box = new Box();
        var log = new List<string>();
        // The inner sequence takes 0.5 s with its callback at the end, so each outer loop must
        // rewind it and log "inner" again.
        var inner = Tweens.Sequence().Append(Float(box, 4f, 0.5f)).AppendCallback(() => log.Add("inner"));
        Tweens.Sequence().Append(inner).SetLoops(2);
        host.Frames(3, Frame);
        Assert.Equal(2f, box.Value, 3); // 0.25 s into the second loop: the nested part plays again
        host.Step(Frame);
        Assert.Equal(4f, box.Value);
        Assert.Equal(new[] { "inner", "inner" }, log);

        var beats = 0;
        var steps = 0;
        var pulse = Tweens.Sequence().AppendInterval(0.1f).AppendCallback(() => beats++).SetLoops(3).OnStepComplete(() => steps++);
        // Three loops need 0.3 s; the spare 0.02 s keeps rounding from leaving the last one
        // unfinished.
        host.Step(0.32); // one frame covers all three loops
        Assert.Equal(3, beats);
        Assert.Equal(3, steps);
        Assert.False(pulse.IsActive);
    }

    [Fact]
    public void MaterialColourTween_MovesEveryChannelLinearly_AndIsFoundByItsMaterial()
    {
        using var host = new TestHost();
        var material = new Material("led");
        material.SetColor("_EmissionColor", new Color(0, 0.5f, 1, 0));
        // The channels rise, stand still or fall, yet all meet at 0.5 halfway, alpha included.
        material.ColorTo(new Color(1, 0.5f, 0, 1), "_EmissionColor", 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        // A second tween on the same material but on another colour, so killing by material must
        // find two.
        var main = material.ColorTo(Color.Black, 1f);
        host.Frames(2, Frame);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), material.GetColor("_EmissionColor"));
        Assert.True(Tweens.IsTweening(material));
        Assert.Equal(2, Tweens.Kill(material));
        Assert.False(main.IsActive);
        host.Step(Frame);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), material.GetColor("_EmissionColor"));
    }

    [Fact]
    public void UiShortcuts_ImageColourAndAnchoredX_EndQuietlyWithTheirObject()
    {
        using var host = new TestHost();
        var obj = SceneObject.Create<RectTransform>("glow");
        var rect = (RectTransform)obj.Transform;
        var image = obj.AddComponent<Image>();
        image.Color = new Color(1, 0, 0, 1);
        var glow = image.ColorTo(new Color(1, 0, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        var slide = rect.AnchorPosXTo(-300f, 1f).SetEase(Ease.OutBack).SetSnapping();
        host.Frames(2, Frame);
        Assert.Equal(0.5f, image.Color.A, 3);
        // OutBack at 0.5 is about 1.0877, so the slide from 0 is already past its end at about
        // -326.3, which snapping rounds to -326.
        Assert.Equal(MathF.Round(-300f * Easing.Evaluate(Ease.OutBack, 0.5f)), rect.AnchoredPosition.X);
        Assert.True(Tweens.IsTweening(image));
        Assert.True(Tweens.IsTweening(rect));

        // Nothing kills the tweens directly. The glow loops endlessly, so only the loss of its
        // object can end it.
        EngineObject.Destroy(obj);
        host.Frames(2, Frame);
        Assert.False(glow.IsActive);
        Assert.False(slide.IsActive);
    }
}
