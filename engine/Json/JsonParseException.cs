namespace Glowboard.Engine;

/// <summary>
/// JSON text that is not well-formed, or (for the record reader) that does not fit the type asked for. The problem is
/// in the JSON library's own words where it refused the text; the position is where it stopped.
/// </summary>
public class JsonParseException : FormatException
{
    public JsonParseException(string problem, int line, int byteInLine, string? path = null)
        : base(line > 0 ? $"{problem} (line {line}, byte {byteInLine}{(path is null ? "" : $", {path}")})" : problem)
    {
        Problem = problem;
        Line = line;
        ByteInLine = byteInLine;
        Path = path;
    }

    /// <summary>What was wrong, without the position.</summary>
    public string Problem { get; }

    /// <summary>One-based line of the text; 0 when there was no text.</summary>
    public int Line { get; }

    /// <summary>One-based byte of the UTF-8 text within <see cref="Line"/> (a byte-order mark counts on the first line).</summary>
    public int ByteInLine { get; }

    /// <summary>Where the value sits, as "$.member[index]", when the library names it.</summary>
    public string? Path { get; }
}

/// <summary>Well-formed JSON whose value at <see cref="JsonParseException.Path"/> cannot be read as the member's type.</summary>
public sealed class JsonTypeMismatchException(string problem, string path, int line, int byteInLine)
    : JsonParseException($"{path}: {problem}", line, byteInLine, path);
