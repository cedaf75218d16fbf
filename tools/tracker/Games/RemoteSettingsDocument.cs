/*
 * Keeps one game's settings in a JSON object that is not altered once wrapped: With and Without
 * clone it, change the clone and wrap that in a new document. Parse turns text into a node and
 * hands it to From, which checks a whole document, while With checks a single entry. Failures go
 * into the caller's FieldErrors, and a null result sends the caller there. In the other direction,
 * Entries works out a type and a text from each value, because the JSON itself keeps no declared
 * type.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Glowboard.Tracker.Games;

/// <summary>
/// A game's remote settings: a JSON object of keys and values, sent to the client as the text it parses. The editor
/// works on one entry at a time with a declared type, so "12" meant as a number is not stored as text.
/// </summary>
public sealed class RemoteSettingsDocument
{
    /// <summary>The types an entry can be declared as; the form and the page name each by its attribute.</summary>
    public enum ValueType
    {
        [JsonStringEnumMemberName("int")] WholeNumber,
        [JsonStringEnumMemberName("float")] Number,
        [JsonStringEnumMemberName("bool")] Bool,
        [JsonStringEnumMemberName("string")] Text,
        [JsonStringEnumMemberName("json")] Json,
    }

    public const int MaxKeyLength = 128;
    public const int MaxTextBytes = 64 * 1024;

    /// <summary>
    /// Read once by reflection, in the enum's order, which is also the order TypeNames offers. A
    /// new enum member needs the name attribute: without it the null lookup throws here and the
    /// class cannot be initialized.
    /// </summary>
    private static readonly (ValueType Type, string Name)[] TypeTable = [.. Enum.GetValues<ValueType>().Select(t => (t,
        typeof(ValueType).GetField(t.ToString())!.GetCustomAttribute<JsonStringEnumMemberNameAttribute>()!.Name))];

    private readonly JsonObject _values;

    private RemoteSettingsDocument(JsonObject values) => _values = values;

    /// <summary>The settings the game declares, at their built-in values, so a new game answers every key it asks for.</summary>
    public static RemoteSettingsDocument Default => new(new JsonObject
    {
        ["idfaAuthenticationOnInitialize"] = true,
        ["idfaAuthorizationInterval"] = 3,
        ["idfaAuthorizationInitialThreshold"] = 1,
        ["idfaAuthorizationEnabled"] = true,
        ["idfaAuthorizationWithCustomUi"] = false,
    });

    /// <summary>
    /// Evaluated lazily, on each enumeration. A stored 0.5 comes out as Number with "0.5", a stored
    /// null as Json with "null".
    /// </summary>
    public IEnumerable<(string Key, ValueType Type, string Text)> Entries =>
        _values.Select(e => (e.Key, TypeOf(e.Value), TextOf(e.Value)));

    public string ToJson() => _values.ToJsonString();

    /// <summary>The type names the editor offers, in order ("int", "float", "bool", "string", "json").</summary>
    public static IEnumerable<string> TypeNames => TypeTable.Select(t => t.Name);

    public static string NameOf(ValueType type) => TypeTable.First(t => t.Type == type).Name;

    /// <summary>
    /// Surrounding spaces and letter case are ignored, so " INT " gives WholeNumber. On false the
    /// out value is just the enum's default and must not be used.
    /// </summary>
    private static bool TryParseType(string name, out ValueType type)
    {
        name = name.Trim();
        foreach (var (candidate, candidateName) in TypeTable)
        {
            if (!string.Equals(name, candidateName, StringComparison.OrdinalIgnoreCase)) continue;
            type = candidate;
            return true;
        }
        type = default;
        return false;
    }

    public static RemoteSettingsDocument? Parse(string json, FieldErrors errors, string field = "remoteSettings")
    {
        try
        {
            // The text "null" is valid JSON and parses to a null node, which From then refuses as
            // not being an object.
            return From(JsonNode.Parse(json), errors, field);
        }
        catch (JsonException ex)
        {
            errors.Add(field, "not JSON: " + ex.Message);
            return null;
        }
    }

    public static RemoteSettingsDocument? From(JsonNode? node, FieldErrors errors, string field = "remoteSettings")
    {
        if (node is not JsonObject source)
        {
            errors.Add(field, "must be a JSON object of keys and values");
            return null;
        }
        // Goes on after a bad key, so one call reports all of them. Only top-level keys are
        // checked, not those inside nested objects.
        foreach (var (key, _) in source)
        {
            var message = CheckKey(key);
            if (message is not null) errors.Add(field, $"key '{key}' {message}");
        }
        // The clone cuts the tie to the caller's node: later changes there do not reach this
        // document, and the source may stay inside its own parent.
        var document = new RemoteSettingsDocument((JsonObject)source.DeepClone());
        if (document.ToJson().Length > MaxTextBytes) errors.Add(field, $"must be at most {MaxTextBytes / 1024} KiB of JSON");
        return errors.Any ? null : document;
    }

    /// <summary>A copy with one entry set (added or replaced); null, with the reason by its field, when the entry is invalid.</summary>
    public RemoteSettingsDocument? With(string key, string typeName, string text, FieldErrors errors)
    {
        // Trimmed before the check and the lookup, so " a " replaces the entry "a" and a key of
        // spaces counts as empty.
        key = key.Trim();
        if (CheckKey(key) is { } keyMessage) errors.Add("key", keyMessage);
        if (!TryParseType(typeName, out var type)) errors.Add("type", "must be int, float, bool, string or json");
        JsonNode? value = null;
        // The type decides how the text is read, so the value waits until key and type are both
        // accepted; those two can be reported together. Success is judged by errors, not by the
        // value, because the json text "null" rightly gives a null node.
        if (!errors.Any) value = ReadValue(type, text, errors);
        if (errors.Any) return null;

        var values = (JsonObject)_values.DeepClone();
        values[key] = value;
        var document = new RemoteSettingsDocument(values);
        if (document.ToJson().Length > MaxTextBytes)
        {
            errors.Add("value", $"the settings would exceed {MaxTextBytes / 1024} KiB");
            return null;
        }
        return document;
    }

    /// <summary>
    /// Works on a copy and takes the key exactly as given; a key that is not there yields an equal
    /// copy and no error.
    /// </summary>
    public RemoteSettingsDocument Without(string key)
    {
        var values = (JsonObject)_values.DeepClone();
        values.Remove(key);
        return new RemoteSettingsDocument(values);
    }

    private static JsonNode? ReadValue(ValueType type, string text, FieldErrors errors)
    {
        switch (type)
        {
            case ValueType.WholeNumber:
                // Parsed as long first, so 2147483648 is read and then turned down by the range
                // test. Only a leading sign is allowed: "-5" passes, "1.0" and "1,000" do not.
                if (long.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole) && whole is >= int.MinValue and <= int.MaxValue)
                    return JsonValue.Create(whole);
                errors.Add("value", "must be a whole number between -2147483648 and 2147483647");
                return null;
            case ValueType.Number:
                // Parsing alone would let NaN and Infinity through, which JSON numbers cannot
                // express. The last test keeps the value within float's range: 1e39 is a finite
                // double but is refused.
                if (double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var real) && double.IsFinite(real) && Math.Abs(real) <= float.MaxValue)
                    return JsonValue.Create(real);
                errors.Add("value", "must be a number such as 0.5");
                return null;
            case ValueType.Bool:
                if (bool.TryParse(text.Trim(), out var flag)) return JsonValue.Create(flag);
                errors.Add("value", "must be true or false");
                return null;
            case ValueType.Text:
                // Not trimmed, unlike the other types: spaces are part of a string value, and an
                // empty text is a valid one.
                return JsonValue.Create(text);
            default:
                try
                {
                    return JsonNode.Parse(text);
                }
                catch (JsonException ex)
                {
                    errors.Add("value", "must be JSON: " + ex.Message);
                    return null;
                }
        }
    }

    /// <summary>
    /// Gives null for a good key, otherwise the end of a sentence: From puts the key in front of
    /// it, With uses it alone under the "key" field.
    /// </summary>
    private static string? CheckKey(string key)
    {
        if (key.Length == 0) return "must not be empty";
        if (key.Length > MaxKeyLength) return $"must be at most {MaxKeyLength} characters";
        return key.Any(char.IsControl) ? "must not hold control characters" : null;
    }

    /// <summary>
    /// Numbers are told apart by how they are written: 12 is WholeNumber, while 0.5 and a parsed
    /// 1e3 are Number. Objects, arrays and null fall through to Json.
    /// </summary>
    private static ValueType TypeOf(JsonNode? value) => value?.GetValueKind() switch
    {
        JsonValueKind.Number => value.ToJsonString().Any(c => c is '.' or 'e' or 'E') ? ValueType.Number : ValueType.WholeNumber,
        JsonValueKind.True or JsonValueKind.False => ValueType.Bool,
        JsonValueKind.String => ValueType.Text,
        _ => ValueType.Json,
    };

    /// <summary>
    /// Strings come out without quotes or escapes, as ReadValue takes them for Text; numbers,
    /// objects and arrays come out as JSON.
    /// </summary>
    private static string TextOf(JsonNode? value) => value?.GetValueKind() switch
    {
        JsonValueKind.String => value.GetValue<string>(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        null => "null",
        _ => value.ToJsonString(),
    };
}
