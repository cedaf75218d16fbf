using Glowboard.Engine.Rendering;

namespace Game.Scripts.Views.Gallery;

/// <summary>A completed level as the gallery shows it: its name and its picture in colour.</summary>
public sealed record GalleryPicture(string Title, Texture2D Picture);
