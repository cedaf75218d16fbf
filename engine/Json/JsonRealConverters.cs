/*
 * Reads and writes float and double members through one pair of helpers that work in double, which
 * holds every float exactly. On reading, JsonReals.Read returns a value or throws a JsonException,
 * which FromJson turns into a worded mismatch. On writing, each converter offers the value to
 * WriteSpecial first and writes a plain number only if that declines.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Glowboard.Engine;

/// <summary>
/// Reals: JSON numbers, except NaN and the infinities, which JSON cannot write as numbers and which travel as the
/// strings "NaN", "Infinity" and "-Infinity". A number beyond the type's range is refused rather than read as infinite.
/// </summary>
internal static class JsonReals
{
    public static double Read(ref Utf8JsonReader reader, bool single)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            return reader.GetString() switch
            {
                "NaN" => double.NaN,
                "Infinity" => double.PositiveInfinity,
                "-Infinity" => double.NegativeInfinity,
                _ => throw new JsonException("Expected a number."),
            };
        }
        if (reader.TokenType != JsonTokenType.Number) throw new JsonException("Expected a number.");
        double value;
        // Parsing as the target type matters: 1e39 fits a double but not a float. A failed parse
        // and an infinite result both end as infinity, so the one test below refuses either.
        if (single) value = reader.TryGetSingle(out var f) ? f : double.PositiveInfinity;
        else value = reader.TryGetDouble(out var d) ? d : double.PositiveInfinity;
        return double.IsInfinity(value) ? throw new JsonException("Number out of range.") : value;
    }

    public static bool WriteSpecial(Utf8JsonWriter writer, double value)
    {
        // False means nothing was written and the caller must write the number.
        if (double.IsFinite(value)) return false;
        // The invariant culture gives exactly the three strings Read accepts; another culture
        // could write a symbol.
        writer.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
        return true;
    }
}

internal sealed class JsonSingleConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => (float)JsonReals.Read(ref reader, single: true);

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
    {
        if (!JsonReals.WriteSpecial(writer, value)) writer.WriteNumberValue(value);
    }
}

internal sealed class JsonDoubleConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => JsonReals.Read(ref reader, single: false);

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
    {
        if (!JsonReals.WriteSpecial(writer, value)) writer.WriteNumberValue(value);
    }
}
