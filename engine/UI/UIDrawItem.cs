using System.Numerics;

namespace Glowboard.Engine.UI;

/// <summary>
/// One graphic ready to draw, in window pixels with the origin at the bottom-left and y up (a top-left renderer flips y).
/// <see cref="ScreenRect"/> is the unrotated rectangle around <see cref="Center"/>; when <see cref="Rotation"/> is not 0
/// draw it turned by that many degrees (counter-clockwise) about its centre.
/// </summary>
public readonly record struct UIDrawItem(
    Graphic Graphic,
    UIDrawKind Kind,
    Rect ScreenRect,
    float Rotation,
    Color Color,
    float CornerRadius,
    Shadow? Shadow,
    Sprite? Sprite,
    TextLayout? Text)
{
    public Vector2 Center => ScreenRect.Center;
}
