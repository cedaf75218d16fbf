using System.Numerics;
using Glowboard.Engine.Rendering;

namespace Glowboard.Engine.UI;

/// <summary>A region of a texture, drawn stretched over an image's rect.</summary>
public sealed class Sprite
{
    /// <summary>The whole texture.</summary>
    public Sprite(Texture2D texture) : this(texture, new Rect(0, 0, 1, 1)) { }

    /// <param name="texture">The texture to sample.</param>
    /// <param name="uv">The region in normalised texture coordinates, origin bottom-left.</param>
    public Sprite(Texture2D texture, Rect uv)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Texture = texture;
        Uv = uv;
        PixelSize = new Vector2(texture.Width * uv.Width, texture.Height * uv.Height);
    }

    public Texture2D Texture { get; }
    public Rect Uv { get; }

    /// <summary>The region's size in texels (its aspect and its preferred size in a layout).</summary>
    public Vector2 PixelSize { get; }

    public float Aspect => PixelSize.Y <= 0 ? 1f : PixelSize.X / PixelSize.Y;
}
