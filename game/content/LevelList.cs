/*
 * Reads the play order from a text file, refusing bad or repeated names and a list without any,
 * and supplies the name rule that LevelContent applies again before it builds a level's path.
 */
namespace Game.Scripts.Content;

/// <summary>The level names in play order: one name per line of a text file, '#' starts a comment line.</summary>
public static class LevelList
{
    public const string FileName = "levels.txt";

    public static List<string> Load(string path)
    {
        var file = Path.GetFileName(path);
        var lines = ContentFiles.ReadText(path, "level list").Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        var names = new List<string>();
        for (var i = 0; i < lines.Length; i++)
        {
            // Blank and comment lines are skipped but still counted, so i + 1 is the line an
            // editor shows.
            var name = lines[i].Trim();
            if (name.Length == 0 || name.StartsWith('#')) continue;
            if (!IsValidName(name)) throw new ContentFormatException(file, i + 1, $"\"{name}\" is not a level name (letters, digits, '-' and '_' only)");
            if (names.Contains(name)) throw new ContentFormatException(file, i + 1, $"level \"{name}\" is listed twice");
            names.Add(name);
        }
        if (names.Count == 0) throw new ContentFormatException(file, 0, "the level list names no level");
        return names;
    }

    /// <summary>
    /// Names become file names, so dots and path separators are excluded; an empty name is refused
    /// too.
    /// </summary>
    public static bool IsValidName(string name) =>
        name.Length > 0 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
