/*
 * Words a clear error when valid JSON holds a value its member cannot take.
 * JsonSerializer.FromJson calls From in its catch block; Segments splits the framework's path,
 * then Locate follows the steps through the bytes to the value while TypeAt follows the same steps
 * through the types to what was wanted. Word joins the two results into a message, and Framework
 * supplies the library's own message when either walk fails. The class keeps no state, and offsets
 * stay in bytes until From turns them into characters.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Glowboard.Engine;

/// <summary>
/// Turns the framework's refusal of well-formed JSON that does not fit the record into a
/// <see cref="JsonTypeMismatchException"/>: the member's path, what was expected, what was found, and where.
/// </summary>
internal static class JsonMismatch
{
    /// <summary>
    /// A step into an object has a Name and an Index of -1; a step into an array has a null Name,
    /// which is how both walks tell the two apart.
    /// </summary>
    private readonly record struct Segment(string? Name, int Index);

    /// <summary>
    /// Offset counts UTF-8 bytes, not characters. Text is null unless the token is a string or a
    /// number.
    /// </summary>
    private readonly record struct Found(JsonTokenType Token, int Offset, string? Text);

    public static JsonTypeMismatchException From(JsonException error, ReadOnlySpan<byte> json, Type root, string text)
    {
        var path = error.Path ?? "$";
        var segments = Segments(path);
        var found = Locate(json, segments);
        var expected = TypeAt(root, segments);
        var problem = found is { } f && expected is not null ? Word(expected, f) : Framework(error);
        // The text may start with a byte-order mark that the bytes no longer have.
        var shift = text.Length - Encoding.UTF8.GetCharCount(json);
        // A byte offset is not a character offset: in {"é":"x"} the value starts at byte 6 but
        // character 5, as é takes two bytes, and a leading mark in the text makes it 6. A value
        // that was not located is reported at the start of the JSON.
        var position = shift + (found is { } at ? Encoding.UTF8.GetCharCount(json[..at.Offset]) : 0);
        return new JsonTypeMismatchException(problem, path, text, position);
    }

    private static string Word(Type type, Found found)
    {
        var kind = found.Token switch
        {
            JsonTokenType.StartObject => "an object",
            JsonTokenType.StartArray => "an array",
            JsonTokenType.String => "a string",
            JsonTokenType.Number => "a number",
            JsonTokenType.True or JsonTokenType.False => "a boolean",
            _ => "null",
        };
        var underlying = Nullable.GetUnderlyingType(type);
        // Tested before the nullable wrapper is removed, since afterwards int? and int look the
        // same and null suits only the first.
        if (found.Token == JsonTokenType.Null && type.IsValueType && underlying is null) return $"expected {Describe(type)}, found null";
        type = underlying ?? type;
        var isString = found.Token == JsonTokenType.String;
        var isNumber = found.Token == JsonTokenType.Number;
        if (type == typeof(string)) return $"expected a string, found {kind}";
        if (type == typeof(bool)) return $"expected a boolean, found {kind}";
        if (type.IsEnum)
        {
            if (isString) return $"\"{found.Text}\" is not a {type.Name}";
            return isNumber ? Number(Enum.GetUnderlyingType(type), found) : $"expected a number, found {kind}";
        }
        if (IsNumber(type))
        {
            if (isNumber) return Number(type, found);
            // Reals accept a few strings such as "NaN", so the refused text is quoted to show it
            // was not one of them.
            return isString && IsReal(type) ? $"expected a number, found the string \"{found.Text}\"" : $"expected a number, found {kind}";
        }
        if (type == typeof(char)) return isString ? "expected a one-character string" : $"expected a one-character string, found {kind}";
        if (type == typeof(DateTime) || type == typeof(DateTimeOffset) || type == typeof(TimeSpan) || type == typeof(Guid))
            return isString ? $"\"{found.Text}\" is not a {type.Name}" : $"expected a {type.Name} string, found {kind}";
        if (type.IsArray || JsonRecordResolver.IsList(type)) return $"expected an array, found {kind}";
        return $"expected an object ({Describe(type)}), found {kind}";
    }

    private static string Number(Type type, Found found)
    {
        var raw = found.Text ?? "";
        // An int member given 1.5 or 1e3 gets the integer message; a byte member given 300 has
        // neither point nor exponent and gets the range message.
        if (!IsReal(type) && raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0) return $"expected an integer ({type.Name}), found {raw}";
        return $"{raw} is out of range for {type.Name}";
    }

    /// <summary>
    /// The type codes from SByte to Decimal are contiguous and leave out Boolean, Char and
    /// DateTime. An enum reports its underlying type's code, so callers test IsEnum first.
    /// </summary>
    private static bool IsNumber(Type t) => Type.GetTypeCode(t) is >= TypeCode.SByte and <= TypeCode.Decimal;

    private static bool IsReal(Type t) => t == typeof(float) || t == typeof(double) || t == typeof(decimal);

    private static string Describe(Type t) => t.IsEnum ? $"a {t.Name}" : IsNumber(t) ? "a number" : t == typeof(bool) ? "a boolean" : t.Name;

    private static string Framework(JsonException error)
    {
        var message = error.Message;
        // The framework appends the path and its own position; both are dropped because the
        // exception states them itself.
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>The framework's path ("$.a.b[2]['c.d']") as member names and indexes.</summary>
    private static List<Segment> Segments(string path)
    {
        var segments = new List<Segment>();
        var i = path.StartsWith('$') ? 1 : 0;
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                var end = path.IndexOfAny(['.', '['], i + 1);
                if (end < 0) end = path.Length;
                segments.Add(new Segment(path[(i + 1)..end], -1));
                i = end;
            }
            else if (path.AsSpan(i).StartsWith("['"))
            {
                var end = path.IndexOf("']", i + 2, StringComparison.Ordinal);
                if (end < 0) break;
                segments.Add(new Segment(path[(i + 2)..end], -1));
                i = end + 2;
            }
            else if (path[i] == '[')
            {
                var end = path.IndexOf(']', i + 1);
                if (end < 0 || !int.TryParse(path.AsSpan(i + 1, end - i - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var index)) break;
                segments.Add(new Segment(null, index));
                i = end + 1;
            }
            else
            {
                break;
            }
        }
        return segments;
    }

    private static Found? Locate(ReadOnlySpan<byte> json, List<Segment> segments)
    {
        var reader = JsonText.CreateReader(json);
        try
        {
            return reader.Read() ? Locate(ref reader, segments, 0) : null;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // A failure here must not hide the original error, so it only means that no value was
            // located.
            return null;
        }
    }

    /// <summary>
    /// Expects the reader on the first token of a value, with k the index of the next step to take;
    /// once k reaches the count, that value is the target.
    /// </summary>
    private static Found? Locate(ref Utf8JsonReader reader, List<Segment> segments, int k)
    {
        if (k == segments.Count)
        {
            var text = reader.TokenType switch
            {
                JsonTokenType.String => reader.GetString(),
                JsonTokenType.Number => Encoding.UTF8.GetString(reader.ValueSpan),
                _ => null,
            };
            return new Found(reader.TokenType, (int)reader.TokenStartIndex, text);
        }
        var segment = segments[k];
        if (segment.Name is { } name && reader.TokenType == JsonTokenType.StartObject)
        {
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                // Compared before the next Read, which moves from the name to its value. The
                // comparison handles escapes in the name.
                var match = reader.ValueTextEquals(name);
                reader.Read();
                if (match) return Locate(ref reader, segments, k + 1);
                // Skip passes over a whole object or array and leaves a scalar in place, so the
                // next Read lands on the following name.
                reader.Skip();
            }
        }
        else if (segment.Name is null && reader.TokenType == JsonTokenType.StartArray)
        {
            for (var i = 0; reader.Read() && reader.TokenType != JsonTokenType.EndArray; i++)
            {
                if (i == segment.Index) return Locate(ref reader, segments, k + 1);
                reader.Skip();
            }
        }
        return null;
    }

    private static Type? TypeAt(Type type, List<Segment> segments)
    {
        Type? t = type;
        foreach (var segment in segments)
        {
            // Unwrapped only to step inside; the type reached last is returned still nullable
            // because Word needs to know whether null was allowed.
            t = Nullable.GetUnderlyingType(t) ?? t;
            if (segment.Name is null) t = t.IsArray ? t.GetElementType() : JsonRecordResolver.IsList(t) ? t.GetGenericArguments()[0] : null;
            else if (JsonRecordResolver.IsStringDictionary(t)) t = t.GetGenericArguments()[1];
            else t = JsonRecordMembers.Of(t).FirstOrDefault(m => m.Name == segment.Name) is { } member ? JsonRecordMembers.TypeOf(member) : null;
            if (t is null) return null;
        }
        return t;
    }
}
