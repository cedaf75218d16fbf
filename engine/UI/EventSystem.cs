using System.Numerics;

namespace Glowboard.Engine.UI;

/// <summary>The world's UI event system: raycasts the pointer against the canvases and sends pointer events to handlers.</summary>
/// <remarks>
/// The front-most raycast target under the pointer (highest canvas sort order, then last drawn) receives the event;
/// it bubbles up the parents to the first object with an active handler of that kind, and every such handler on that
/// object gets it. A target that handles nothing still blocks what lies behind it.
/// A press sends pointer down; moving past the drag threshold sends begin drag, then drag on each move; release sends
/// pointer up to the pressed object, a click when released over the object that took the press, then end drag.
/// When a drag is taken by another object than the pressed one, the pressed one gets pointer up at once and no click.
/// </remarks>
public sealed class EventSystem
{
    /// <summary>Drag threshold at 96 dpi, in pixels; it grows with the screen's density.</summary>
    public const float DefaultDragThreshold = 10f;

    private const double MultiClickSeconds = 0.5;

    private readonly GameEngine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly PointerEventData[] _pointers;
    private readonly bool[] _held = new bool[InputState.ButtonCount];
    private readonly SceneObject?[] _lastPress = new SceneObject?[InputState.ButtonCount];
    private readonly UITree _tree = new();

    internal EventSystem(GameEngine engine)
    {
        _engine = engine;
        _pointers = new PointerEventData[InputState.ButtonCount];
        for (var i = 0; i < _pointers.Length; i++) _pointers[i] = new PointerEventData(this) { Button = i };
    }

    /// <summary>The current engine's event system.</summary>
    public static EventSystem Current => GameEngine.Current.EventSystem;

    /// <summary>While off, no pointer events are sent (layout still runs).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Pixels the pointer must move from the press point, at 96 dpi, before a drag begins.</summary>
    public float PixelDragThreshold { get; set; } = DefaultDragThreshold;

    /// <summary>The threshold in screen pixels for this screen's density (never below the 96-dpi value).</summary>
    public float DragThreshold => PixelDragThreshold * MathF.Max(1f, _engine.Screen.Dpi / 96f);

    /// <summary>The pointer's last known position, screen pixels, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The event data of a button's pointer (0 left, 1 right, 2 middle).</summary>
    public PointerEventData PointerData(int button) => _pointers[button];

    /// <summary>Enabled canvases of the world, in the order they were enabled.</summary>
    public ListView<Canvas> Canvases => new(_canvases);

    /// <summary>True when a UI raycast target is under the pointer.</summary>
    public bool IsPointerOverUI() => Raycast(PointerPosition) is not null;

    public bool IsPointerOverUI(Vector2 screen) => Raycast(screen) is not null;

    /// <summary>The front-most raycast target at a screen point.</summary>
    public RaycastResult? Raycast(Vector2 screen)
    {
        var groups = _tree.Collect(Canvases);
        for (var g = groups.Count - 1; g >= 0; g--)
        {
            var group = groups[g];
            for (var i = group.Elements.Count - 1; i >= 0; i--)
            {
                var e = group.Elements[i];
                if (e.Raycastable && e.Rect.ContainsScreenPoint(screen)) return new RaycastResult(e.Graphic, group.Canvas, group.Canvas.SortOrder, i, screen);
            }
        }
        return null;
    }

    /// <summary>Every raycast target at a screen point, front-most first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screen)
    {
        var hits = new List<RaycastResult>();
        var groups = _tree.Collect(Canvases);
        for (var g = groups.Count - 1; g >= 0; g--)
        {
            var group = groups[g];
            for (var i = group.Elements.Count - 1; i >= 0; i--)
            {
                var e = group.Elements[i];
                if (e.Raycastable && e.Rect.ContainsScreenPoint(screen)) hits.Add(new RaycastResult(e.Graphic, group.Canvas, group.Canvas.SortOrder, i, screen));
            }
        }
        return hits;
    }

    /// <summary>The canvases' graphics in drawing order; the list is refilled by the next raycast or call.</summary>
    internal List<UISortGroup> CollectTree() => _tree.Collect(Canvases);

