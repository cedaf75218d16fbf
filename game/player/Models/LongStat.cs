namespace Kestiv.Plugins.KesStats.Models;

/// <summary>A 64-bit whole number with a range.</summary>
public sealed class LongStat : RangedStat<long>
{
    public LongStat(long min, long max) : base(min, max) { }

    public LongStat(long min, long max, long current) : base(min, max, current) { }
}
