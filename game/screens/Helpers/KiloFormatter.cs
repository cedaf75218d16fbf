using System.Globalization;

namespace Game.Scripts.Helpers;

/// <summary>Short number text: whole numbers up to 9,999 grouped, larger ones cut to one decimal with K, M, B or T.</summary>
public static class KiloFormatter
{
    private const int GroupedLimit = 9999;

    public static string KiloFormat(int num) => KiloFormat((long)num);

    public static string KiloFormat(long num)
    {
        // Negated as a decimal: the negative end of the range has no positive twin among the integers.
        if (num < -GroupedLimit) return "-" + Short(-(decimal)num);
        if (num <= GroupedLimit) return Periods(num.ToString("N0", CultureInfo.CurrentCulture));
        return Short(num);
    }

    private static string Short(decimal num)
    {
        var (divisor, format) = num switch
        {
            >= 1_000_000_000_000m => (1_000_000_000_000m, "{0:0.#}T"),
            >= 1_000_000_000m => (1_000_000_000m, "{0:0.#}B"),
            >= 1_000_000m => (1_000_000m, "{0:0.#}M"),
            _ => (1_000m, "{0:0.#}K"),
        };
        // Cut, not rounded: 19,999 reads 19.9K.
        var value = Math.Floor(num / divisor * 10m) / 10m;
        return Periods(string.Format(CultureInfo.CurrentCulture, format, value));
    }

    /// <summary>Commas read as periods, whichever role the culture gives them.</summary>
    private static string Periods(string text) => text.Replace(',', '.');
}
