/*
 * Sends string values and member names alike through JsonText.ReadString, so text without a valid
 * form is refused in both places.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Glowboard.Engine;

/// <summary>Strings under the shared reading rules; an absent (null) string is written as the empty string.</summary>
internal sealed class JsonTextConverter : JsonConverter<string>
{
    /// <summary>
    /// Has the serializer pass null to Write, which turns it into ""; otherwise it would write a
    /// null literal itself.
    /// </summary>
    public override bool HandleNull => true;

    /// <summary>
    /// A JSON null stays null here, so it comes back as "" after being written and read again.
    /// </summary>
    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.Null => null,
        JsonTokenType.String => JsonText.ReadString(ref reader),
        _ => throw new JsonException("Expected a string."),
    };

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) => writer.WriteStringValue(value ?? "");

    public override string ReadAsPropertyName(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => JsonText.ReadString(ref reader);

    public override void WriteAsPropertyName(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WritePropertyName(value);
}
