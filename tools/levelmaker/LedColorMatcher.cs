using Game.Scripts.Behaviours;
using Game.Scripts.Content;
using Glowboard.Engine;

namespace Glowboard.LevelMaker;

/// <summary>
/// Turns picture colours into LED colours with the game's own colour ranges: a colour inside a range gets that
/// range's colour, as the game would read it; any other gets the colour of the nearest range. Only colours that
/// some legend colour can make the game read are offered.
/// </summary>
public sealed class LedColorMatcher
{
    private readonly IReadOnlyList<ColorDetectorData> _ranges;
    private readonly List<(LedColor Color, Box Box)> _boxes = new();
    private readonly Dictionary<LedColor, (byte R, byte G, byte B)> _fallbacks = new();

    private readonly record struct Box(float MinR, float MaxR, float MinG, float MaxG, float MinB, float MaxB)
    {
        public float DistanceSquared(int r, int g, int b) => Gap(r, MinR, MaxR) + Gap(g, MinG, MaxG) + Gap(b, MinB, MaxB);

        private static float Gap(float v, float min, float max)
        {
            var d = v < min ? min - v : v > max ? v - max : 0;
            return d * d;
        }

        public (byte, byte, byte) Centre => ((byte)((MinR + MaxR) / 2), (byte)((MinG + MaxG) / 2), (byte)((MinB + MaxB) / 2));
    }

    public LedColorMatcher(LedColorConfig config)
    {
        _ranges = config.Ranges;
        foreach (var range in _ranges)
        {
            var box = new Box(Low(range.RedMinMax), High(range.RedMinMax), Low(range.GreenMinMax), High(range.GreenMinMax), Low(range.BlueMinMax), High(range.BlueMinMax));
            if (_fallbacks.ContainsKey(range.LedColor) || FindReadable(range.LedColor, box, config.Looks[range.LedColor].Display) is not { } rep) continue;
            _fallbacks[range.LedColor] = rep;
            _boxes.Add((range.LedColor, box));
        }
    }

    // A (0, 0) range accepts 0 to 10.
    private static float Low(System.Numerics.Vector2 range) => range.X;
    private static float High(System.Numerics.Vector2 range) => range.LengthSquared() < 1e-10f ? 10 : range.Y;

    /// <summary>The LED colours a picture can be given.</summary>
    public IReadOnlyCollection<LedColor> Offered => _fallbacks.Keys;

    public LedColor Match(int r, int g, int b)
    {
        foreach (var range in _ranges)
            if (range.Matches(r, g, b) && _fallbacks.ContainsKey(range.LedColor)) return range.LedColor;
        var best = _boxes[0];
        var bestDistance = float.MaxValue;
        foreach (var candidate in _boxes)
        {
            var d = candidate.Box.DistanceSquared(r, g, b);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = candidate;
            }
        }
        return best.Color;
    }

    /// <summary>True when the game reads this legend colour as <paramref name="color"/> (and not as background).</summary>
    public bool ReadsAs(LedColor color, (byte R, byte G, byte B) rgb)
    {
        var c = Color.FromBytes(rgb.R, rgb.G, rgb.B);
        if (ColorChannels.IsOpaqueBlack(c)) return false;
        var (r, g, b) = ColorChannels.ToBytes(c);
        return ColorDetector.Detect(_ranges, r, g, b) == color;
    }

    /// <summary>The legend colour for an LED colour: the picture's own mean colour when the game reads it right, else one that it does.</summary>
    public (byte R, byte G, byte B) LegendColor(LedColor color, (byte R, byte G, byte B)? mean) =>
        mean is { } m && ReadsAs(color, m) ? m : _fallbacks[color];

    private (byte, byte, byte)? FindReadable(LedColor color, Box box, Color display)
    {
        var (dr, dg, db) = ColorChannels.ToBytes(display);
        (byte, byte, byte) shown = ((byte)dr, (byte)dg, (byte)db);
        if (ReadsAs(color, shown)) return shown;
        if (ReadsAs(color, box.Centre)) return box.Centre;
        // Earlier ranges may cover the middle of this one; look for a corner of it they leave.
        const int step = 5;
        for (var r = (int)box.MinR; r <= box.MaxR; r += step)
            for (var g = (int)box.MinG; g <= box.MaxG; g += step)
                for (var b = (int)box.MinB; b <= box.MaxB; b += step)
                    if (ReadsAs(color, ((byte)r, (byte)g, (byte)b))) return ((byte)r, (byte)g, (byte)b);
        return null;
    }
}
