namespace Glowboard.Engine.UI;

/// <summary>A clickable graphic. Clicks fire on release over the button that was pressed; a pressed button looks pressed while held over.</summary>
public class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _held;

    /// <summary>Raised on a click while the button is interactable. Copies made by instantiation start with no listeners.</summary>
    public event Action? OnClick;

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the pressed and disabled looks; by default the graphic on the button's own object.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Multiplies the target graphic's colour while pressed.</summary>
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    /// <summary>Multiplies the target graphic's colour while not interactable.</summary>
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>The drawn scale of the whole button while pressed (about its centre; layout and hit area stay put).</summary>
    public float PressedScale { get; set; } = 0.95f;

    /// <summary>True while the pointer that pressed the button is still down.</summary>
    public bool IsHeld => _held;

    /// <summary>Interactable here and in every canvas group above, and active.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.Resolve(Transform).Interactable;

    /// <summary>What the button looks like now: held over it while interactable shows pressed.</summary>
    public bool ShowsPressed
    {
        get
        {
            if (!_held || !IsInteractable() || Transform is not RectTransform rt) return false;
            var engine = SceneObject.World?.Engine;
            return engine is not null && rt.ContainsScreenPoint(engine.EventSystem.PointerPosition);
        }
    }

    /// <summary>Sends a click as if the player had clicked (for bots and keyboard shortcuts).</summary>
    public void Click()
    {
        if (IsInteractable()) RaiseClick();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button == 0) _held = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button == 0) _held = false;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != 0 || !IsInteractable()) return;
        RaiseClick();
    }

    private void RaiseClick()
    {
        SafeEvent.Raise(OnClick, $"{this} OnClick");
    }

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnDisable() => _held = false;

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        _held = false;
    }
}
