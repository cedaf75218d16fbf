using System.Text.Encodings.Web;
using System.Text.Json;

namespace Glowboard.Engine;

/// <summary>
/// Compact JSON for plain records: public fields (and fields marked <see cref="SerializeFieldAttribute"/>), then public
/// properties with a setter, in declaration order, base class first. Numbers are culture-invariant; a null string is
/// written as "" and a null array or list as []. Supported values: strings, booleans, numbers, enums (as their
/// number), records, arrays, <c>List&lt;T&gt;</c>, <c>Dictionary&lt;string, T&gt;</c>, dates, time spans and GUIDs (as
/// round-trip strings) and, for <c>object</c> members, whatever the JSON reader yields.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions Options = CreateOptions();

    public static string ToJson(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return JsonSerializer.Serialize(value, value.GetType(), Options);
    }

    /// <summary>
    /// Reads a record. Members missing from the text keep their defaults; members the type does not have are ignored.
    /// </summary>
    /// <exception cref="JsonParseException">The text is not JSON, or a value does not fit its member (<see cref="JsonTypeMismatchException"/>).</exception>
    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T))!;

    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        return JsonText.Read(json, bytes =>
        {
            // The text meets the reader's rules first, so that a fault is worded the same whoever reads it; what the
            // library refuses after that is a value that does not fit its member, named by its path.
            JsonText.Validate(bytes);
            return JsonSerializer.Deserialize(bytes, type, Options);
        });
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = new JsonRecordResolver(),
            IncludeFields = true,
            MaxDepth = Json.MaxDepth,
            // Stored text stays readable (non-ASCII as it is); it is never embedded in HTML.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        options.Converters.Add(new JsonTextConverter());
        options.Converters.Add(new JsonSingleConverter());
        options.Converters.Add(new JsonDoubleConverter());
        options.Converters.Add(new JsonEnumConverterFactory());
        options.Converters.Add(new JsonRoundTripDateConverter<DateTime>(DateTime.TryParse));
        options.Converters.Add(new JsonRoundTripDateConverter<DateTimeOffset>(DateTimeOffset.TryParse));
        options.Converters.Add(new JsonTreeValueConverter());
        options.MakeReadOnly();
        return options;
    }
}
