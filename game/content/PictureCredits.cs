namespace Game.Scripts.Content;

/// <summary>
/// The credits of the level pictures, in the levels folder: the paragraph under "## In short" is what the game
/// shows; the rest of the file records every picture's source and licence.
/// </summary>
public static class PictureCredits
{
    public const string FileName = "CREDITS.md";
    public const string ShortHeading = "## In short";

    /// <summary>The lines of the short section, without blank lines; empty when the file or the section is missing.</summary>
    public static IReadOnlyList<string> InShort(string levelsFolder)
    {
        string text;
        try
        {
            text = File.ReadAllText(Path.Combine(levelsFolder, FileName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
        var lines = text.Split('\n').Select(l => l.TrimEnd('\r').Trim()).ToList();
        var start = lines.IndexOf(ShortHeading);
        if (start < 0) return [];
        return lines.Skip(start + 1).TakeWhile(l => !l.StartsWith('#')).Where(l => l.Length > 0).ToList();
    }
}
