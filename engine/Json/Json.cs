namespace Glowboard.Engine;

/// <summary>Reads JSON text into plain values: maps, lists, strings, 64-bit integers, reals, booleans and null.</summary>
public static class Json
{
    /// <summary>How deep arrays and objects may nest before the text is refused.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Parses one JSON value. Objects become <c>Dictionary&lt;string, object?&gt;</c> (a repeated member keeps its last value),
    /// arrays <c>List&lt;object?&gt;</c>, integers <c>long</c> (or <c>double</c> when they overflow it), other numbers <c>double</c>.
    /// </summary>
    /// <exception cref="JsonParseException">The text is not strict JSON, or holds a string with no text form (half of a
    /// surrogate pair, bytes that are not UTF-8) or a number beyond a double; the message gives the line and byte.</exception>
    public static object? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return JsonText.Read(text, JsonText.ReadDocument);
    }

    /// <summary>Like <see cref="Parse(string)"/> for UTF-8 bytes as a file holds them; bytes that are not UTF-8 are refused.</summary>
    public static object? Parse(ReadOnlySpan<byte> utf8) => JsonText.Read(utf8, JsonText.ReadDocument);

    /// <summary>Like <see cref="Parse(string)"/>, but gives false and the failure instead of throwing.</summary>
    public static bool TryParse(string? text, out object? value, out JsonParseException? error)
    {
        value = null;
        error = null;
        if (text is null)
        {
            error = new JsonParseException("No text", 0, 0);
            return false;
        }
        try
        {
            value = Parse(text);
            return true;
        }
        catch (JsonParseException ex)
        {
            error = ex;
            return false;
        }
    }
}
