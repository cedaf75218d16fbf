/*
 * Drives the tutorial controller through play, gesture, completion and stop, and checks the hand's
 * animation. A gesture or a stop only marks the hint as ending; the next frame hides it, runs the
 * callback and frees the controller for another Play. Until then a second Play is refused with an
 * error. The tests therefore step the host between an action and its result, and count callbacks
 * to catch a missing or a repeated one.
 */
using System.Numerics;
using Game.Scripts.Models;
using Game.Scripts.Utility.Tutorials;
using Glowboard.Engine;
using Glowboard.TestSupport;

namespace Glowboard.Game.Tests.Tutorials;

public sealed class TutorialControllerTests : IDisposable
{
    private readonly HintScene _scene = new();
    private readonly LogCapture _log = new();
    private int _completed;

    public void Dispose()
    {
        _log.Dispose();
        _scene.Dispose();
    }

    private void Completed() => _completed++;

    /// <summary>
    /// The hand rests at zero, so this is its swing to the right or, when negative, to the left.
    /// </summary>
    private static float HandX(TutorialBase hint) => hint.HandImage!.AnchoredPosition.X;

    [Fact]
    public void The_tap_hint_shows_its_caption_pulses_and_ends_on_the_first_press_anywhere()
    {
        _scene.Controller.Play(TutorialType.Tap, Completed, "Pick a colour");
        Assert.True(_scene.Tap.SceneObject.ActiveSelf);
        Assert.Equal("Pick a colour", _scene.Tap.Text!.Value);
        // The shrinking half of the pulse takes 0.4 s at normal speed, so at 0.38 s the hand is
        // close to its smallest.
        _scene.Host.RunSeconds(0.38);
        Assert.True(_scene.Tap.HandImage!.LocalScale.X < 0.9f);

        // A press on the board, far from the hand: the tap hint asks for any press.
        _scene.Sim.Press(100, 600).NextFrame().Release().NextFrame();
        _scene.Run();
        Assert.False(_scene.Tap.SceneObject.ActiveSelf);
        // The press came in mid-pulse, so hiding has to put the scale back or the next showing
        // would start from a shrunken hand.
        Assert.Equal(Vector3.One, _scene.Tap.HandImage.LocalScale);
        Assert.Equal(1, _completed);
        Assert.Null(_scene.Controller.ActiveTutorial);

        // Finished hints let go of the input: later presses change nothing.
        _scene.Sim.Press(100, 600).NextFrame().Release().NextFrame();
        _scene.Run();
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void The_drag_hint_ignores_a_press_and_a_drag_inside_the_threshold_and_ends_once_a_drag_is_confirmed()
    {
        _scene.Controller.Play(TutorialType.Drag, Completed);
        // No text was passed to Play, so the overlay keeps its own caption.
        Assert.Equal(TutorialOverlayBuilder.DragCaption, _scene.Drag.Text!.Value);
        var press = new Vector2(640, 360);
        // The events go straight to the input controller, which gives exact offsets without the
        // frame steps of the simulated input.
        _scene.Input.OnPointerDown(HintScene.Event(press, press));
        // An offset of (1, 1) is about 1.41 pixels, under the scene's 2-pixel threshold, so even a
        // begun drag does not count yet.
        _scene.Input.OnBeginDrag(HintScene.Event(press, press + new Vector2(1, 1)));
        _scene.Input.OnDrag(HintScene.Event(press, press + new Vector2(1, 1)));
        _scene.Host.Frames(5);
        Assert.True(_scene.Drag.SceneObject.ActiveSelf);
        Assert.Equal(0, _completed);

        // Six pixels from the press is past the threshold and confirms the drag.
        _scene.Input.OnDrag(HintScene.Event(press, press + new Vector2(6, 0)));
        _scene.Host.Frames(3);
        Assert.False(_scene.Drag.SceneObject.ActiveSelf);
        Assert.Equal(1, _completed);
        Assert.Equal(0f, HandX(_scene.Drag));
        _scene.Input.OnPointerUp(HintScene.Event(press, press));
    }

    [Fact]
    public void Play_in_the_frame_after_the_gesture_is_refused_until_the_completion_has_run()
    {
        _scene.Controller.Play(TutorialType.Tap, Completed);
        // The press satisfies the tap hint, but its completion waits for the next frame, so the
        // hint still occupies the controller when the second Play comes.
        _scene.Input.OnPointerDown(HintScene.Event(Vector2.One, Vector2.One));
        _scene.Controller.Play(TutorialType.Drag);
        Assert.Contains("There is a tutorial which is currently running!", _log.At(LogLevel.Error).Select(e => e.Message));
        Assert.False(_scene.Drag.SceneObject.ActiveSelf);

        _scene.Host.Step();
        Assert.Equal(1, _completed);
        // The same call that was refused is accepted now that the callback has run.
        _scene.Controller.Play(TutorialType.Drag);
        Assert.Same(_scene.Drag, _scene.Controller.ActiveTutorial);
        _scene.Input.OnPointerUp(HintScene.Event(Vector2.One, Vector2.One));
    }

    /// <summary>
    /// Covers stopping with nothing active, playing a type that has no entry, and stopping a
    /// running hint. The first logs a warning and the second an error, and neither leaves an active
    /// tutorial.
    /// </summary>
    [Fact]
    public void A_stop_ends_the_hint_within_a_frame_and_a_stop_or_an_unknown_type_without_a_hint_only_logs()
    {
        _scene.Controller.StopActiveTutorial();
        Assert.Contains("There is not an active tutorial!", _log.At(LogLevel.Warning).Select(e => e.Message));

        _scene.Controller._tutorialDictionary.Remove(TutorialType.Drag);
        _scene.Controller.Play(TutorialType.Drag);
        Assert.Contains("There is not a tutorial with type: type", _log.At(LogLevel.Error).Select(e => e.Message));
        Assert.Null(_scene.Controller.ActiveTutorial);

        _scene.Controller.Play(TutorialType.Tap, Completed, text: "");
        Assert.Equal(TutorialOverlayBuilder.TapCaption, _scene.Tap.Text!.Value);
        _scene.Controller.StopActiveTutorial();
        // The stop takes effect in the next frame; right after the call the hint is still the
        // active one.
        Assert.NotNull(_scene.Controller.ActiveTutorial);
        _scene.Host.Step();
        Assert.Null(_scene.Controller.ActiveTutorial);
        Assert.False(_scene.Tap.SceneObject.ActiveSelf);
        // A stopped hint runs its callback just as a finished one does, so callers can't tell the
        // two apart by it.
        Assert.Equal(1, _completed);

        // The stopped hint no longer listens: a press now does nothing to the next hint's count.
        _scene.Sim.Press(5, 5).NextFrame().Release().NextFrame();
        _scene.Run();
        Assert.Equal(1, _completed);
    }

    /// <summary>
    /// The type is still a known one, but an overlay whose object is gone is treated as missing and
    /// gets the same error.
    /// </summary>
    [Fact]
    public void A_hint_whose_object_was_destroyed_is_refused()
    {
        EngineObject.Destroy(_scene.Tap.SceneObject);
        _scene.Host.Step();
        _scene.Controller.Play(TutorialType.Tap);
        Assert.Contains("There is not a tutorial with type: type", _log.At(LogLevel.Error).Select(e => e.Message));
    }

    /// <summary>
    /// The durations are the normal ones divided by the speed: a pulse half of 0.4 s becomes 0.2 s
    /// at speed 2, and a swing leg of 0.5 s becomes 0.25 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.4, 0.5)]
    [InlineData(2f, 0.2, 0.25)]
    public void The_speed_multiplier_divides_the_pulse_and_the_swing(float speed, double pulse, double leg)
    {
        _scene.Controller.Play(TutorialType.Tap, null, "", speed);
        var hand = _scene.Tap.HandImage!;
        // Steps of an eighth make the frames land on the end of the half pulse, where the scale is
        // at its extreme; the second half brings it back to one.
        _scene.Host.RunSeconds(pulse, pulse / 8);
        Assert.Equal(TapTutorial.PulseScale, hand.LocalScale.X, 2);
        _scene.Host.RunSeconds(pulse, pulse / 8);
        Assert.Equal(1f, hand.LocalScale.X, 2);
        _scene.Controller.StopActiveTutorial();
        _scene.Host.Step();

        _scene.Controller.Play(TutorialType.Drag, null, "", speed);
        var step = leg / 10;
        _scene.Host.RunSeconds(leg, step);
        Assert.Equal(DragTutorial.MoveAmount, HandX(_scene.Drag), 1);
        _scene.Host.RunSeconds(leg, step);
        Assert.Equal(0f, HandX(_scene.Drag), 1);
        // Then the other side: the next swing starts the frame after, and goes to −120.
        var lowest = 0f;
        // Twelve steps of a tenth of a leg cover the leg, the frame in which it starts and one to
        // spare. Keeping the lowest value finds the turning point without knowing its exact frame.
        for (var i = 0; i < 12; i++)
        {
            _scene.Host.Step(step);
            lowest = MathF.Min(lowest, HandX(_scene.Drag));
        }
        Assert.Equal(-DragTutorial.MoveAmount, lowest, 1);
        _scene.Controller.StopActiveTutorial();
        _scene.Host.Step();
        Assert.Equal(0f, HandX(_scene.Drag), 1);
        // Settling the hand on hiding does not start another swing.
        _scene.Host.Frames(10);
        Assert.False(Glowboard.Engine.Tweening.Tweens.IsTweening(_scene.Drag.HandImage!));
    }
}
