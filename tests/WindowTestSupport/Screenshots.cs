namespace Glowboard.WindowTestSupport;

/// <summary>Reads back the screenshots the window writes.</summary>
public static class Screenshots
{
    /// <summary>Decodes a PNG whatever its file is called (raylib's own loader goes by the extension). Unload it when done.</summary>
    public static Raylib_cs.Image Load(string path) => Raylib_cs.Raylib.LoadImageFromMemory(".png", File.ReadAllBytes(path));
}
