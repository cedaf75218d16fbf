namespace Glowboard.Engine.Raylib;

/// <summary>The font the game ships with, in the content folder's fonts.</summary>
public static class BundledFont
{
    public const string FileName = "Quicksand-Bold.ttf";

    /// <summary>The bundled font in the content folder the program was installed or built with, or null.</summary>
    public static string? Find()
    {
        try
        {
            var path = ContentPaths.Combine("fonts", FileName);
            return File.Exists(path) ? path : null;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }
}
