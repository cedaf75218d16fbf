using System.Globalization;
using System.Numerics;
using Game.Scripts.Basics;
using Game.Scripts.Behaviours;

namespace Game.Scripts.Content;

/// <summary>What a socket will need once it has sampled the picture: a colour, or nothing when it drops out over black.</summary>
public readonly record struct PlannedSocket(int Column, int Row, LedColor? Need);

/// <summary>A level that loads but whose picture and board disagree; the line is the picture row or manual entry at fault.</summary>
public readonly record struct LevelDisagreement(string File, int Line, int Column, int Row, string Problem)
{
    public override string ToString() => $"{File}:{Line}: socket {Column + 1},{Row + 1}: {Problem}";
}

/// <summary>
/// Predicts what the board's sockets will read from the picture, so that a level can be checked for
/// playability before it is ever built: every socket needs a palette colour, and every palette colour has sockets.
/// </summary>
public static class LevelPlan
{
    /// <summary>The pixel a socket at the centre of its cell looks down on.</summary>
    public static (int X, int Y) PixelUnder(LevelDefinition level, int column, int row)
    {
        var k = level.PixelsPerSocket;
        return (column * k + k / 2, row * k + k / 2);
    }

    public static List<PlannedSocket> Sockets(LevelDefinition level, IReadOnlyList<ColorDetectorData> ranges)
    {
        var list = new List<PlannedSocket>(level.Columns * level.Rows);
        for (var row = 0; row < level.Rows; row++)
            for (var column = 0; column < level.Columns; column++)
            {
                var (x, y) = PixelUnder(level, column, row);
                var reading = Reading(level, ranges, x, y);
                list.Add(new PlannedSocket(column, row, reading is null ? null : level.ManualColorAt(column, row) ?? reading));
            }
        return list;
    }

    /// <summary>
    /// Throws a <see cref="ContentFormatException"/> when the level cannot be completed: with its palette, or with an
    /// indicator that a touch on a socket does not bring into that socket.
    /// </summary>
    public static void Validate(LevelDefinition level, IReadOnlyList<ColorDetectorData> ranges)
    {
        var file = Path.GetFileName(level.FilePath);
        var sockets = Sockets(level, ranges);
        var used = new HashSet<LedColor>();
        foreach (var socket in sockets)
        {
            if (socket.Need is not { } need) continue;
            if (!level.Colors.Contains(need))
            {
                var (x, y) = PixelUnder(level, socket.Column, socket.Row);
                var entry = level.Legend[level.KeyAt(x, y)];
                throw new ContentFormatException(file, entry.Line,
                    $"legend '{entry.Key}' ({entry.Color.ToHex()}) reads as {need}, which is not in colors (socket {socket.Column + 1},{socket.Row + 1})");
            }
            used.Add(need);
        }
        if (used.Count == 0) throw new ContentFormatException(file, 0, "no socket is left: the picture under the board is all black");
        foreach (var color in level.Colors)
            if (!used.Contains(color))
                throw new ContentFormatException(file, level.ColorsLine, $"colour {color} is in colors but no socket needs it");
        ValidateIndicator(level, file, sockets);
    }

    /// <summary>
    /// Where the revealed picture would not be the board the player lit: a socket's cell of the picture that holds
    /// more than one colour (pure black counting as no socket), so that coloured pixels lie outside the sockets or the
    /// socket lights one colour over another; and a manual entry that changes nothing, because the picture gives
    /// that colour already or the socket drops out over black.
    /// </summary>
    public static List<LevelDisagreement> Disagreements(LevelDefinition level, IReadOnlyList<ColorDetectorData> ranges)
    {
        var file = Path.GetFileName(level.FilePath);
        var found = new List<LevelDisagreement>();
        var k = level.PixelsPerSocket;
        for (var row = 0; row < level.Rows; row++)
            for (var column = 0; column < level.Columns; column++)
            {
                var (cx, cy) = PixelUnder(level, column, row);
                var centre = Reading(level, ranges, cx, cy);
                if (level.ManualAt(column, row) is { } manual)
                {
                    if (centre is null)
                        found.Add(new(file, manual.Line, column, row, $"the manual {manual.Color} changes nothing: the picture is black there, so the socket drops out"));
                    else if (centre == manual.Color)
                        found.Add(new(file, manual.Line, column, row, $"the manual {manual.Color} changes nothing: the picture gives {manual.Color} there already"));
                    continue;
                }
                if (FirstOtherPixel(level, ranges, column * k, row * k, centre) is not { } pixel) continue;
                var other = Reading(level, ranges, pixel.X, pixel.Y);
                found.Add(new(file, level.PictureRowLines[pixel.Y], column, row,
                    $"its cell of the picture is not one colour: pixel {pixel.X + 1},{pixel.Y + 1} is {Name(other)} but the socket reads {Name(centre)} at pixel {cx + 1},{cy + 1}"));
            }
        return found;
    }

    private static (int X, int Y)? FirstOtherPixel(LevelDefinition level, IReadOnlyList<ColorDetectorData> ranges, int left, int top, LedColor? centre)
    {
        var k = level.PixelsPerSocket;
        for (var y = top; y < top + k; y++)
            for (var x = left; x < left + k; x++)
                if (Reading(level, ranges, x, y) != centre) return (x, y);
        return null;
    }

    /// <summary>What a socket over the pixel would need; null over pure black, where it drops out.</summary>
    private static LedColor? Reading(LevelDefinition level, IReadOnlyList<ColorDetectorData> ranges, int x, int y)
    {
        var pixel = level.PixelAt(x, y);
        if (ColorChannels.IsOpaqueBlack(pixel)) return null;
        var (r, g, b) = ColorChannels.ToBytes(pixel);
        return ColorDetector.Detect(ranges, r, g, b);
    }

    private static string Name(LedColor? color) => color?.ToString() ?? "black (no socket)";

    private static void ValidateIndicator(LevelDefinition level, string file, List<PlannedSocket> sockets)
    {
        var spacing = LevelLayout.SocketSpacing(level.Columns, level.Rows);
        foreach (var (column, row, need) in sockets)
        {
            if (need is null) continue;
            var socket = LevelLayout.SocketPosition(column, row, level.Columns, level.Rows);
            if (LevelLayout.IndicatorEnters(socket, level.IndicatorDistance, spacing)) continue;
            var off = Vector3.Distance(LevelLayout.IndicatorPointOver(socket, level.IndicatorDistance), socket);
            throw new ContentFormatException(file, level.IndicatorDistanceLine, string.Format(CultureInfo.InvariantCulture,
                "indicator-distance {0} misses the sockets: a touch on socket {1},{2} puts the indicator {3:0.##} units away from it (the sockets lie {4} units from the camera)",
                level.IndicatorDistance, column + 1, row + 1, off, LevelLayout.DefaultIndicatorDistance));
        }
    }
}
