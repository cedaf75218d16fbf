/*
 * Computes wood and stone textures pixel by pixel, with no image files. Each public method hands
 * `Draw` a shading function of u and v, both from 0 up to but not including 1; `Draw` runs it for
 * each pixel, darkens the rim and applies the texture. Nothing is cached, so each call paints a
 * new texture.
 */
using Glowboard.Engine;
using Glowboard.Engine.Rendering;

namespace Game.Scripts.Scenery;

/// <summary>The alternative table tops, drawn in code: dark walnut, pale birch planks and blue-grey slate.</summary>
public static class BackgroundTextures
{
    public static Texture2D Walnut(int width = 384, int height = 256)
    {
        Color light = new(0.47f, 0.3f, 0.2f), dark = new(0.27f, 0.16f, 0.1f);
        return Draw("Walnut", width, height, (u, v) =>
        {
            // Tight, wavy grain with a few darker knots.
            var band = MathF.Sin(u * 62f + MathF.Sin(v * 7f + u * 2f) * 3f) * 0.5f + 0.5f;
            // Each knot is 1 at its centre and fades to about 0.37 at a distance of 1/30 (first)
            // or 0.027 (second).
            var knot = MathF.Exp(-(Sq(u - 0.3f) + Sq(v - 0.62f)) * 900f) + MathF.Exp(-(Sq(u - 0.74f) + Sq(v - 0.28f)) * 1400f);
            return Color.Lerp(light, dark, Math.Clamp(band * 0.55f + knot * 0.8f, 0f, 1f));
        });
    }

    public static Texture2D BirchPlanks(int width = 384, int height = 256)
    {
        Color light = new(0.96f, 0.9f, 0.8f), dark = new(0.83f, 0.74f, 0.62f), seam = new(0.55f, 0.45f, 0.36f);
        return Draw("BirchPlanks", width, height, (u, v) =>
        {
            const int planks = 6;
            // As v stays below 1, this runs from 0 to 5; v = 0.5 gives plank 3, across 0.
            var plank = (int)(v * planks);
            var across = v * planks - plank;
            if (across < 0.035f) return seam;
            // Each plank's grain is shifted so the seams do not line up.
            var grain = MathF.Sin(u * 38f + plank * 2.3f + MathF.Sin(u * 4f + plank) * 1.5f) * 0.5f + 0.5f;
            // The weight peaks at 0.55, so it needs no clamp; odd planks are slightly darker.
            return Color.Lerp(light, dark, grain * 0.45f + (plank % 2) * 0.1f);
        });
    }

    public static Texture2D Slate(int width = 384, int height = 256)
    {
        Color light = new(0.5f, 0.56f, 0.63f), dark = new(0.29f, 0.33f, 0.4f);
        return Draw("Slate", width, height, (u, v) =>
        {
            var cloud = MathF.Sin(u * 9f + MathF.Sin(v * 6f) * 1.7f) * MathF.Sin(v * 7f - u * 3f) * 0.5f + 0.5f;
            // Specks lighten, because this Lerp runs from dark to light.
            var speck = Hash(u * width, v * height) > 0.985f ? 0.25f : 0f;
            return Color.Lerp(dark, light, Math.Clamp(cloud * 0.7f + speck, 0f, 1f));
        });
    }

    private static Texture2D Draw(string name, int width, int height, Func<float, float, Color> shade)
    {
        var texture = new Texture2D(width, height, name);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                float u = x / (float)width, v = y / (float)height;
                var c = shade(u, v);
                // A soft vignette keeps the eye on the board.
                var edge = 1f - Math.Clamp((Sq(u - 0.5f) * 1.1f + Sq(v - 0.5f) * 1.6f - 0.03f) * 1.4f, 0f, 0.45f);
                // The factor is 1 at the centre and bottoms out at 0.55 in the corners.
                texture.SetPixel(x, y, new Color(c.R * edge, c.G * edge, c.B * edge));
            }
        texture.Apply();
        return texture;
    }

    private static float Sq(float x) => x * x;

    private static float Hash(float x, float y)
    {
        var h = MathF.Sin(MathF.Floor(x) * 127.1f + MathF.Floor(y) * 311.7f) * 43758.547f;
        // Subtracting the floor keeps negatives in range too: −3.25 gives 0.75.
        return h - MathF.Floor(h);
    }
}
