/*
 * Looks up the Min or Max of an int, float or long stat and returns it as the type the caller asks
 * for; both lookups pass the end, or null for other stat kinds, to one shared conversion.
 */
using System.Globalization;
using Kestiv.Plugins.KesStats.Models;

namespace Plugins.KesStats;

/// <summary>The range ends of the numeric stat kinds, converted to the asked type; shared by both stores.</summary>
internal static class StatRanges
{
    public static T GetMin<T>(BaseStat stat) => Convert<T>(stat switch
    {
        IntStat s => s.Min,
        FloatStat s => s.Min,
        LongStat s => s.Min,
        _ => null,
    });

    public static T GetMax<T>(BaseStat stat) => Convert<T>(stat switch
    {
        IntStat s => s.Max,
        FloatStat s => s.Max,
        LongStat s => s.Max,
        _ => null,
    });

    private static T Convert<T>(object? end)
    {
        if (end is null || !IsNumeric(typeof(T))) throw new CustomStatException(string.Format(CultureInfo.InvariantCulture, "Given Type: {0} is NOT numerical", typeof(T)));
        // Converting to int rounds to nearest, ties to even, so 2.5 gives 2; an end outside the
        // target's range throws OverflowException.
        return (T)System.Convert.ChangeType(end, typeof(T), CultureInfo.InvariantCulture);
    }

    private static bool IsNumeric(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(long);
}
