/*
 * Compares and stores the single value behind BoolStat and StringStat; a Set that changes it marks
 * the stat dirty, which raises Changed.
 */
using System.Globalization;

namespace Kestiv.Plugins.KesStats.Models;

/// <summary>A value without a range: a write changes it when it differs.</summary>
public abstract class ValueStat<TValue> : BaseStat
{
    /// <summary>
    /// Assigning this directly skips the dirty flag and Changed, which JsonStat relies on for its
    /// text.
    /// </summary>
    public TValue Current;

    protected ValueStat(TValue current) => Current = current;

    public override Type GetStatType() => typeof(TValue);

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        return (T)(object)Current!;
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var v = (TValue)Convert.ChangeType(value, typeof(TValue), CultureInfo.InvariantCulture)!;
        if (EqualityComparer<TValue>.Default.Equals(v, Current)) return false;
        Current = v;
        IsDirty = true;
        return true;
    }
}
