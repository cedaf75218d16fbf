using Rl = Raylib_cs.Raylib;

namespace Glowboard.Engine.Raylib;

/// <summary>Writes what the window has drawn so far to a PNG file.</summary>
internal static class ScreenPng
{
    /// <summary>
    /// Encodes the screen as PNG in memory and writes the bytes ourselves: raylib's own export picks the format
    /// from the file's extension and refuses a path without ".png".
    /// </summary>
    public static unsafe bool Write(string path)
    {
        var image = Rl.LoadImageFromScreen();
        try
        {
            var size = 0;
            byte* data;
            fixed (byte* ext = ".png\0"u8) data = (byte*)Rl.ExportImageToMemory(image, (sbyte*)ext, &size);
            if (data is null || size <= 0) return false;
            try
            {
                File.WriteAllBytes(path, new ReadOnlySpan<byte>(data, size));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
            finally
            {
                Rl.MemFree(data);
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
