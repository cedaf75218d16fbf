using System.Text.Json;

namespace Glowboard.Engine;

/// <summary>Builds the reader's plain values from a <see cref="Utf8JsonReader"/> under the shared rules.</summary>
internal static class JsonTree
{
    /// <summary>
    /// The value whose first token the reader is on; the reader is left on its last token. Objects become
    /// <c>Dictionary&lt;string, object?&gt;</c> (a repeated member keeps its last value), arrays <c>List&lt;object?&gt;</c>.
    /// </summary>
    public static object? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var map = new Dictionary<string, object?>(StringComparer.Ordinal);
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    var name = JsonText.ReadString(ref reader);
                    reader.Read();
                    map[name] = ReadValue(ref reader);
                }
                return map;
            case JsonTokenType.StartArray:
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) list.Add(ReadValue(ref reader));
                return list;
            case JsonTokenType.String:
                return JsonText.ReadString(ref reader);
            case JsonTokenType.Number:
                return JsonText.ReadNumber(ref reader);
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            default:
                return null;
        }
    }
}
