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

/// <summary>A region of a texture. The texture is whatever object the renderer draws (a platform texture).</summary>
public sealed class Sprite
{
    public Sprite(object? texture, int pixelWidth, int pixelHeight) : this(texture, new Rect(0, 0, 1, 1), new Vector2(pixelWidth, pixelHeight)) { }

    /// <param name="texture">The texture to sample.</param>
    /// <param name="uv">The region in normalised texture coordinates, origin bottom-left.</param>
    /// <param name="pixelSize">The region's size in texture pixels (used for aspect and preferred size).</param>
    public Sprite(object? texture, Rect uv, Vector2 pixelSize)
    {
        Texture = texture;
        Uv = uv;
        PixelSize = pixelSize;
    }

    public object? Texture { get; }
    public Rect Uv { get; }
    public Vector2 PixelSize { get; }

    public float Aspect => PixelSize.Y <= 0 ? 1f : PixelSize.X / PixelSize.Y;
}

/// <summary>A soft shadow: offset and blur radius in canvas units (y up, so a negative y falls below).</summary>
public readonly record struct Shadow(Color Color, Vector2 Offset, float Softness);
