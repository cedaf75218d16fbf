namespace Game.Scripts.Content;

/// <summary>
/// The level names in play order: one level per line of a text file, its name and, after a space, the library
/// category it is shown in (optional); '#' starts a comment line.
/// </summary>
public static class LevelList
{
    public const string FileName = "levels.txt";

    /// <summary>The category of a level the list gives none.</summary>
    public const string NoCategory = "other";

    /// <summary>One listed level.</summary>
    public readonly record struct Entry(string Name, string Category);

    public static List<string> Load(string path) => LoadEntries(path).Select(e => e.Name).ToList();

    public static List<Entry> LoadEntries(string path)
    {
        var file = Path.GetFileName(path);
        var lines = ContentFiles.ReadText(path, "level list").Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        var entries = new List<Entry>();
        var names = new HashSet<string>();
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var words = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            var name = words[0];
            if (!IsValidName(name)) throw new ContentFormatException(file, i + 1, $"\"{name}\" is not a level name (letters, digits, '-' and '_' only)");
            if (words.Length > 2) throw new ContentFormatException(file, i + 1, $"one level a line: its name and its category, not \"{line}\"");
            var category = words.Length == 2 ? words[1] : NoCategory;
            if (!IsValidName(category)) throw new ContentFormatException(file, i + 1, $"\"{category}\" is not a category (letters, digits, '-' and '_' only)");
            if (!names.Add(name)) throw new ContentFormatException(file, i + 1, $"level \"{name}\" is listed twice");
            entries.Add(new Entry(name, category));
        }
        if (entries.Count == 0) throw new ContentFormatException(file, 0, "the level list names no level");
        return entries;
    }

    /// <summary>
    /// Names become file names, so dots and path separators are excluded; an empty name is refused
    /// too.
    /// </summary>
    public static bool IsValidName(string name) =>
        name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
