using System.Text.Json;
using System.Text.Json.Serialization;

namespace Glowboard.Engine;

/// <summary>Members typed <c>object</c> hold what the JSON reader yields, and are written by the type of what they hold.</summary>
internal sealed class JsonTreeValueConverter : JsonConverter<object>
{
    public override bool HandleNull => true;

    public override object? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => JsonTree.ReadValue(ref reader);

    public override void Write(Utf8JsonWriter writer, object? value, JsonSerializerOptions options)
    {
        if (value is null) writer.WriteNullValue();
        else if (value.GetType() == typeof(object))
        {
            writer.WriteStartObject();
            writer.WriteEndObject();
        }
        else JsonSerializer.Serialize(writer, value, value.GetType(), options);
    }
}
