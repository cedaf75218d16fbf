using System.Numerics;

namespace Game.Scripts.Behaviours;

/// <summary>
/// One colour's accepted channel ranges on the 0..255 scale (x = minimum, y = maximum, both inclusive).
/// A range of (0, 0) accepts 0 to 10, for a channel that is off or nearly off.
/// </summary>
public record struct ColorDetectorData(LedColor LedColor, Vector2 RedMinMax, Vector2 GreenMinMax, Vector2 BlueMinMax)
{
    private const int NearlyOff = 10;

    /// <summary>True when all three channels fall in their ranges.</summary>
    public readonly bool Matches(int r, int g, int b) =>
        Passes(r, RedMinMax) && Passes(g, GreenMinMax) && Passes(b, BlueMinMax);

    private static bool Passes(int value, Vector2 range)
    {
        if (value <= NearlyOff && range.LengthSquared() < 1e-10f) return true;
        float v = value;
        return range.X <= v && v <= range.Y;
    }
}
