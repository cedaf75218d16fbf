using System.Globalization;
using System.Numerics;

namespace Kestiv.Plugins.KesStats.Models;

/// <summary>A number with an allowed range: every write is clamped to [<see cref="Min"/>, <see cref="Max"/>].</summary>
public abstract class RangedStat<TValue> : BaseStat where TValue : struct, INumber<TValue>
{
    public TValue Min;
    public TValue Max;
    public TValue Current;

    /// <summary>Starts at <paramref name="min"/>.</summary>
    protected RangedStat(TValue min, TValue max) : this(min, max, min) { }

    /// <summary>Takes <paramref name="current"/> as it is, unclamped (a stored value from outside the range stays until the next write).</summary>
    protected RangedStat(TValue min, TValue max, TValue current)
    {
        Min = min;
        Max = max;
        Current = current;
    }

    public override Type GetStatType() => typeof(TValue);

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current;
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var v = (TValue)Convert.ChangeType(value, typeof(TValue), CultureInfo.InvariantCulture)!;
        var clamped = v < Min ? Min : v > Max ? Max : v;
        if (!Differs(clamped)) return false;
        Current = clamped;
        IsDirty = true;
        return true;
    }

    protected virtual bool Differs(TValue value) => value != Current;
}
