using Game.Scripts.Content;
using Game.Scripts.Views.Library;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;

namespace Game.Scripts.Scene;

/// <summary>A level's small pictures for the library, made from its level file when its tile is first shown.</summary>
internal static class LibraryPictures
{
    /// <summary>At most this many pixels on a side: a tile is small, and a drawn picture can be up to 256 across.</summary>
    public const int MaxSide = 64;

    /// <summary>The level's title and small pictures; none, with a warning, for a level that cannot be read.</summary>
    public static LibraryPicture? Load(LevelContent content, string name)
    {
        try
        {
            var level = content.LoadLevel(name);
            var original = PictureTextures.Original(level);
            return new LibraryPicture(level.Title, Small(original, original), Small(PictureTextures.Greyscale(level), original));
        }
        catch (Exception ex) when (ex is InvalidContentException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Library: the picture of \"{name}\" cannot be shown: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// The picture cut down by whole steps, keeping each step's middle pixel (the pictures are pixel art); pure black,
    /// where the board has no socket, lets the tile show through.
    /// </summary>
    private static Texture2D Small(Texture2D picture, Texture2D original)
    {
        var step = Math.Max(1, (Math.Max(picture.Width, picture.Height) + MaxSide - 1) / MaxSide);
        var small = new Texture2D((picture.Width + step - 1) / step, (picture.Height + step - 1) / step, picture.Name + "_small") { FilterMode = FilterMode.Point };
        for (var y = 0; y < small.Height; y++)
            for (var x = 0; x < small.Width; x++)
            {
                var (px, py) = (Math.Min(picture.Width - 1, x * step + step / 2), Math.Min(picture.Height - 1, y * step + step / 2));
                var under = original.GetPixel(px, py);
                small.SetPixel(x, y, under.R == 0 && under.G == 0 && under.B == 0 ? Color.Clear : picture.GetPixel(px, py));
            }
        small.Apply();
        return small;
    }
}
