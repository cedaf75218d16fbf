using System.Globalization;

namespace ZantoGM;

/// <summary>The text form of a value the JSON reader yields, as the client compares and parses it.</summary>
internal static class JsonValueText
{
    public static string Of(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("G15", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public static bool TryParseInt(object? value, out int result) =>
        int.TryParse(Of(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out result);

    public static bool TryParseLong(object? value, out long result) =>
        long.TryParse(Of(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out result);
}
