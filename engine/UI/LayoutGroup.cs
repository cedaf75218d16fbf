using System.Numerics;

namespace Glowboard.Engine.UI;

/// <summary>Space kept free inside a layout group's rect, in canvas units.</summary>
public sealed record RectOffset(float Left = 0, float Right = 0, float Top = 0, float Bottom = 0)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Places its active children in a row or a column, in sibling order. Runs every layout pass, so changes to children show at once.</summary>
/// <remarks>
/// Children are anchored to the group's top-left corner. Without size control a child keeps its size; with it, the child gets
/// its preferred size (from a <see cref="LayoutElement"/>, a text's measured size, or a nested group), plus a share of spare
/// space by flexibility. Force-expand gives every child a flexibility of at least 1, which spreads fixed-size children out.
/// </remarks>
public abstract class HorizontalOrVerticalLayoutGroup : Behaviour
{
    private protected abstract bool IsVertical { get; }

    public RectOffset Padding { get; set; } = new();
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;

    /// <summary>Places the last sibling first.</summary>
    public bool ReverseArrangement { get; set; }

    /// <summary>The children the group places, in placing order.</summary>
    public List<RectTransform> LayoutChildren()
    {
        var list = new List<RectTransform>();
        FillLayoutChildren(list);
        return list;
    }

    // Layout runs every frame: the group keeps one list of its children rather than making one each time.
    private readonly List<RectTransform> _layoutChildren = new();

    private List<RectTransform> CurrentLayoutChildren()
    {
        FillLayoutChildren(_layoutChildren);
        return _layoutChildren;
    }

    private void FillLayoutChildren(List<RectTransform> list)
    {
        list.Clear();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveSelf) continue;
            var element = child.SceneObject.GetComponent<LayoutElement>();
            if (element is { Enabled: true, IgnoreLayout: true }) continue;
            list.Add(child);
        }
        if (ReverseArrangement) list.Reverse();
    }

    /// <summary>Sets the children's anchors, positions and (when controlled) sizes.</summary>
    public void Arrange()
    {
        if (Transform is not RectTransform) return;
        var children = CurrentLayoutChildren();
        SetAlongAxis(children, 0);
        SetAlongAxis(children, 1);
    }

    private bool ControlSize(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;
    private bool ForceExpand(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
    private float PaddingOn(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;
    private float StartPadding(int axis) => axis == 0 ? Padding.Left : Padding.Top;
    private float AlignmentOn(int axis) => axis == 0 ? ChildAlignment.Horizontal() : ChildAlignment.FromTop();

    /// <summary>Minimum, preferred and flexible sizes of the whole group along an axis.</summary>
    internal (float Min, float Preferred, float Flexible) Totals(int axis) => Totals(CurrentLayoutChildren(), axis);

    private (float Min, float Preferred, float Flexible) Totals(List<RectTransform> children, int axis)
    {
        var along = IsVertical == (axis == 1);
        float min = 0, preferred = 0, flexible = 0;
        foreach (var child in children)
        {
            var (cMin, cPref, cFlex) = ChildSizes(child, axis);
            if (along)
            {
                min += cMin;
                preferred += cPref;
                flexible += cFlex;
            }
            else
            {
                min = MathF.Max(min, cMin);
                preferred = MathF.Max(preferred, cPref);
                flexible = MathF.Max(flexible, cFlex);
            }
        }
        if (along && children.Count > 1)
        {
            min += Spacing * (children.Count - 1);
            preferred += Spacing * (children.Count - 1);
        }
        var pad = PaddingOn(axis);
        return (min + pad, MathF.Max(min, preferred) + pad, flexible);
    }

    private (float Min, float Preferred, float Flexible) ChildSizes(RectTransform child, int axis)
    {
        float min, preferred, flexible;
        if (!ControlSize(axis))
        {
            min = preferred = child.Size[axis];
            flexible = 0;
        }
        else
        {
            (min, preferred, flexible) = LayoutSizes.Of(child, axis);
        }
        if (ForceExpand(axis)) flexible = MathF.Max(flexible, 1);
        return (min, preferred, flexible);
    }

    private void SetAlongAxis(List<RectTransform> children, int axis)
    {
        var rt = (RectTransform)Transform;
        var size = rt.Size[axis];
        var along = IsVertical == (axis == 1);
        if (!along)
        {
            var inner = size - PaddingOn(axis);
            foreach (var child in children)
            {
                var (min, preferred, flexible) = ChildSizes(child, axis);
                var required = Math.Clamp(inner, min, flexible > 0 ? size : preferred);
                var start = StartOffset(axis, required, size);
                if (ControlSize(axis)) Place(child, axis, start, required);
                else Place(child, axis, start + (required - child.Size[axis]) * AlignmentOn(axis), null);
            }
            return;
        }
        var totals = Totals(children, axis);
        var pos = StartPadding(axis);
        float flexMultiplier = 0;
        var surplus = size - totals.Preferred;
        if (surplus > 0)
        {
            if (totals.Flexible == 0) pos = StartOffset(axis, totals.Preferred - PaddingOn(axis), size);
            else flexMultiplier = surplus / totals.Flexible;
        }
        float minMaxLerp = 0;
        if (totals.Min != totals.Preferred) minMaxLerp = Math.Clamp((size - totals.Min) / (totals.Preferred - totals.Min), 0f, 1f);
        foreach (var child in children)
        {
            var (min, preferred, flexible) = ChildSizes(child, axis);
            var childSize = min + (preferred - min) * minMaxLerp + flexible * flexMultiplier;
            if (ControlSize(axis)) Place(child, axis, pos, childSize);
            else Place(child, axis, pos + (childSize - child.Size[axis]) * AlignmentOn(axis), null);
            pos += childSize + Spacing;
        }
    }

    private float StartOffset(int axis, float requiredWithoutPadding, float available)
    {
        var surplus = available - (requiredWithoutPadding + PaddingOn(axis));
        return StartPadding(axis) + surplus * AlignmentOn(axis);
    }

    /// <summary>Anchors the child to the top-left corner and puts its edge at pos (from the left, or down from the top).</summary>
    private static void Place(RectTransform child, int axis, float pos, float? size)
    {
        var current = child.Size[axis];
        var anchor = new Vector2(0, 1);
        if (child.AnchorMin != anchor) child.AnchorMin = anchor;
        if (child.AnchorMax != anchor) child.AnchorMax = anchor;
        var sizeDelta = child.SizeDelta;
        sizeDelta[axis] = size ?? current;
        if (child.SizeDelta != sizeDelta) child.SizeDelta = sizeDelta;
        var w = sizeDelta[axis];
        var anchored = child.AnchoredPosition;
        anchored[axis] = axis == 0 ? pos + w * child.Pivot.X : -pos - w * (1 - child.Pivot.Y);
        if (child.AnchoredPosition != anchored) child.AnchoredPosition = anchored;
    }
}

/// <summary>Places children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override bool IsVertical => false;
}

/// <summary>Places children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override bool IsVertical => true;
}

