using Game.Scripts.Behaviours;

namespace Glowboard.LevelMaker;

/// <summary>
/// The board a picture makes: each socket's LED colour, or none for background, and the legend colour that
/// paints each LED colour in the level's picture.
/// </summary>
public sealed class SocketGrid
{
    private SocketGrid(int columns, int rows, LedColor?[] cells, List<LedColor> colors, Dictionary<LedColor, (byte R, byte G, byte B)> legend)
    {
        Columns = columns;
        Rows = rows;
        Cells = cells;
        Colors = colors;
        Legend = legend;
    }

    public int Columns { get; }
    public int Rows { get; }

    /// <summary>Row by row from the top; null is background.</summary>
    public LedColor?[] Cells { get; }

    /// <summary>The colours kept, the most used first: the palette's order.</summary>
    public IReadOnlyList<LedColor> Colors { get; }

    public IReadOnlyDictionary<LedColor, (byte R, byte G, byte B)> Legend { get; }

    public LedColor? At(int column, int row) => Cells[row * Columns + column];

    /// <summary>Less than half opaque counts as background.</summary>
    private const byte OpaqueEnough = 128;

    private static readonly int Background = Enum.GetValues<LedColor>().Length;

    /// <summary>
    /// Scales the picture to at most <paramref name="size"/> sockets on its longer side (never up), gives each
    /// socket the colour most of its pixels match, and keeps the <paramref name="maxColors"/> most used colours.
    /// </summary>
    public static SocketGrid Make(Picture picture, LedColorMatcher matcher, int size, int maxColors)
    {
        var (w, h) = (picture.Width, picture.Height);
        var across = Math.Min(size, Math.Max(w, h));
        var columns = w >= h ? across : Math.Max(1, (int)Math.Round((double)w * across / h));
        var rows = h >= w ? across : Math.Max(1, (int)Math.Round((double)h * across / w));

        var classes = Background + 1;
        var votes = new int[columns * rows * classes];
        var sums = new long[Background * 3];
        var matched = new Dictionary<int, LedColor>();
        for (var y = 0; y < h; y++)
        {
            var row = (int)((long)y * rows / h);
            for (var x = 0; x < w; x++)
            {
                var cell = row * columns + (int)((long)x * columns / w);
                var (r, g, b, a) = picture.At(x, y);
                if (a < OpaqueEnough)
                {
                    votes[cell * classes + Background]++;
                    continue;
                }
                var key = r << 16 | g << 8 | b;
                if (!matched.TryGetValue(key, out var color)) matched[key] = color = matcher.Match(r, g, b);
                votes[cell * classes + (int)color]++;
                sums[(int)color * 3] += r;
                sums[(int)color * 3 + 1] += g;
                sums[(int)color * 3 + 2] += b;
            }
        }

        var cells = new LedColor?[columns * rows];
        var use = new int[Background];
        for (var i = 0; i < cells.Length; i++)
        {
            // Ties go to the lower class, so a colour wins over background.
            var best = 0;
            for (var c = 1; c < classes; c++)
                if (votes[i * classes + c] > votes[i * classes + best]) best = c;
            if (best == Background) continue;
            cells[i] = (LedColor)best;
            use[best]++;
        }
        var kept = Enumerable.Range(0, Background).Where(c => use[c] > 0)
            .OrderByDescending(c => use[c]).ThenBy(c => c).Take(maxColors).Select(c => (LedColor)c).ToList();
        if (kept.Count == 0) throw new LevelMakerException("the picture is background everywhere (transparent): there is nothing to make sockets of");

        var legend = new Dictionary<LedColor, (byte, byte, byte)>();
        foreach (var color in Enum.GetValues<LedColor>())
        {
            if (!matcher.Offered.Contains(color)) continue;
            var pixels = votes.Where((_, i) => i % classes == (int)color).Sum();
            (byte, byte, byte)? mean = null;
            if (pixels > 0)
            {
                var s = (int)color * 3;
                mean = ((byte)(sums[s] / pixels), (byte)(sums[s + 1] / pixels), (byte)(sums[s + 2] / pixels));
            }
            legend[color] = matcher.LegendColor(color, mean);
        }

        // Cells of a colour that was not kept take the kept colour that looks most like it.
        for (var i = 0; i < cells.Length; i++)
            if (cells[i] is { } c && !kept.Contains(c))
                cells[i] = kept.MinBy(k => Distance(legend[k], legend[c]));
        return new SocketGrid(columns, rows, cells, kept, kept.ToDictionary(k => k, k => legend[k]));
    }

    private static int Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b)
    {
        int dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B;
        return dr * dr + dg * dg + db * db;
    }
}
