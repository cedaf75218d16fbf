using System.Text;
using System.Text.Json;

namespace Glowboard.Engine;

/// <summary>
/// The reading rules every JSON text of the game shares: strict RFC 8259 through <see cref="Utf8JsonReader"/>, a
/// leading byte-order mark skipped, at most <see cref="Json.MaxDepth"/> levels, strings that have a text form and
/// numbers within a double's range. Failures become <see cref="JsonParseException"/> with a character position.
/// </summary>
internal static class JsonText
{
    private static readonly JsonReaderOptions Options = new() { MaxDepth = Json.MaxDepth };

    // A string that is not valid UTF-16 (half a surrogate pair) cannot become UTF-8 and is refused, not patched.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>The text after a leading byte-order mark, and how many bytes the mark took.</summary>
    public static ReadOnlySpan<byte> WithoutByteOrderMark(ReadOnlySpan<byte> utf8, out int skipped)
    {
        skipped = utf8.StartsWith(ByteOrderMark) ? ByteOrderMark.Length : 0;
        return utf8[skipped..];
    }

    public static Utf8JsonReader CreateReader(ReadOnlySpan<byte> json) => new(json, Options);

    /// <summary>Runs <paramref name="read"/> over the UTF-8 form of a .NET string; the positions of failures count its characters.</summary>
    public static T Read<T>(string text, ReadFunc<T> read)
    {
        byte[] bytes;
        try
        {
            bytes = StrictUtf8.GetBytes(text);
        }
        catch (EncoderFallbackException ex)
        {
            throw new JsonParseException("Unpaired surrogate in the text (half of a character)", text, ex.Index);
        }
        return Read(bytes, read, text);
    }

    public static T Read<T>(ReadOnlySpan<byte> utf8, ReadFunc<T> read, string? text = null)
    {
        var json = WithoutByteOrderMark(utf8, out var skipped);
        try
        {
            return read(json);
        }
        catch (JsonException ex)
        {
            var (problem, offset) = JsonSyntaxDiagnosis.Explain(json, ex);
            throw Failure(utf8, skipped + offset, problem, text);
        }
        catch (JsonValueFault fault)
        {
            throw Failure(utf8, skipped + fault.ByteOffset, fault.Problem, text);
        }
    }

    public delegate T ReadFunc<out T>(ReadOnlySpan<byte> json);

    /// <summary>Reads one whole value into the tree form, refusing anything after it.</summary>
    public static object? ReadDocument(ReadOnlySpan<byte> json)
    {
        var reader = CreateReader(json);
        if (!reader.Read()) throw new JsonValueFault("Unexpected end of input, expected a value", (int)reader.BytesConsumed);
        var value = JsonTree.ReadValue(ref reader);
        // The reader refuses anything but white space after the value on the next read.
        while (reader.Read()) { }
        return value;
    }

    /// <summary>Checks a whole text against the rules without building anything.</summary>
    public static bool Validate(ReadOnlySpan<byte> json)
    {
        var reader = CreateReader(json);
        var any = false;
        while (reader.Read())
        {
            any = true;
            switch (reader.TokenType)
            {
                case JsonTokenType.String or JsonTokenType.PropertyName:
                    CheckString(ref reader);
                    break;
                case JsonTokenType.Number:
                    ReadNumber(ref reader);
                    break;
            }
        }
        if (!any) throw new JsonValueFault("Unexpected end of input, expected a value", (int)reader.BytesConsumed);
        return true;
    }

    /// <summary>The current string or member name as text, or a fault at the escape or byte that has no text form.</summary>
    public static string ReadString(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped && Ascii.IsValid(reader.ValueSpan)) return reader.GetString()!;
        CheckString(ref reader);
        return reader.GetString()!;
    }

    private static void CheckString(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped && System.Text.Unicode.Utf8.IsValid(reader.ValueSpan)) return;
        // The raw token starts at its opening quote; member names are found the same way.
        var start = (int)reader.TokenStartIndex;
        var fault = JsonTokenScan.StringFault(reader.ValueSpan, start + 1);
        if (fault is { } f) throw new JsonValueFault(f.Problem, f.Offset);
    }

    /// <summary>The current number: a long when it is an integer that fits, else a double; beyond a double is a fault.</summary>
    public static object ReadNumber(ref Utf8JsonReader reader)
    {
        var raw = reader.ValueSpan;
        if (raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && reader.TryGetInt64(out var whole)) return whole;
        if (!reader.TryGetDouble(out var real) || double.IsInfinity(real))
            throw new JsonValueFault("Number out of range", (int)reader.TokenStartIndex);
        return real;
    }

    private static JsonParseException Failure(ReadOnlySpan<byte> utf8, int byteOffset, string problem, string? text)
    {
        byteOffset = Math.Clamp(byteOffset, 0, utf8.Length);
        text ??= Encoding.UTF8.GetString(utf8);
        return new JsonParseException(problem, text, Encoding.UTF8.GetCharCount(utf8[..byteOffset]));
    }
}
