using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Glowboard.Engine;

/// <summary>
/// Reads the preference file under the shared JSON rules. Text that is not JSON, or a document that is not this
/// format, spoils the whole file; an entry of an unknown type or a bad value spoils only itself, so one damaged entry
/// never costs its neighbours. A file of a newer version gives the entries this version reads.
/// </summary>
internal static class PreferenceFileReader
{
    /// <summary>The entries, or <see cref="InvalidDataException"/> saying what is wrong with the file as a whole.</summary>
    public static PreferenceFileContent Parse(byte[] bytes)
    {
        try
        {
            return JsonText.Read(bytes, ReadDocument);
        }
        catch (JsonParseException ex)
        {
            throw new InvalidDataException($"not valid JSON: {ex.Message}");
        }
    }

    private static PreferenceFileContent ReadDocument(ReadOnlySpan<byte> json)
    {
        var reader = JsonText.CreateReader(json);
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject) throw new InvalidDataException("the document is not an object");
        string? format = null;
        string? versionText = null;
        int? version = null;
        Dictionary<string, PreferenceValue>? entries = null;
        var dropped = new List<string>();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var member = JsonText.ReadString(ref reader);
            reader.Read();
            switch (member)
            {
                case "format" when reader.TokenType == JsonTokenType.String:
                    format = JsonText.ReadString(ref reader);
                    break;
                case "version" when reader.TokenType == JsonTokenType.Number:
                    versionText = Encoding.UTF8.GetString(reader.ValueSpan);
                    version = reader.TryGetInt32(out var v) ? v : null;
                    break;
                case "entries" when reader.TokenType == JsonTokenType.StartObject:
                    entries = ReadEntries(ref reader, dropped);
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }
        // Anything after the document is refused by the reader itself.
        while (reader.Read()) { }

        if (format != PreferenceFile.Format) throw new InvalidDataException("not a preferences file");
        if (version is not >= 1) throw new InvalidDataException($"unsupported version {versionText ?? "(none)"}");
        if (entries is null) throw new InvalidDataException("no entries object");
        return new PreferenceFileContent(version.Value, entries, dropped);
    }

    private static Dictionary<string, PreferenceValue> ReadEntries(ref Utf8JsonReader reader, List<string> dropped)
    {
        var entries = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var mark = reader;
            string? problem;
            try
            {
                var key = JsonText.ReadString(ref reader);
                reader.Read();
                problem = ReadEntry(key, JsonTree.ReadValue(ref reader), out var value);
                // A repeated key keeps its last value, even when that one is bad.
                if (problem is null) entries[key] = value;
                else entries.Remove(key);
            }
            catch (JsonValueFault fault)
            {
                // The text is whole, only this entry has a string or number that cannot be read: step over it.
                reader = mark;
                problem = $"entry '{Encoding.UTF8.GetString(reader.ValueSpan)}' cannot be read ({fault.Problem})";
                reader.Read();
                reader.Skip();
            }
            if (problem is not null) dropped.Add(problem);
        }
        return entries;
    }

    /// <summary>Null and the value, or why the entry is left out.</summary>
    private static string? ReadEntry(string key, object? entry, out PreferenceValue value)
    {
        value = default;
        if (entry is not Dictionary<string, object?> typed || !typed.TryGetValue("type", out var t) || t is not string type || !typed.TryGetValue("value", out var v))
            return $"entry '{key}' is not a typed value";
        PreferenceValue? read = type switch
        {
            "int" => v is long i and >= int.MinValue and <= int.MaxValue ? PreferenceValue.OfInt((int)i) : null,
            "long" => v is long l ? PreferenceValue.OfLong(l) : null,
            "float" => Float(v) is { } f ? PreferenceValue.OfFloat(f) : null,
            "bool" => v is bool b ? PreferenceValue.OfBool(b) : null,
            "text" => v is string s ? PreferenceValue.OfText(s) : null,
            _ => null,
        };
        if (read is { } ok)
        {
            value = ok;
            return null;
        }
        return type is "int" or "long" or "float" or "bool" or "text"
            ? $"entry '{key}' has a value that is not a valid {type}"
            : $"entry '{key}' has an unknown type '{type}'";
    }

    private static float? Float(object? value)
    {
        switch (value)
        {
            case long l:
                return l;
            case double d when float.IsFinite((float)d):
                return (float)d;
            // Non-finite floats have no JSON number form and are written as text.
            case string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && !float.IsFinite(f):
                return f;
            default:
                return null;
        }
    }
}
