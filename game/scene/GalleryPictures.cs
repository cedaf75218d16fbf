using Game.Scripts.Content;
using Game.Scripts.Views.Gallery;
using Glowboard.Engine;

namespace Game.Scripts.Scene;

/// <summary>A completed level's picture for the gallery, made from its level file.</summary>
internal static class GalleryPictures
{
    /// <summary>The level's title and original picture; none, with a warning, for a level that can no longer be read.</summary>
    public static GalleryPicture? Load(LevelContent content, string name)
    {
        try
        {
            var level = content.LoadLevel(name);
            return new GalleryPicture(level.Title, PictureTextures.Original(level));
        }
        catch (Exception ex) when (ex is InvalidContentException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Gallery: the picture of \"{name}\" cannot be shown: {ex.Message}");
            return null;
        }
    }
}
