/*
 * Stores a date as a string and reads it back with the TryParse method handed to the constructor,
 * because the constraint on T offers formatting only.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Glowboard.Engine;

/// <summary>Dates travel as culture-invariant round-trip strings ("O"), with every digit of the ticks.</summary>
internal sealed class JsonRoundTripDateConverter<T>(JsonRoundTripDateConverter<T>.TryParseDate parse) : JsonConverter<T> where T : IFormattable
{
    public delegate bool TryParseDate(string? text, IFormatProvider provider, DateTimeStyles styles, out T value);

    /// <summary>
    /// RoundtripKind keeps a DateTime's kind, so a text ending in Z returns as UTC and is not
    /// converted to local time. A token other than a string is refused before parsing.
    /// </summary>
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.String && parse(reader.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var value)
            ? value
            : throw new JsonException("Not a date.");

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WriteStringValue(value.ToString("O", CultureInfo.InvariantCulture));
}
