/*
 * Passes left-button presses and drags on as static events that listeners can subscribe to without
 * holding an instance. A press raises PointerDown and Pressed; OnBeginDrag then starts a keyed
 * coroutine that waits until OnDrag sees enough movement, and its callback raises DragBegin.
 * OnDrag reports in the form InputType selects, and only LocalJoystick mode holds those reports
 * back until the threshold is passed. Toggle switches the surface on or off in mid-press, using
 * _cachedEvent to make a DragBegin that is still owed go out with the next drag.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Game.Scripts.Audio;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.UI;
using ZantoCoroutine;
using ZantoLog;
using ZantoUtils;

namespace Game.Scripts.Helpers;

/// <summary>
/// Turns the pointer events on one full-screen, invisible UI surface into the game's static input events.
/// A drag is held back until the finger has moved further than a threshold scaled by the screen's pixel density.
/// </summary>
public sealed class InputController : SingletonBehaviour<InputController>,
    IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Ties the wait started in OnBeginDrag to the places that cancel it, OnPointerUp and Toggle.
    /// </summary>
    public const string WaitJoystickCoroutineKey = "WaitForJoystick";

    /// <summary>
    /// Follows the finger even while _active is false, which is how Toggle can tell that a press is
    /// still held.
    /// </summary>
    public static bool IsPressed { get; private set; }
    /// <summary>
    /// Being static, these events keep their subscribers referenced, so a listener with a shorter
    /// life has to unsubscribe.
    /// </summary>
    public static event Action<bool>? Pressed;
    public static event Action<Vector2>? PointerDown;
    public static event Action<Vector3>? DragBegin;
    public static event Action<Vector2, Vector2>? Dragging;
    public static event Action<Vector3>? ScaledDragging;
    /// <summary>
    /// The first vector is the drag turned into the world by the camera's yaw, the second the same
    /// drag unturned, with z at 0.
    /// </summary>
    public static event Action<Vector3, Vector3>? DragInProgress;
    public static event Action<PointerEventData>? DragEnd;
    public static event Action? PointerUp;

    internal InputType InputType = InputType.ScreenSpace;
    internal Image? _raycastCatcher;
    private Camera? _mainCamera;
    private bool _active = true;
    private Vector2 _halfScreen;
    /// <summary>
    /// Latched by OnDrag once the threshold is passed; cleared by OnEndDrag and Toggle, so the next
    /// drag has to earn it again.
    /// </summary>
    private bool _joystickEnabled;
    private bool _idle;
    /// <summary>
    /// Only its presence counts: non-null means a DragBegin is still owed, and its contents are not
    /// read.
    /// </summary>
    private PointerEventData? _cachedEvent;
    private PointerEventData? _lastBeginEvent;
    [SuppressMessage("Style", "IDE0052", Justification = "The controller's logger exists at its level even while it has nothing to say.")]
    private readonly ZanLog _log = new("InputController", DebugLevels.Info);

    /// <summary>
    /// Looked up again once the cached camera no longer exists.
    /// </summary>
    public Camera? MainCamera => Exists(_mainCamera) ? _mainCamera : _mainCamera = Camera.Main;

    /// <summary>The drag threshold, as a factor of the screen's dots per inch (the design's spelling).</summary>
    public float InitialInputTreshold => 0.005f;

    /// <summary>
    /// True from the end of one drag until the next passes the threshold; false before the first
    /// drag.
    /// </summary>
    public bool Idle => _idle;

    protected override void OnAwake() { }

    protected override void Start()
    {
        _joystickEnabled = false;
        _idle = false;
        _halfScreen = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsFinger(eventData)) return;
        CoroutineController.StartCoroutine(WaitForJoystickEnabled(), WaitJoystickCoroutineKey, true, isStopped =>
        {
            // A wait cancelled by release or Toggle must not announce a drag.
            if (isStopped) return;
            _idle = false;
            if (_active)
            {
                DragBegin?.Invoke(new Vector3(eventData.PressPosition.X, eventData.PressPosition.Y, 0));
                _lastBeginEvent = eventData;
            }
            else
            {
                _cachedEvent = eventData;
            }
        });
    }

    public IEnumerator WaitForJoystickEnabled()
    {
        while (!_joystickEnabled) yield return null;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!IsFinger(eventData)) return;
        // At 200 dpi the threshold is 200 * 0.005, about one pixel.
        if (!_joystickEnabled && Vector2.Distance(eventData.Position, eventData.PressPosition) > Screen.Dpi * InitialInputTreshold)
            _joystickEnabled = true;

        if (InputType == InputType.ScaledScreenSpace)
        {
            ScaledDragging?.Invoke(new Vector3(eventData.Position.X / Screen.Width, eventData.Position.Y / Screen.Height, 0));
            return;
        }
        if (InputType == InputType.LocalJoystick && !_joystickEnabled) return;

        var drag = CalculateInputDirection(eventData);
        var world = WorldDirection(drag, MainCamera?.Transform.EulerAngles.Y ?? 0f);
        if (!_active) return;
        // Raised ahead of Dragging, so listeners get the beginning before the first movement.
        if (_cachedEvent is not null)
        {
            DragBegin?.Invoke(new Vector3(eventData.PressPosition.X, eventData.PressPosition.Y, 0));
            _cachedEvent = null;
        }
        Dragging?.Invoke(eventData.Position, eventData.Delta);
        DragInProgress?.Invoke(world, new Vector3(drag.X, drag.Y, 0));
    }

    /// <summary>The drag vector (x, y) laid on the ground plane as (x, 0, y) and turned by the camera's yaw.</summary>
    public static Vector3 WorldDirection(Vector2 drag, float yawDegrees) =>
        Vector3.Transform(new Vector3(drag.X, 0, drag.Y), MathUtil.FromEuler(0, yawDegrees, 0));

    /// <summary>
    /// In LocalJoystick mode a press at (100, 100) now at (130, 80) gives (30, -20); ScreenSpace
    /// measures from the screen centre instead.
    /// </summary>
    public Vector2 CalculateInputDirection(PointerEventData eventData) => InputType switch
    {
        InputType.LocalJoystick => eventData.Position - eventData.PressPosition,
        InputType.ScreenSpace => eventData.Position - _halfScreen,
        InputType.ScaledScreenSpace => new Vector2(eventData.Position.X / Screen.Width, eventData.Position.Y / Screen.Height),
        _ => eventData.Position,
    };

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!IsFinger(eventData)) return;
        _joystickEnabled = false;
        _idle = true;
        if (_active) DragEnd?.Invoke(eventData);
        else _cachedEvent = null;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsFinger(eventData)) return;
        GameSounds.StrokeBegan();
        // Raised before IsPressed changes, so PointerDown handlers still read false, while Pressed
        // handlers read true.
        if (_active) PointerDown?.Invoke(eventData.PressPosition);
        IsPressed = true;
        Pressed?.Invoke(true);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!IsFinger(eventData)) return;
        if (_active) PointerUp?.Invoke();
        // Without this, the wait of a drag that never passed the threshold would live on into the
        // next press.
        if (CoroutineController.IsCoroutineRunning(WaitJoystickCoroutineKey)) CoroutineController.StopCoroutine(WaitJoystickCoroutineKey);
        IsPressed = false;
        Pressed?.Invoke(false);
        _cachedEvent = null;
    }

    public void Toggle(bool on)
    {
        _joystickEnabled = false;
        _active = on;
        _raycastCatcher?.SceneObject.SetActive(on);
        if (on && IsPressed)
        {
            // Replayed before the new marker is set, otherwise the replay itself would use up the
            // DragBegin meant for the next real drag.
            if (_lastBeginEvent is not null) OnDrag(_lastBeginEvent);
            _cachedEvent = new PointerEventData(EventSystem.Current);
        }
        if (CoroutineController.IsCoroutineRunning(WaitJoystickCoroutineKey)) CoroutineController.StopCoroutine(WaitJoystickCoroutineKey);
    }

    public void Reset()
    {
        // Ends the press for listeners and leaves input off until Toggle(true).
        IsPressed = false;
        Pressed?.Invoke(false);
        Toggle(false);
    }

    /// <summary>The left button is the finger; the others pan the board and place nothing.</summary>
    private static bool IsFinger(PointerEventData eventData) => eventData.Button == 0;

    /// <summary>Clears the process-wide press state, as a fresh start of the app would.</summary>
    internal static void ResetStatics() => IsPressed = false;
}
