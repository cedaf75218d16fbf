namespace Glowboard.Engine;

/// <summary>JSON text that is not well-formed, or (for the serializer) that does not fit the type asked for.</summary>
public class JsonParseException : FormatException
{
    public JsonParseException(string problem, string text, int position)
        : base($"{problem} at {Where(text, position, out var line, out var column)}.")
    {
        Problem = problem;
        Position = position;
        Line = line;
        Column = column;
    }

    /// <summary>What was wrong, without the position.</summary>
    public string Problem { get; }

    /// <summary>Zero-based character offset into the text.</summary>
    public int Position { get; }

    /// <summary>One-based line and column of <see cref="Position"/>.</summary>
    public int Line { get; }
    public int Column { get; }

    private static string Where(string text, int position, out int line, out int column)
    {
        line = 1;
        column = 1;
        var end = Math.Clamp(position, 0, text.Length);
        for (var i = 0; i < end; i++)
        {
            if (text[i] == '\n') { line++; column = 1; }
            else column++;
        }
        return $"line {line}, column {column} (position {position})";
    }
}

/// <summary>Well-formed JSON whose value at <see cref="Path"/> cannot be read as the member's type.</summary>
public sealed class JsonTypeMismatchException(string problem, string path, string text, int position)
    : JsonParseException($"{path}: {problem}", text, position)
{
    /// <summary>Where the value sits, as "$.member[index]" (a member name with dots or brackets as "$.map['a.b']").</summary>
    public string Path { get; } = path;
}
