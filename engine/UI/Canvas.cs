using System.Numerics;

namespace Glowboard.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the 3D view in window pixels.</summary>
    ScreenSpaceOverlay,
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels, whatever the window size.</summary>
    ConstantPixelSize,

    /// <summary>The canvas is laid out at a reference resolution and scaled to the window.</summary>
    ScaleWithScreenSize,
}

/// <summary>The root of a UI tree, drawn over the 3D view in its sort order and scaled to the window.</summary>
/// <remarks>A canvas inside another one draws as part of it unless it overrides sorting.</remarks>
public sealed class Canvas : Behaviour
{
    private float _constantScale = 1f;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Canvases with a higher order are drawn later, over those with a lower one, and get the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>For a nested canvas: draw and sort on its own by <see cref="SortOrder"/> instead of within its parent.</summary>
    public bool OverrideSorting { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>The size the layout was designed for (with <see cref="CanvasScaleMode.ScaleWithScreenSize"/>).</summary>
    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    /// <summary>0 scales with the width, 1 with the height, in between blends them logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>Pixels per canvas unit. Settable for constant pixel size; computed from the window otherwise.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRootCanvas) return RootCanvas.ScaleFactor;
            return ScaleMode == CanvasScaleMode.ConstantPixelSize ? _constantScale : ScaleFor(WindowSize());
        }
        set => _constantScale = value > 0 ? value : 1f;
    }

    public RectTransform? RectTransform => SceneObjectOrNull?.Transform as RectTransform;

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The nearest canvas above this one, enabled or not (a disabled one hides this one).</summary>
    public Canvas? ParentCanvas => Transform.Parent is { } p ? Of(p, includeDisabled: true) : null;

    /// <summary>True when a canvas above this one is switched off, which hides this one too.</summary>
    public bool IsHiddenByParent
    {
        get
        {
            for (var c = ParentCanvas; c is not null; c = c.ParentCanvas)
                if (!c.Enabled) return true;
            return false;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>True when this canvas is drawn and sorted on its own (a root, or a nested one overriding sorting).</summary>
    public bool IsSortRoot => IsRootCanvas || OverrideSorting;

    /// <summary>The scale for a window size, by the reference resolution and match of this canvas.</summary>
    public float ScaleFor(Vector2 window)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return _constantScale;
        var rx = ReferenceResolution.X > 0 ? window.X / ReferenceResolution.X : 1f;
        var ry = ReferenceResolution.Y > 0 ? window.Y / ReferenceResolution.Y : 1f;
        if (ScreenMatchMode == ScreenMatchMode.Expand) return Math.Min(rx, ry);
        if (ScreenMatchMode == ScreenMatchMode.Shrink) return Math.Max(rx, ry);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        var log = (1 - match) * MathF.Log2(rx) + match * MathF.Log2(ry);
        return MathF.Pow(2, log);
    }

    /// <summary>The nearest canvas on or above a transform (by default only an enabled one).</summary>
    public static Canvas? Of(Transform? from, bool includeDisabled = false)
    {
        for (var t = from; t is not null; t = t.Parent)
            foreach (var c in t.SceneObject.Components)
                if (c is Canvas canvas && (includeDisabled || canvas.Enabled) && !canvas.IsDestroyed) return canvas;
        return null;
    }

    /// <summary>Recomputes every canvas's size and every layout of the current world now.</summary>
    public static void ForceUpdateCanvases() => GameEngine.Current.EventSystem.UpdateLayout();

    private Vector2 WindowSize()
    {
        var engine = SceneObjectOrNull?.World?.Engine ?? GameEngine.Current;
        return new Vector2(engine.Screen.WindowWidth, engine.Screen.WindowHeight);
    }

    protected internal override void OnEnable() => SceneObject.World?.Engine.EventSystem.Register(this);

    protected internal override void OnDisable() => SceneObject.World?.Engine.EventSystem.Unregister(this);
}
