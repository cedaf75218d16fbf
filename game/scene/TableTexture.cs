using Glowboard.Engine;
using Glowboard.Engine.Rendering;

namespace Game.Scripts.Scene;

/// <summary>
/// The table top: warm wood grain running across the screen, darkening softly toward the edges so the eye
/// rests on the board.
/// </summary>
internal static class TableTexture
{
    private static readonly Color Light = new(0.86f, 0.64f, 0.44f);
    private static readonly Color Dark = new(0.66f, 0.44f, 0.27f);

    public static Texture2D Build(int width = 384, int height = 256)
    {
        var texture = new Texture2D(width, height, "TableWood");
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                float u = x / (float)width, v = y / (float)height;
                // Long bands bent by a slow wave, with a faint fine grain on top.
                var band = MathF.Sin(u * 46f + MathF.Sin(v * 5.5f) * 2.4f + MathF.Sin(v * 17f + u * 3f) * 0.35f) * 0.5f + 0.5f;
                var grain = MathF.Sin(u * 310f + v * 9f) * 0.5f + 0.5f;
                var wood = Color.Lerp(Light, Dark, band * 0.35f + grain * 0.08f);
                var dx = u - 0.5f;
                var dy = v - 0.5f;
                var vignette = 1f - Math.Clamp((dx * dx * 1.1f + dy * dy * 1.6f - 0.03f) * 1.6f, 0f, 0.5f);
                texture.SetPixel(x, y, new Color(wood.R * vignette, wood.G * vignette, wood.B * vignette));
            }
        texture.Apply();
        return texture;
    }
}