    /// <summary>Sizes canvases to the window and runs the layout groups.</summary>
    public void UpdateLayout() => UITree.UpdateLayout(Canvases, _engine.Screen);

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>The frame's UI dispatch: button edges in the order they happened, then the pointer's final position.</summary>
    internal void Process(InputState input)
    {
        UpdateLayout();
        if (!Enabled) return;
        foreach (var edge in input.PointerEdges)
        {
            // Presses and releases look at what is under the pointer now, even if it did not move.
            MovePointer(edge.Position, raycast: true);
            if (edge.Down) Press(edge.Button);
            else Release(edge.Button);
        }
        MovePointer(input.MousePosition, raycast: false);
    }

    private void MovePointer(Vector2 position, bool raycast)
    {
        var moved = position != PointerPosition;
        if (!moved && !raycast)
        {
            foreach (var data in _pointers) data.Delta = Vector2.Zero;
            return;
        }
        var hit = Raycast(position);
        PointerPosition = position;
        for (var b = 0; b < _pointers.Length; b++)
        {
            var data = _pointers[b];
            data.Delta = position - data.Position;
            data.Position = position;
            data.PointerCurrentRaycast = hit;
            data.PointerEnter = hit?.SceneObject;
            if (_held[b] && moved) ProcessDrag(data);
        }
    }

    private void Press(int button)
    {
        var data = _pointers[button];
        var hitObject = data.PointerCurrentRaycast?.SceneObject;
        data.ResetUsed();
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        data.RawPointerPress = hitObject;
        _held[button] = true;

        var pressed = ExecuteHierarchy<IPointerDownHandler>(hitObject, data, static (h, d) => h.OnPointerDown(d))
                      ?? GetEventHandler<IPointerClickHandler>(hitObject);
        var now = _engine.Time.RealtimeSinceStartupAsDouble;
        if (pressed is not null && pressed == _lastPress[button] && now - data.ClickTime < MultiClickSeconds) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;
        _lastPress[button] = pressed;
        data.PointerPress = pressed;
        data.PointerDrag = GetEventHandler<IDragHandler>(hitObject);
    }

    private void Release(int button)
    {
        var data = _pointers[button];
        _held[button] = false;
        data.ResetUsed();
        Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
        var clickHandler = GetEventHandler<IPointerClickHandler>(data.PointerCurrentRaycast?.SceneObject);
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
            Execute<IPointerClickHandler>(data.PointerPress, data, static (h, d) => h.OnPointerClick(d));
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging)
            Execute<IEndDragHandler>(data.PointerDrag, data, static (h, d) => h.OnEndDrag(d));
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null) return;
        if (!data.Dragging)
        {
            var threshold = DragThreshold;
            if ((data.Position - data.PressPosition).LengthSquared() < threshold * threshold) return;
            Execute<IBeginDragHandler>(data.PointerDrag, data, static (h, d) => h.OnBeginDrag(d));
            data.Dragging = true;
        }
        if (data.PointerPress is not null && data.PointerPress != data.PointerDrag)
        {
            // Someone else took the drag: the pressed object lets go and will not be clicked.
            Execute<IPointerUpHandler>(data.PointerPress, data, static (h, d) => h.OnPointerUp(d));
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        if (data.PointerDrag is not null) Execute<IDragHandler>(data.PointerDrag, data, static (h, d) => h.OnDrag(d));
    }

    /// <summary>Sends an event to every active handler of that kind on one object; false when it has none.</summary>
    public static bool Execute<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> send) where T : class, IEventSystemHandler
    {
        if (target is null || !target.ActiveInHierarchy) return false;
        var handled = false;
        // Handlers may add or remove components: work on a copy, in a borrowed buffer rather than a new array per event.
        var copy = ComponentBuffers.Copy(target, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = copy[i];
                if (c is not T handler || !CanReceive(c)) continue;
                handled = true;
                try { send(handler, data); }
                catch (Exception ex) { Log.Exception(ex, $"{c} {typeof(T).Name}"); }
            }
        }
        finally
        {
            ComponentBuffers.Return(copy, count);
        }
        return handled;
    }

    /// <summary>Sends an event to the first object, from the target up its parents, that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> send) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(target);
        if (handler is not null) Execute(handler, data, send);
        return handler;
    }

    /// <summary>The first object, from the target up its parents, with an active handler of that kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? target) where T : class, IEventSystemHandler
    {
        if (target is null) return null;
        for (var t = target.Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            if (!obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components)
                if (c is T && CanReceive(c)) return obj;
        }
        return null;
    }

    private static bool CanReceive(Component c) => c is Behaviour b ? b.IsActiveAndEnabled : !c.IsDestroyed;
}
