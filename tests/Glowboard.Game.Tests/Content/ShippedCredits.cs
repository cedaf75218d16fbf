using Game.Scripts.Content;

namespace Glowboard.Game.Tests.Content;

/// <summary>Reads the picture credits' table and the level maker's batch list of the shipped levels.</summary>
internal static class ShippedCredits
{
    public const string FileName = PictureCredits.FileName;
    public const string BatchFile = "levels.batch";

    public sealed record Row(string Level, string Picture, string Source, string Licence)
    {
        /// <summary>The picture file under pictures/ that the row names in backquotes, if any.</summary>
        public string? PictureFile
        {
            get
            {
                const string prefix = "`pictures/";
                var start = Picture.IndexOf(prefix, StringComparison.Ordinal);
                if (start < 0) return null;
                start += prefix.Length;
                return Picture[start..Picture.IndexOf('`', start)];
            }
        }
    }

    /// <summary>The rows of the table, by level name.</summary>
    public static Dictionary<string, Row> Load(string levelsFolder)
    {
        var rows = new Dictionary<string, Row>();
        foreach (var line in File.ReadAllLines(Path.Combine(levelsFolder, FileName)))
        {
            if (!line.StartsWith("| ", StringComparison.Ordinal)) continue;
            var cells = line.Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            if (cells.Length != 4 || cells[0] == "Level") continue;
            rows[cells[0]] = new Row(cells[0], cells[1], cells[2], cells[3]);
        }
        return rows;
    }

    /// <summary>The picture each level of the batch list is made from; levels kept as drawn have none.</summary>
    public static Dictionary<string, string?> BatchPictures(string levelsFolder)
    {
        var pictures = new Dictionary<string, string?>();
        foreach (var line in File.ReadAllLines(Path.Combine(levelsFolder, "pictures", BatchFile)))
        {
            var words = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (words.Length < 5 || words[0].StartsWith('#')) continue;
            pictures[words[1]] = words[0] == "-" ? null : words[0];
        }
        return pictures;
    }

    public static string InShort(string levelsFolder) => string.Join('\n', PictureCredits.InShort(levelsFolder));
}
