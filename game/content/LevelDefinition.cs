using Game.Scripts.Basics;
using Game.Scripts.Behaviours;
using Glowboard.Engine;

namespace Game.Scripts.Content;

/// <summary>A socket whose colour the designer fixed, whatever the picture shows under it.</summary>
public readonly record struct ManualSocket(int Column, int Row, LedColor Color, int Line);

/// <summary>One legend entry: a picture character and the colour it paints.</summary>
public readonly record struct LegendEntry(char Key, Color Color, int Line);

/// <summary>
/// A level as its file describes it. Rows and columns count from the top-left corner,
/// both for picture pixels and for sockets.
/// </summary>
public sealed class LevelDefinition
{
    public const float DefaultIndicatorDistance = LevelLayout.DefaultIndicatorDistance;

    public required string Name { get; init; }
    public required string FilePath { get; init; }
    public required string Title { get; init; }

    /// <summary>The palette, in the order its colours are numbered 1, 2, 3, ...</summary>
    public required IReadOnlyList<LedColor> Colors { get; init; }
    public required int ColorsLine { get; init; }

    public required Color SkyTop { get; init; }
    public required Color SkyBottom { get; init; }
    public required float IndicatorDistance { get; init; }

    /// <summary>The line of "indicator-distance:", 0 when the file leaves the default.</summary>
    public int IndicatorDistanceLine { get; init; }

    public required int Columns { get; init; }
    public required int Rows { get; init; }

    public required int PictureWidth { get; init; }
    public required int PictureHeight { get; init; }

    /// <summary>The file's line of each picture row, from the top.</summary>
    public required IReadOnlyList<int> PictureRowLines { get; init; }

    /// <summary>Picture pixels, row by row from the top.</summary>
    public required Color[] Pixels { get; init; }

    /// <summary>For each pixel, the legend entry that painted it.</summary>
    public required IReadOnlyDictionary<char, LegendEntry> Legend { get; init; }
    public required char[] PixelKeys { get; init; }

    public required IReadOnlyList<ManualSocket> ManualSockets { get; init; }

    public Color PixelAt(int x, int y) => Pixels[y * PictureWidth + x];

    public char KeyAt(int x, int y) => PixelKeys[y * PictureWidth + x];

    /// <summary>Pixels per socket along each axis.</summary>
    public int PixelsPerSocket => PictureWidth / Columns;

    public LedColor? ManualColorAt(int column, int row) => ManualAt(column, row)?.Color;

    public ManualSocket? ManualAt(int column, int row)
    {
        foreach (var m in ManualSockets)
            if (m.Column == column && m.Row == row) return m;
        return null;
    }
}
