using Glowboard.Engine.Rendering;

namespace Game.Scripts.Views.Library;

/// <summary>A level's title and its small pictures for a library tile: revealed, and as its greyscale board.</summary>
public sealed record LibraryPicture(string Title, Texture2D Revealed, Texture2D Greyscale);