/// <summary>The sizes a layout group reads from a child it controls.</summary>
internal static class LayoutSizes
{
    public static (float Min, float Preferred, float Flexible) Of(RectTransform child, int axis)
    {
        float min = 0, preferred = 0, flexible = 0;
        var obj = child.SceneObject;
        foreach (var c in obj.Components)
        {
            switch (c)
            {
                case Text { Enabled: true } text:
                    preferred = MathF.Max(preferred, axis == 0 ? text.PreferredWidth : text.PreferredHeight);
                    break;
                case Image { Enabled: true, Sprite: { } sprite }:
                    preferred = MathF.Max(preferred, sprite.PixelSize[axis]);
                    break;
                case HorizontalOrVerticalLayoutGroup { Enabled: true } group:
                    var t = group.Totals(axis);
                    min = MathF.Max(min, t.Min);
                    preferred = MathF.Max(preferred, t.Preferred);
                    flexible = MathF.Max(flexible, t.Flexible);
                    break;
            }
        }
        if (obj.GetComponent<LayoutElement>() is { Enabled: true } e)
        {
            var eMin = axis == 0 ? e.MinWidth : e.MinHeight;
            var ePref = axis == 0 ? e.PreferredWidth : e.PreferredHeight;
            var eFlex = axis == 0 ? e.FlexibleWidth : e.FlexibleHeight;
            if (eMin >= 0) min = eMin;
            if (ePref >= 0) preferred = ePref;
            if (eFlex >= 0) flexible = eFlex;
        }
        return (min, MathF.Max(min, preferred), flexible);
    }
}
