using System.Text;
using System.Text.Json;

namespace Glowboard.Engine;

/// <summary>
/// The reading rules every JSON text of the game shares: strict RFC 8259 through <see cref="Utf8JsonReader"/>, a
/// leading byte-order mark skipped, at most <see cref="Json.MaxDepth"/> levels, strings that have a text form and
/// numbers within a double's range. Failures become <see cref="JsonParseException"/> with the library's words and
/// position.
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

    /// <summary>Runs <paramref name="read"/> over the UTF-8 form of a .NET string.</summary>
    public static T Read<T>(string text, ReadFunc<T> read)
    {
        byte[] bytes;
        try
        {
            bytes = StrictUtf8.GetBytes(text);
        }
        catch (EncoderFallbackException ex)
        {
            var before = Encoding.UTF8.GetBytes(text[..ex.Index]);
            throw At(before, before.Length, "Unpaired surrogate in the text (half of a character)");
        }
        return Read(bytes, read);
    }

    /// <summary>
    /// Runs <paramref name="read"/> over the text without its byte-order mark. A refusal by the library keeps its words
    /// and position; one that names a member's path (the record reader's) is a <see cref="JsonTypeMismatchException"/>.
    /// </summary>
    public static T Read<T>(ReadOnlySpan<byte> utf8, ReadFunc<T> read)
    {
        var json = WithoutByteOrderMark(utf8, out var skipped);
        try
        {
            return read(json);
        }
        catch (JsonException ex)
        {
            var line = (int)(ex.LineNumber ?? 0) + 1;
            var byteInLine = (int)(ex.BytePositionInLine ?? 0) + 1 + (line == 1 ? skipped : 0);
            var problem = LibraryWords(ex.Message);
            throw ex.Path is { } path ? new JsonTypeMismatchException(problem, path, line, byteInLine) : new JsonParseException(problem, line, byteInLine);
        }
        catch (JsonValueFault fault)
        {
            throw At(utf8, skipped + fault.ByteOffset, fault.Problem);
        }
    }

    public delegate T ReadFunc<out T>(ReadOnlySpan<byte> json);

    /// <summary>Reads one whole value into the tree form, refusing anything after it.</summary>
    public static object? ReadDocument(ReadOnlySpan<byte> json)
    {
        var reader = CreateReader(json);
        // An empty text is refused by the reader's first read.
        reader.Read();
        var value = JsonTree.ReadValue(ref reader);
        // The reader refuses anything but white space after the value on the next read.
        while (reader.Read()) { }
        return value;
    }

    /// <summary>Checks a whole text against the rules without building anything.</summary>
    public static void Validate(ReadOnlySpan<byte> json)
    {
        var reader = CreateReader(json);
        reader.Read();
        do
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.String or JsonTokenType.PropertyName when reader.ValueIsEscaped || !Ascii.IsValid(reader.ValueSpan):
                    ReadString(ref reader);
                    break;
                case JsonTokenType.Number:
                    ReadNumber(ref reader);
                    break;
            }
        }
        while (reader.Read());
    }

    /// <summary>The current string or member name as text, or a fault at the token when it has no text form.</summary>
    public static string ReadString(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException ex)
        {
            // Half of a surrogate pair, or bytes that are not UTF-8: well-formed JSON that spoils only this value.
            throw new JsonValueFault(ex.Message, (int)reader.TokenStartIndex);
        }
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

    // The library ends its messages with where it stopped, which the exception carries as numbers.
    private static string LibraryWords(string message)
    {
        var cut = message.Length;
        foreach (var tail in (ReadOnlySpan<string>)[" Path: ", " LineNumber: "])
        {
            var at = message.IndexOf(tail, StringComparison.Ordinal);
            if (at >= 0 && at < cut) cut = at;
        }
        return message[..cut];
    }

    /// <summary>A refusal at a byte of the text, with the line and byte counted the way the library counts them.</summary>
    private static JsonParseException At(ReadOnlySpan<byte> utf8, int byteOffset, string problem)
    {
        byteOffset = Math.Clamp(byteOffset, 0, utf8.Length);
        var before = utf8[..byteOffset];
        var lineStart = before.LastIndexOf((byte)'\n') + 1;
        return new JsonParseException(problem, before.Count((byte)'\n') + 1, byteOffset - lineStart + 1);
    }
}
