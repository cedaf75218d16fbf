using System.Numerics;

namespace Glowboard.Engine.UI;

/// <summary>A transform that places a UI rectangle inside its parent's rectangle by anchors, pivot, anchored position and size.</summary>
/// <remarks>
/// The anchored position is the truth; the local position (the pivot relative to the parent's pivot) is kept in step with it,
/// so world maths, scale about the pivot and reparenting keep working. A local position written from outside
/// (a move tween, reparenting that keeps the world pose) is noticed and turned back into an anchored position.
/// Under a screen-space canvas one world unit is one window pixel, origin bottom-left, y up.
/// </remarks>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    // What the last sync wrote, to tell outside writes (tweens, reparenting) from our own.
    private Vector2 _syncedLocal;
    private Transform? _syncedParent;
    private Vector2 _syncedSize;
    private bool _hasSynced;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { CatchExternalMove(); _anchorMin = value; SyncLocalPosition(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { CatchExternalMove(); _anchorMax = value; SyncLocalPosition(); }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { CatchExternalMove(); _pivot = value; SyncLocalPosition(); }
    }

    /// <summary>Size beyond the span of the anchors; the full size when both anchors meet.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { CatchExternalMove(); _sizeDelta = value; SyncLocalPosition(); }
    }

    /// <summary>The pivot's offset from its reference point in the anchor rectangle.</summary>
    public Vector2 AnchoredPosition
    {
        get { CatchExternalMove(); return _anchoredPosition; }
        set { CatchExternalMove(); _anchoredPosition = value; SyncLocalPosition(); }
    }

    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>The rectangle in this transform's own space (relative to the pivot, before scale).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in local units: the parent's span between the anchors plus the size delta.</summary>
    public Vector2 Size
    {
        get
        {
            if (ParentRect is not { } parent) return _sizeDelta;
            return parent.Size * (_anchorMax - _anchorMin) + _sizeDelta;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the anchored span is subtracted).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var delta = SizeDelta;
        if (axis == 0) delta.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else delta.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = delta;
    }

    /// <summary>The four corners in world space (screen pixels under a screen-space canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners.", nameof(corners));
        SyncTree();
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The screen-space bounds of the rectangle (the box around its corners when rotated).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            return Bounds(c);
        }
    }

    internal static Rect Bounds(ReadOnlySpan<Vector3> c)
    {
        var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)), MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
        var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)), MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>True when the screen point lies inside the rectangle (tested in local space, so rotation is honoured).</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        SyncTree();
        var local = InverseTransformPoint(new Vector3(screen, 0));
        return Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Where the pivot would sit, relative to the parent's pivot, for a zero anchored position.</summary>
    private Vector2 AnchorReference()
    {
        if (ParentRect is not { } parent) return Vector2.Zero;
        var pr = parent.Rect;
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return pr.Min + pr.Size * anchor;
    }

    private void CatchExternalMove()
    {
        var local = new Vector2(LocalPosition.X, LocalPosition.Y);
        var moved = local != _syncedLocal;
        var reparented = Parent != _syncedParent;
        if (!moved && !reparented) return;
        if (moved && reparented && _hasSynced)
        {
            // Reparented keeping the world pose: keep the size on screen too, whatever the new parent's size.
            var span = (ParentRect?.Size ?? Vector2.Zero) * (_anchorMax - _anchorMin);
            _sizeDelta = _syncedSize - span;
        }
        if (moved) _anchoredPosition = local - AnchorReference();
        _syncedLocal = local;
        _syncedParent = Parent;
    }

    /// <summary>Writes the local position that the anchored position asks for (after the parent's size may have changed).</summary>
    internal void SyncLocalPosition()
    {
        var target = AnchorReference() + _anchoredPosition;
        var local = LocalPosition;
        if (local.X != target.X || local.Y != target.Y) LocalPosition = new Vector3(target, local.Z);
        _syncedLocal = target;
        _syncedParent = Parent;
        _syncedSize = Size;
        _hasSynced = true;
    }

    /// <summary>Brings this transform in step, assuming its parent already is.</summary>
    internal void SyncSelf()
    {
        CatchExternalMove();
        SyncLocalPosition();
    }

    /// <summary>Brings this transform and its ancestors in step, parents first.</summary>
    internal void SyncTree()
    {
        ParentRect?.SyncTree();
        CatchExternalMove();
        SyncLocalPosition();
    }

    /// <summary>Places a root canvas: centred on the screen, sized to it in canvas units, scaled to pixels.</summary>
    internal void SetRootPose(Vector2 screenSize, float scale)
    {
        _anchorMin = _anchorMax = _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = screenSize / scale;
        Position = new Vector3(screenSize * 0.5f, 0);
        Rotation = Quaternion.Identity;
        var s = new Vector3(scale, scale, 1f);
        if (LocalScale != s) LocalScale = s;
        var local = new Vector2(LocalPosition.X, LocalPosition.Y);
        _anchoredPosition = local - AnchorReference();
        _syncedLocal = local;
        _syncedParent = Parent;
        _syncedSize = Size;
        _hasSynced = true;
    }

    internal override void CopyPoseFrom(Transform other)
    {
        base.CopyPoseFrom(other);
        if (other is not RectTransform r) return;
        _anchorMin = r._anchorMin;
        _anchorMax = r._anchorMax;
        _pivot = r._pivot;
        _sizeDelta = r._sizeDelta;
        _anchoredPosition = r._anchoredPosition;
        _syncedLocal = r._syncedLocal;
        _syncedSize = r._syncedSize;
        _hasSynced = r._hasSynced;
    }
}
