using Game.Scripts.Behaviours;
using Game.Scripts.Content;
using Glowboard.Engine;

namespace Glowboard.Bench.Rendering;

/// <summary>
/// A full board of N×N sockets, one picture pixel per socket, in diagonal stripes of eight palette colours:
/// nothing is black, so every socket stays and counts.
/// </summary>
internal static class SyntheticLevel
{
    public static LevelDefinition Build(int size, LedColorConfig colors)
    {
        var palette = colors.Ranges.Where(r => r.LedColor != LedColor.BLACK).DistinctBy(r => r.LedColor).Take(8).ToList();
        var legend = new Dictionary<char, LegendEntry>();
        var keys = new char[size * size];
        var pixels = new Color[size * size];
        for (var i = 0; i < palette.Count; i++)
        {
            var r = palette[i];
            // The middle of each range; a range of (0, 0) means "off", so 0.
            var color = new Color(Mid(r.RedMinMax), Mid(r.GreenMinMax), Mid(r.BlueMinMax));
            legend[(char)('a' + i)] = new LegendEntry((char)('a' + i), color, 0);
        }
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var key = (char)('a' + (x + y) % palette.Count);
                keys[y * size + x] = key;
                pixels[y * size + x] = legend[key].Color;
            }
        }
        return new LevelDefinition
        {
            Name = $"full{size}",
            FilePath = $"full{size}.level",
            Title = $"Full {size}x{size}",
            Colors = palette.Select(p => p.LedColor).ToList(),
            ColorsLine = 0,
            SkyTop = new Color(0.62f, 0.85f, 1f),
            SkyBottom = Color.White,
            IndicatorDistance = LevelDefinition.DefaultIndicatorDistance,
            Columns = size,
            Rows = size,
            PictureWidth = size,
            PictureHeight = size,
            Pixels = pixels,
            Legend = legend,
            PixelKeys = keys,
            ManualSockets = [],
            PictureRowLines = new int[size],
        };
    }

    private static float Mid(System.Numerics.Vector2 range) => range == default ? 0f : (range.X + range.Y) / 2f / 255f;
}
