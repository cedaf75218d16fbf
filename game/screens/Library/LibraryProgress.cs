using Game.Scripts.Content;

namespace Game.Scripts.Views.Library;

/// <summary>How a picture shows in the library.</summary>
public enum LibraryTileState
{
    /// <summary>Completed: the picture revealed; it can be played again.</summary>
    Done,

    /// <summary>Among the next levels: its greyscale board; it can be played ahead.</summary>
    Next,

    /// <summary>Later in the list: a lock.</summary>
    Locked,
}

/// <summary>Which pictures of the level list are done, next or locked, from the saved level and the completed pictures.</summary>
public static class LibraryProgress
{
    /// <summary>The level in play and the ones after it that the library opens.</summary>
    public const int OpenAhead = 3;

    /// <summary>
    /// The state of the level at <paramref name="index"/> of the list. The levels before the saved one are done, and
    /// all of them once the list has been played through; a completed picture (a replay, say) is done wherever it is.
    /// </summary>
    public static LibraryTileState StateOf(int index, string name, int playerLevel, int count, IReadOnlySet<string> completed)
    {
        var current = Math.Max(1, playerLevel) - 1;
        if (current >= count || index < current || completed.Contains(name)) return LibraryTileState.Done;
        return index < current + OpenAhead ? LibraryTileState.Next : LibraryTileState.Locked;
    }

    /// <summary>The categories in the order their first level comes in the list.</summary>
    public static List<LibraryCategory> Categories(IReadOnlyList<LevelList.Entry> entries) =>
        entries.Select((e, i) => (e, i)).GroupBy(p => p.e.Category)
            .Select(g => new LibraryCategory(g.Key, g.Select(p => (p.i, p.e.Name)).ToList()))
            .ToList();

    /// <summary>"sea-life" reads "Sea life".</summary>
    public static string Title(string category)
    {
        var words = category.Replace('_', ' ').Replace('-', ' ').Trim();
        return words.Length == 0 ? category : char.ToUpperInvariant(words[0]) + words[1..];
    }
}
