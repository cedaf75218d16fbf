namespace Glowboard.Engine.Raylib;

/// <summary>The font the game ships with, found beside the program or in the source tree it runs from.</summary>
public static class BundledFont
{
    public const string FileName = "Quicksand-Bold.ttf";

    /// <summary>The bundled font beside the program, or under a content folder above the working directory.</summary>
    public static string? Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "fonts", FileName);
                if (File.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}
