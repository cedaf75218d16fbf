/*
 * Feeds hand-made pointer events to InputController and compares the static events it raises, kept
 * as strings in _events, with what is expected. Frames are stepped by hand because a drag's begin
 * normally comes from a waiting coroutine, not from the handler call. The events and the pressed
 * flag are static, so the constructor resets the state and subscribes, and Dispose unsubscribes.
 * The last test takes the full path instead, from a simulated pointer through the event system.
 */
using System.Numerics;
using Game.Scripts.Helpers;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.Testing;
using Glowboard.Engine.UI;

namespace Glowboard.Game.Tests.Input;

public sealed class InputControllerTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly InputController _input;
    /// <summary>
    /// One string per event heard, in order. xUnit makes a new instance for each test, so the list
    /// starts empty.
    /// </summary>
    private readonly List<string> _events = new();

    public InputControllerTests()
    {
        InputController.ResetStatics();
        // Expected numbers below rest on this window: its centre is (500,300), and 400 dpi gives a
        // drag threshold of 2 pixels.
        _host.Engine.Screen.SetWindowSize(1000, 600, dpi: 400);
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        _input = new SceneObject("Input").AddComponent<InputController>();
        // This frame runs before the handlers are attached, so nothing raised during start-up is
        // recorded.
        _host.Step();
        InputController.Pressed += OnPressed;
        InputController.PointerDown += OnPointerDown;
        InputController.PointerUp += OnPointerUp;
        InputController.DragBegin += OnDragBegin;
        InputController.Dragging += OnDragging;
        InputController.DragInProgress += OnDragInProgress;
        InputController.DragEnd += OnDragEnd;
        InputController.ScaledDragging += OnScaled;
    }

    public void Dispose()
    {
        // Static events outlive the test; a handler left attached would keep this instance alive
        // and go on recording during later tests.
        InputController.Pressed -= OnPressed;
        InputController.PointerDown -= OnPointerDown;
        InputController.PointerUp -= OnPointerUp;
        InputController.DragBegin -= OnDragBegin;
        InputController.Dragging -= OnDragging;
        InputController.DragInProgress -= OnDragInProgress;
        InputController.DragEnd -= OnDragEnd;
        InputController.ScaledDragging -= OnScaled;
        _host.Dispose();
    }

    private void OnPressed(bool down) => _events.Add($"Pressed({down})");
    private void OnPointerDown(Vector2 p) => _events.Add($"PointerDown({p.X},{p.Y})");
    private void OnPointerUp() => _events.Add("PointerUp");
    private void OnDragBegin(Vector3 p) => _events.Add($"DragBegin({p.X},{p.Y})");
    private void OnDragging(Vector2 p, Vector2 d) => _events.Add($"Dragging({p.X},{p.Y})");
    /// <summary>
    /// Two decimals hide the float residue of the yaw rotation, so the text can be compared
    /// exactly.
    /// </summary>
    private void OnDragInProgress(Vector3 world, Vector3 screen) => _events.Add($"DragInProgress({world.X:0.##},{world.Y:0.##},{world.Z:0.##})");
    private void OnDragEnd(PointerEventData e) => _events.Add("DragEnd");
    private void OnScaled(Vector3 p) => _events.Add($"Scaled({p.X},{p.Y})");

    /// <summary>
    /// Press and current position are given separately because the joystick mode measures the drag
    /// as the difference between them.
    /// </summary>
    private static PointerEventData Event(Vector2 press, Vector2 position, Vector2 delta = default) =>
        new(EventSystem.Current) { PressPosition = press, Position = position, Delta = delta };

    [Fact]
    public void A_tap_without_movement_raises_the_press_events_and_nothing_else()
    {
        var e = Event(new Vector2(10, 20), new Vector2(10, 20));
        _input.OnPointerDown(e);
        Assert.True(InputController.IsPressed);
        _host.Frames(3);
        _input.OnPointerUp(e);
        _host.Frames(3);
        // The whole list is compared, so an extra or misplaced event fails as well as a missing
        // one.
        Assert.Equal(["PointerDown(10,20)", "Pressed(True)", "PointerUp", "Pressed(False)"], _events);
        Assert.False(InputController.IsPressed);
    }

    [Fact]
    public void In_local_joystick_mode_a_drag_inside_the_threshold_is_held_back_and_never_begins()
    {
        // 400 dpi × 0.005: the threshold is 2 pixels.
        _input.InputType = InputType.LocalJoystick;
        var press = new Vector2(100, 100);
        _input.OnPointerDown(Event(press, press));
        // One pixel each way is about 1.41 pixels of movement, under the threshold of 2.
        _input.OnBeginDrag(Event(press, press + new Vector2(1, 1)));
        _input.OnDrag(Event(press, press + new Vector2(1, 1)));
        _host.Frames(3);
        _input.OnPointerUp(Event(press, press + new Vector2(1, 1)));
        _input.OnEndDrag(Event(press, press + new Vector2(1, 1)));
        _host.Frames(3);
        // DragEnd is exempt, so the check covers DragBegin, Dragging and DragInProgress only.
        Assert.DoesNotContain(_events, e => e.StartsWith("Drag", StringComparison.Ordinal) && e != "DragEnd");
    }

    [Fact]
    public void In_screen_space_mode_every_drag_event_is_passed_on_and_the_begin_follows_a_frame_after_the_threshold()
    {
        _input.InputType = InputType.ScreenSpace;
        var press = new Vector2(500, 300);
        _input.OnPointerDown(Event(press, press));
        _input.OnBeginDrag(Event(press, press + new Vector2(1, 0)));
        _input.OnDrag(Event(press, press + new Vector2(1, 0)));
        // Checked before any frame runs: Dragging is raised inside the OnDrag call, even for 1
        // pixel of movement.
        Assert.Contains("Dragging(501,300)", _events);
        _host.Frames(2);
        Assert.DoesNotContain(_events, e => e.StartsWith("DragBegin", StringComparison.Ordinal));

        // Five pixels pass the threshold, yet the begin is still missing right after the call; it
        // needs a frame for the routine to look again.
        _input.OnDrag(Event(press, press + new Vector2(5, 0)));
        Assert.DoesNotContain(_events, e => e.StartsWith("DragBegin", StringComparison.Ordinal));
        _host.Frames(2);
        // The begin reports the press point (500,300), not the current position (505,300).
        Assert.Single(_events, "DragBegin(500,300)");
    }

    [Fact]
    public void A_release_before_the_waiting_routine_looks_again_stops_it_so_a_confirmed_drag_never_begins()
    {
        _input.InputType = InputType.ScreenSpace;
        var press = new Vector2(100, 100);
        _input.OnPointerDown(Event(press, press));
        // Ten pixels confirm the drag, but no frame is stepped before the release, so the waiting
        // routine gets no chance to raise DragBegin.
        _input.OnBeginDrag(Event(press, press + new Vector2(10, 0)));
        _input.OnDrag(Event(press, press + new Vector2(10, 0)));
        // Released in the frame the threshold was passed; the platform sends the pointer up first.
        _input.OnPointerUp(Event(press, press + new Vector2(10, 0)));
        _input.OnEndDrag(Event(press, press + new Vector2(10, 0)));
        _host.Frames(3);
        // In screen-space mode the world vector is the offset from the window centre: 110 - 500 =
        // -390 and 100 - 300 = -200.
        Assert.Equal(["PointerDown(100,100)", "Pressed(True)", "Dragging(110,100)", "DragInProgress(-390,0,-200)", "PointerUp", "Pressed(False)", "DragEnd"], _events);
        // The routine must be gone, not just silent so far, or it could still begin a drag after
        // the release.
        Assert.False(ZantoCoroutine.CoroutineController.IsCoroutineRunning(InputController.WaitJoystickCoroutineKey));
    }

    [Fact]
    public void A_second_drag_replaces_the_first_waiting_routine_so_each_confirmed_drag_begins_once()
    {
        _input.InputType = InputType.LocalJoystick;
        var press = new Vector2(100, 100);
        // This drag neither moves nor ends, so its routine is still waiting when the second drag
        // begins.
        _input.OnBeginDrag(Event(press, press));
        _host.Step();
        var second = new Vector2(300, 300);
        _input.OnBeginDrag(Event(second, second));
        _input.OnDrag(Event(second, second + new Vector2(10, 0)));
        _host.Frames(3);
        _input.OnEndDrag(Event(second, second + new Vector2(10, 0)));
        Assert.Equal(["DragBegin(300,300)"], _events.FindAll(e => e.StartsWith("DragBegin", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(90f, 0f, 50f, 50f, 0f, 0f)]     // up the screen with the camera turned +90°: along +x
    [InlineData(90f, 50f, 0f, 0f, 0f, -50f)]    // to the right: along -z
    [InlineData(0f, 0f, 50f, 0f, 0f, 50f)]
    [InlineData(0f, 50f, 0f, 50f, 0f, 0f)]
    public void The_world_direction_is_the_drag_turned_by_the_camera_yaw(float yaw, float dx, float dy, float x, float y, float z)
    {
        var world = InputController.WorldDirection(new Vector2(dx, dy), yaw);
        // Screen x and y become world x and z before the turn about the vertical axis. The cosine
        // of 90° is not exactly 0 in floats, hence a distance and not equality.
        Assert.True(Vector3.Distance(new Vector3(x, y, z), world) < 1e-3f, $"got {world}");
    }

    [Fact]
    public void The_camera_yaw_reaches_the_drag_in_progress_event()
    {
        Camera.Main!.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        _input.InputType = InputType.LocalJoystick;
        var press = new Vector2(100, 100);
        // Neither a begin nor a frame is needed, as OnDrag raises the event itself. The drag of
        // (0,50) turned by 90° becomes (50,0,0).
        _input.OnDrag(Event(press, press + new Vector2(0, 50)));
        Assert.Contains("DragInProgress(50,0,0)", _events);
    }

    [Fact]
    public void Scaled_screen_space_reports_only_the_scaled_position()
    {
        _input.InputType = InputType.ScaledScreenSpace;
        var press = new Vector2(100, 100);
        _input.OnBeginDrag(Event(press, press));
        _input.OnDrag(Event(press, new Vector2(250, 150)));
        _host.Frames(3);
        // 250 / 1000 and 150 / 600 are both 0.25. DragBegin is filtered out because this drag
        // passes the threshold; a Dragging or DragInProgress would fail the test.
        Assert.Equal(["Scaled(0.25,0.25)"], _events.FindAll(e => !e.StartsWith("DragBegin", StringComparison.Ordinal)));
    }

    [Fact]
    public void Idle_holds_from_start_up_until_the_first_drag_ends()
    {
        // Idle is false from the start and throughout the first drag; OnEndDrag turns it true at
        // once, without a frame.
        Assert.False(_input.Idle);
        var press = new Vector2(100, 100);
        _input.OnBeginDrag(Event(press, press));
        _input.OnDrag(Event(press, press + new Vector2(10, 0)));
        _host.Frames(3);
        Assert.False(_input.Idle);
        _input.OnEndDrag(Event(press, press + new Vector2(10, 0)));
        Assert.True(_input.Idle);
    }

    [Fact]
    public void While_switched_off_the_game_events_are_held_back_and_a_drag_begun_meanwhile_begins_on_the_next_drag()
    {
        _input.InputType = InputType.ScreenSpace;
        var press = new Vector2(100, 100);
        _input.Toggle(false);
        _input.OnPointerDown(Event(press, press));
        _input.OnBeginDrag(Event(press, press));
        _input.OnDrag(Event(press, press + new Vector2(10, 0)));
        _host.Frames(3);
        // The press state is still reported while switched off; PointerDown and the drag events
        // are not.
        Assert.Equal(["Pressed(True)"], _events);

        _input.Toggle(true);
        // The overdue begin is raised inside this very call, ahead of Dragging, and takes the
        // press point of this event, (120,100), not the one from the switched-off time. 130 - 500
        // gives the -370.
        _input.OnDrag(Event(new Vector2(120, 100), new Vector2(130, 100)));
        Assert.Equal(["Pressed(True)", "DragBegin(120,100)", "Dragging(130,100)", "DragInProgress(-370,0,-200)"], _events);

        // Reset ends the press without a pointer up: it clears the flag and tells the listeners.
        _input.Reset();
        Assert.False(InputController.IsPressed);
        Assert.Equal("Pressed(False)", _events[^1]);
    }

    [Fact]
    public void The_platform_pointer_reaches_the_controller_through_the_event_system()
    {
        var canvas = SceneObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        var surface = SceneObject.Create<RectTransform>("Surface", canvas.Transform);
        var rect = (RectTransform)surface.Transform;
        // Anchors at both corners with no extra size stretch the surface over the whole canvas, so
        // the pointer positions below land on it.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        surface.AddComponent<Image>().Color = Color.Clear;
        // The constructor's controller goes first, with a frame for the destruction to take
        // effect, so only the one on the surface raises the static events.
        EngineObject.Destroy(_input.SceneObject);
        _host.Step();
        surface.AddComponent<InputController>().InputType = InputType.ScreenSpace;
        var pointer = new SimulatedInput();
        Glowboard.Engine.Input.Source = pointer;
        _host.Step();

        pointer.Press(200, 200).NextFrame().DragTo(new Vector2(300, 200), 10).NextFrame().Release(new Vector2(300, 200)).NextFrame();
        _host.Frames(16);
        Assert.Equal("PointerDown(200,200)", _events[0]);
        // The begin carries the press point even though the pointer had moved on by then. Only the
        // first event's place in the list is fixed; the rest are looked up anywhere in it.
        Assert.Contains("DragBegin(200,200)", _events);
        Assert.Contains("Dragging(300,200)", _events);
        // The platform sends the end of the drag and the pointer up in its own order.
        Assert.Contains("DragEnd", _events);
        Assert.Contains("PointerUp", _events);
        Assert.Contains("Pressed(False)", _events);
    }
}
