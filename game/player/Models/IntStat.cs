namespace Kestiv.Plugins.KesStats.Models;

/// <summary>A 32-bit whole number with a range.</summary>
public sealed class IntStat : RangedStat<int>
{
    public IntStat(int min, int max) : base(min, max) { }

    public IntStat(int min, int max, int current) : base(min, max, current) { }
}
