using System.Numerics;

namespace Glowboard.Engine.UI;

/// <summary>A drawn-only scale about a point (a pressed button): p' = Scale * p + Offset.</summary>
internal readonly record struct VisualScale(float Scale, Vector2 Offset)
{
    public static readonly VisualScale Identity = new(1f, Vector2.Zero);

    public Vector2 Apply(Vector2 p) => Scale * p + Offset;

    /// <summary>This visual applied after scaling by s about c.</summary>
    public VisualScale Then(float s, Vector2 c) => new(Scale * s, Scale * c * (1 - s) + Offset);
}

/// <summary>One graphic as its canvas draws it: the combined alpha of its groups and whether the pointer can hit it.</summary>
internal readonly record struct UIElement(Graphic Graphic, RectTransform Rect, float Alpha, bool Raycastable, Color Tint, VisualScale Visual);

/// <summary>A canvas that draws and sorts on its own, with its graphics in draw order (back to front).</summary>
internal sealed class UISortGroup
{
    public UISortGroup(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }
    public List<UIElement> Elements { get; } = new();
}

/// <summary>Walks the canvases of a world: keeps their sizes and layouts current and lists their graphics in drawing order.</summary>
/// <remarks>One per event system: its lists are kept from frame to frame, so collecting allocates nothing once warm.</remarks>
internal sealed class UITree
{
    private readonly List<Canvas> _roots = new();
    private readonly List<UISortGroup> _groups = new();
    private readonly List<UISortGroup> _spare = new();
    private readonly Dictionary<Graphic, Color> _tints = new();
    private readonly List<int> _pathA = new();
    private readonly List<int> _pathB = new();
    private readonly Comparison<Canvas> _order;

    public UITree() => _order = CompareDrawOrder;

    /// <summary>Sizes root canvases to the window and runs every rect and layout group, parents first.</summary>
    public static void UpdateLayout(ListView<Canvas> canvases, ScreenState screen)
    {
        var window = new Vector2(screen.WindowWidth, screen.WindowHeight);
        foreach (var canvas in canvases)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas || canvas.RectTransform is not { } rt) continue;
            rt.SetRootPose(window, canvas.ScaleFor(window));
            LayoutTree(rt);
        }
    }

    private static void LayoutTree(RectTransform rt)
    {
        rt.SyncSelf();
        foreach (var c in rt.SceneObject.Components)
            if (c is HorizontalOrVerticalLayoutGroup { IsActiveAndEnabled: true } group) group.Arrange();
        for (var i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform child && child.SceneObject.ActiveSelf) LayoutTree(child);
    }

    /// <summary>
    /// The sort groups in drawing order (lowest sort order first), each with its graphics back to front.
    /// The list and its groups are this tree's own and are refilled by the next call.
    /// </summary>
    public List<UISortGroup> Collect(ListView<Canvas> canvases)
    {
        _roots.Clear();
        foreach (var canvas in canvases)
            if (canvas.IsActiveAndEnabled && canvas.IsSortRoot && canvas.RectTransform is not null && !canvas.IsHiddenByParent) _roots.Add(canvas);
        // Equal sort orders draw in hierarchy order; List.Sort is not stable, so the path breaks ties.
        _roots.Sort(_order);
        foreach (var g in _groups) _spare.Add(g);
        _groups.Clear();
        _tints.Clear();
        foreach (var canvas in _roots)
        {
            var group = Group(canvas);
            var rt = canvas.RectTransform!;
            var state = canvas.IsRootCanvas ? GroupState.None : CanvasGroup.Resolve(rt.Parent);
            Walk(group, rt, state, VisualScale.Identity, isRoot: true, _tints);
            _groups.Add(group);
        }
        return _groups;
    }

    private UISortGroup Group(Canvas canvas)
    {
        // The group of the same canvas last frame, so its element list keeps its room.
        for (var i = 0; i < _spare.Count; i++)
        {
            if (_spare[i].Canvas != canvas) continue;
            var found = _spare[i];
            _spare.RemoveAt(i);
            found.Elements.Clear();
            return found;
        }
        return new UISortGroup(canvas);
    }

    private int CompareDrawOrder(Canvas a, Canvas b)
    {
        if (a.SortOrder != b.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
        HierarchyPath(a.Transform, _pathA);
        HierarchyPath(b.Transform, _pathB);
        for (var i = 0; i < Math.Min(_pathA.Count, _pathB.Count); i++)
            if (_pathA[i] != _pathB[i]) return _pathA[i].CompareTo(_pathB[i]);
        return _pathA.Count.CompareTo(_pathB.Count);
    }

    private static void Walk(UISortGroup group, RectTransform rt, GroupState state, VisualScale visual, bool isRoot, Dictionary<Graphic, Color> tints)
    {
        var obj = rt.SceneObject;
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        var components = obj.Components;
        var stop = false;
        foreach (var c in components)
        {
            if (c is Canvas canvas && !isRoot)
            {
                // A disabled canvas hides its subtree; one that sorts on its own is drawn by its own group.
                if (!canvas.Enabled || canvas.OverrideSorting) return;
            }
            if (c is CanvasGroup { Enabled: true } g)
            {
                if (g.IgnoreParentGroups && !stop) { state = GroupState.None; stop = true; }
                state = state.Apply(g);
            }
        }
        foreach (var c in components)
        {
            if (c is not Button { Enabled: true } button) continue;
            var pressed = button.ShowsPressed;
            if (pressed) visual = visual.Then(button.PressedScale, rt.ScreenRect.Center);
            if (button.TargetGraphic is { } target)
                tints[target] = pressed ? button.PressedTint : button.IsInteractable() ? Color.White : button.DisabledTint;
        }
        foreach (var c in components)
        {
            if (c is not Graphic { Enabled: true } graphic || c.IsDestroyed) continue;
            var tint = tints.TryGetValue(graphic, out var t) ? t : Color.White;
            group.Elements.Add(new UIElement(graphic, rt, state.Alpha, graphic.RaycastTarget && state.BlocksRaycasts, tint, visual));
        }
        for (var i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform child) Walk(group, child, state, visual, isRoot: false, tints);
    }

    private static void HierarchyPath(Transform t, List<int> path)
    {
        path.Clear();
        for (var x = t; x is not null; x = x.Parent) path.Add(x.SiblingIndex);
        path.Reverse();
    }
}
