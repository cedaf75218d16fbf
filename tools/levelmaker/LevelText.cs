/*
 * Builds the whole level file in memory: a header, a legend for the grid's colours, then one line
 * of letters per row. Legend and picture take their letters from the same table, which is what
 * ties a cell to its colour. LevelMakerCommand.Make parses the text again and compares it with the
 * grid before saving it.
 */
using System.Globalization;
using System.Text;
using Game.Scripts.Behaviours;

namespace Glowboard.LevelMaker;

/// <summary>Writes a board in the level file format: one picture pixel per socket, one legend letter per colour.</summary>
public static class LevelText
{
    public const char BackgroundKey = '.';

    /// <summary>
    /// Letters must differ from each other and from BackgroundKey. Write throws on a colour with no
    /// entry here.
    /// </summary>
    private static readonly Dictionary<LedColor, char> Keys = new()
    {
        [LedColor.RED] = 'R',
        [LedColor.ORANGE] = 'O',
        [LedColor.YELLOW] = 'Y',
        [LedColor.GREEN] = 'G',
        [LedColor.BLUE] = 'B',
        [LedColor.DARK_BLUE] = 'D',
        [LedColor.PURPLE] = 'P',
        [LedColor.BROWN] = 'N',
        [LedColor.WHITE] = 'W',
        [LedColor.BLACK] = 'K',
        [LedColor.PINK] = 'I',
    };

    public static string Write(SocketGrid grid, string title, string pictureFile)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"# Made by the level maker from {pictureFile}.\n");
        text.Append(CultureInfo.InvariantCulture, $"title: {title}\n");
        text.Append(CultureInfo.InvariantCulture, $"colors: {string.Join(' ', grid.Colors)}\n");
        text.Append("\nlegend:\n");
        // Pure black is what drops a socket out of the board.
        text.Append(CultureInfo.InvariantCulture, $"  {BackgroundKey} = #000000\n");
        foreach (var color in grid.Colors)
        {
            var (r, g, b) = grid.Legend[color];
            // Two hex digits per channel, so (255, 0, 10) becomes #FF000A.
            text.Append(CultureInfo.InvariantCulture, $"  {Keys[color]} = #{r:X2}{g:X2}{b:X2}\n");
        }
        text.Append("\npicture:\n");
        for (var row = 0; row < grid.Rows; row++)
        {
            text.Append("  ");
            for (var column = 0; column < grid.Columns; column++)
                text.Append(grid.At(column, row) is { } c ? Keys[c] : BackgroundKey);
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>"sea-turtle" reads "Sea turtle".</summary>
    public static string TitleFromName(string name)
    {
        var words = name.Replace('_', ' ').Replace('-', ' ').Trim();
        // A name made only of dashes and underscores leaves no words, so it is returned unchanged.
        return words.Length == 0 ? name : char.ToUpperInvariant(words[0]) + words[1..];
    }
}
