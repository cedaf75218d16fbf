using System.Numerics;

namespace Glowboard.Engine.UI;

/// <summary>A coloured rounded rectangle, or a texture region tinted by the colour.</summary>
public class Image : Graphic
{
    /// <summary>The texture look; null draws the flat colour.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Corner radius in canvas units; 0 is a sharp rectangle.</summary>
    public float CornerRadius { get; set; }

    /// <summary>An optional soft drop shadow drawn beneath the image.</summary>
    public Shadow? Shadow { get; set; }

    /// <summary>Keeps a sprite's aspect ratio inside the rect (letterboxed) instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }
}

/// <summary>A soft shadow: offset and blur radius in canvas units (y up, so a negative y falls below).</summary>
public readonly record struct Shadow(Color Color, Vector2 Offset, float Softness);
