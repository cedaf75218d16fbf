using Game.Scripts.Content;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;

namespace Game.Scripts.Scene;

/// <summary>The level's picture as textures: the original colours, and the greyscale version shown during play.</summary>
public static class PictureTextures
{
    public static Texture2D Original(LevelDefinition level) => Make(level, $"{level.Name}_original", static c => c);

    /// <summary>Brightness only, lifted a little so that dark areas still read as picture and the numbers stay legible.</summary>
    public static Texture2D Greyscale(LevelDefinition level) => Make(level, $"{level.Name}_greyscale", static c =>
    {
        var v = 0.18f + 0.62f * c.Grayscale;
        return new Color(v, v, v, c.A);
    });

    private static Texture2D Make(LevelDefinition level, string name, Func<Color, Color> look)
    {
        var texture = new Texture2D(level.PictureWidth, level.PictureHeight, name) { FilterMode = FilterMode.Point };
        for (var y = 0; y < level.PictureHeight; y++)
            for (var x = 0; x < level.PictureWidth; x++)
            {
                // The file lists rows from the top; texture rows count from the bottom.
                texture.SetPixel(x, level.PictureHeight - 1 - y, look(level.PixelAt(x, y)));
            }
        texture.Apply();
        return texture;
    }
}
