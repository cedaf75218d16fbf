/*
 * Holds a date as ticks, which PlayerStats saves as a long; Set clamps to Min and Max, while the
 * constructors take their value unclamped.
 */
namespace Kestiv.Plugins.KesStats.Models;

/// <summary>A date and time kept as tick counts (100 ns units since 0001-01-01 00:00), with a range.</summary>
public sealed class DateStat : BaseStat
{
    public long Min = DateTime.MinValue.Ticks;
    public long Max = DateTime.MaxValue.Ticks;
    public long Current;

    public DateStat() { }

    public DateStat(long current) => Current = current;

    public DateStat(DateTime current) : this(current.Ticks) { }

    public override Type GetStatType() => typeof(DateTime);

    public override T Get<T>()
    {
        ValidateType(typeof(T));
        // The clamp keeps the DateTime constructor from throwing on ticks outside its range: -5
        // reads as 0001-01-01 00:00.
        return (T)(object)new DateTime(Math.Clamp(Current, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks));
    }

    public override bool Set<T>(T value)
    {
        ValidateType(typeof(T));
        var ticks = Math.Clamp(((DateTime)(object)value!).Ticks, Min, Max);
        if (ticks == Current) return false;
        Current = ticks;
        IsDirty = true;
        return true;
    }
}
