namespace Glowboard.Engine.UI;

/// <summary>How a canvas scaled with the screen size reconciles the window's width and height.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend the width and height ratios by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>The smaller ratio: the whole reference area always fits in the window.</summary>
    Expand,

    /// <summary>The larger ratio: the reference area always covers the window.</summary>
    Shrink,
}
