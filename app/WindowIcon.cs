using Glowboard.Engine;
using Rl = Raylib_cs.Raylib;

namespace Glowboard.App;

/// <summary>The game's icon on its window (the title bar, the task bar and the window switcher).</summary>
internal static class WindowIcon
{
    /// <summary>The icon installed beside the program.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "glowboard.png");

    /// <summary>Puts the icon on the open window; a missing or unreadable icon costs only the icon, with a warning.</summary>
    public static bool Apply(string path)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"The window icon {path} is missing; the window keeps the system's icon.");
            return false;
        }
        var image = Rl.LoadImage(path);
        try
        {
            if (image.Width == 0 || image.Height == 0)
            {
                Log.Warning($"The window icon {path} could not be read; the window keeps the system's icon.");
                return false;
            }
            Rl.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            Rl.SetWindowIcon(image);
            return true;
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
