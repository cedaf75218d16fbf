namespace Kestiv.Plugins.KesStats.Models;

/// <summary>A float with a range; a write changes it when it moves by at least the smallest positive float.</summary>
public sealed class FloatStat : RangedStat<float>
{
    public FloatStat(float min, float max) : base(min, max) { }

    public FloatStat(float min, float max, float current) : base(min, max, current) { }

    protected override bool Differs(float value) => MathF.Abs(value - Current) >= float.Epsilon;
}
