using System.Numerics;
using Game.Scripts.Behaviours.UI;
using Game.Scripts.Helpers;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.Tweening;

namespace Game.Scripts.Behaviours;

/// <summary>
/// The placement indicator: follows the finger at a fixed distance in front of the camera and shows a small
/// copy of the chosen LED; its trigger (<see cref="IndicatorTriggerBehaviour"/>) places LEDs in the sockets it enters.
/// </summary>
public sealed class LedIndicator : Behaviour
{
    internal Transform? _ledTransform;
    internal float _indicatorDistance = 10f;
    internal SceneObject? _ledModel;
    private LedBehaviour? _selectedLed;
    private Camera? _mainCam;
    private Rigidbody? _body;
    private Vector3 _rest;
    private bool _parkPending;
    private int _stepsSinceMove;

    public LedBehaviour? SelectedLed => _selectedLed;

    protected override void Awake()
    {
        // Taken before the first pointer event, which can arrive before this component's first update.
        _mainCam = Camera.Main;
        _body = GetComponent<Rigidbody>();
        _rest = Transform.Position;
        _ledModel?.SetActive(false);
    }

    protected override void OnEnable()
    {
        UIColorSwitcher.OnCurrentColorChanged += OnCurrentColorChanged;
        InputController.PointerDown += UpdateIndicatorPos;
        InputController.Dragging += UpdateIndicatorPos;
        InputController.PointerDown += OnPressed;
        InputController.DragBegin += OnDragBegin;
        InputController.PointerUp += OnReleased;
        // Nothing follows a pointer that is not pressed.
        _ledTransform?.SceneObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        UIColorSwitcher.OnCurrentColorChanged -= OnCurrentColorChanged;
        InputController.PointerDown -= UpdateIndicatorPos;
        InputController.Dragging -= UpdateIndicatorPos;
        InputController.PointerDown -= OnPressed;
        InputController.DragBegin -= OnDragBegin;
        InputController.PointerUp -= OnReleased;
    }

    /// <summary>The LED copy shows while the pointer is down; with nothing picked the colour bar hops instead.</summary>
    private void OnPressed(Vector2 pos)
    {
        _ = pos;
        _parkPending = false;
        _ledTransform?.SceneObject.SetActive(true);
        NudgeUnlessPicked();
    }

    private void OnDragBegin(Vector3 pressPosition)
    {
        _ = pressPosition;
        NudgeUnlessPicked();
    }

    // Let go, the LED copy leaves the board with the finger.
    private void OnReleased()
    {
        _ledTransform?.SceneObject.SetActive(false);
        _parkPending = true;
    }

    private void NudgeUnlessPicked()
    {
        if (_selectedLed is null) UIColorSwitcher.Instance?.Nudge();
    }

    /// <summary>A touch: jumps to the world point under the screen point, at the indicator distance from the camera.</summary>
    public void UpdateIndicatorPos(Vector2 pos)
    {
        if (WorldPoint(pos) is not { } point) return;
        Transform.Position = point;
        Moved();
    }

    /// <summary>
    /// A drag: jumps there as well, but through its body, so that its trigger enters every socket on the way from
    /// the last pointer position and not only the one it lands on, however fast the finger moves.
    /// </summary>
    public void UpdateIndicatorPos(Vector2 pos, Vector2 delta)
    {
        _ = delta;
        if (WorldPoint(pos) is not { } point) return;
        if (Exists(_body)) _body!.MovePosition(point);
        else Transform.Position = point;
        Moved();
    }

    private void Moved()
    {
        _stepsSinceMove = 0;
        _parkPending = false;
    }

    /// <summary>
    /// After a release the indicator leaves the board, once a physics step has seen where the pointer last was (a
    /// press and release in one frame still lands): a socket it was left on is entered anew by the next touch.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (_parkPending && _stepsSinceMove >= 1)
        {
            _parkPending = false;
            Transform.Position = _rest;
        }
        _stepsSinceMove++;
    }

    private Vector3? WorldPoint(Vector2 pos)
    {
        if (!Exists(_mainCam)) _mainCam = Camera.Main;
        return _mainCam?.ScreenToWorldPoint(new Vector3(pos.X, pos.Y, _indicatorDistance));
    }

    public void OnCurrentColorChanged(LedBehaviour ledBehaviour)
    {
        _selectedLed = ledBehaviour;
        if (_ledTransform is null) return;
        foreach (var child in _ledTransform.Children.ToArray()) Destroy(child.SceneObject);

        var copy = Instantiate(ledBehaviour.SceneObject, _ledTransform);
        var t = copy.Transform;
        t.Position = Vector3.Zero;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        var renderer = copy.GetComponent<LedBehaviour>()?.GetSkinnedMeshRenderer();
        if (renderer is not null) UI3DLedData.MakeBaseColorOpaque(renderer.Materials);

        Tweens.Kill(t);
        t.LocalMoveTo(t.LocalPosition + new Vector3(0, 0, 0.2f), 0.1f)
            .SetEase(Ease.Linear)
            .SetLoops(2)
            .OnComplete(() => t.LocalMoveTo(Vector3.Zero, 0.1f));
    }
}
