namespace Game.Scripts.Views.Library;

/// <summary>One category of the library: its name and its levels with their places in the level list.</summary>
public sealed record LibraryCategory(string Name, IReadOnlyList<(int Index, string Level)> Levels);
