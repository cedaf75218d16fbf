using Glowboard.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>Sampled colours as the detector sees them: each channel times 255, truncated toward zero.</summary>
public static class ColorChannels
{
    public static int ToByte(float channel) => (int)(channel * 255f);

    public static (int R, int G, int B) ToBytes(Color color) => (ToByte(color.R), ToByte(color.G), ToByte(color.B));

    /// <summary>Opaque black under approximate equality (squared distance of the four channels below 1e-10).</summary>
    public static bool IsOpaqueBlack(Color c)
    {
        var d = c.R * c.R + c.G * c.G + c.B * c.B + (c.A - 1f) * (c.A - 1f);
        return d < 1e-10f;
    }
}
