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

    public LedBehaviour? SelectedLed => _selectedLed;

    protected override void Awake()
    {
        // Taken before the first pointer event, which can arrive before this component's first update.
        _mainCam = Camera.Main;
        _body = GetComponent<Rigidbody>();
        _ledModel?.SetActive(false);
    }

    protected override void OnEnable()
    {
        UIColorSwitcher.OnCurrentColorChanged += OnCurrentColorChanged;
        InputController.PointerDown += UpdateIndicatorPos;
        InputController.Dragging += UpdateIndicatorPos;
    }

    protected override void OnDisable()
    {
        UIColorSwitcher.OnCurrentColorChanged -= OnCurrentColorChanged;
        InputController.PointerDown -= UpdateIndicatorPos;
        InputController.Dragging -= UpdateIndicatorPos;
    }

    /// <summary>A touch: jumps to the world point under the screen point, at the indicator distance from the camera.</summary>
    public void UpdateIndicatorPos(Vector2 pos)
    {
        if (WorldPoint(pos) is { } point) Transform.Position = point;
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
