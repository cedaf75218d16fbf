namespace Glowboard.Engine.Rendering;

/// <summary>A sky drawn behind everything: a vertical gradient from the zenith through the horizon to the nadir.</summary>
public sealed class SkyMaterial : Material
{
    public SkyMaterial(string name = "Sky") : base(name) => Shading = Shading.Unlit;

    public Color TopColor { get; set; } = new(0.56f, 0.74f, 0.93f);
    public Color HorizonColor { get; set; } = new(0.98f, 0.88f, 0.76f);
    public Color BottomColor { get; set; } = new(0.86f, 0.72f, 0.62f);

    /// <summary>How sharply the colours change near the horizon; 1 is a straight blend.</summary>
    public float Exponent { get; set; } = 0.7f;

    /// <summary>The sky's colour for a view direction with the given vertical component (-1 down to 1 up).</summary>
    public Color Evaluate(float upComponent)
    {
        var y = Math.Clamp(upComponent, -1f, 1f);
        var t = MathF.Pow(MathF.Abs(y), Exponent);
        return y >= 0 ? Color.Lerp(HorizonColor, TopColor, t) : Color.Lerp(HorizonColor, BottomColor, t);
    }
}
