using System.Globalization;

namespace Glowboard.Tracker.Dashboard.Export;

/// <summary>
/// One CSV field: a figure formatted by the tracker itself, or a text that may have come from a client and so is
/// kept from being read as a spreadsheet formula.
/// </summary>
public readonly record struct CsvCell(string Value, bool IsText)
{
    public static implicit operator CsvCell(string? text) => new(text ?? "", true);

    public static implicit operator CsvCell(long number) => new(number.ToString(CultureInfo.InvariantCulture), false);

    /// <summary>A figure with no value (a mean of nothing) is an empty field.</summary>
    public static implicit operator CsvCell(double number) => new(double.IsNaN(number) ? "" : number.ToString(CultureInfo.InvariantCulture), false);

    public static implicit operator CsvCell(decimal number) => new(number.ToString(CultureInfo.InvariantCulture), false);

    /// <summary>A figure the tracker has formatted itself (such as an amount to the cent).</summary>
    public static CsvCell Figure(string formatted) => new(formatted, false);

    public static CsvCell FromString(string? text) => text;

    public static CsvCell FromInt64(long number) => number;

    public static CsvCell FromDouble(double number) => number;

    public static CsvCell FromDecimal(decimal number) => number;
}
