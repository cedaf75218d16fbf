using Glowboard.Engine;

namespace Game.Scripts.Content;

/// <summary>
/// A content file (level, level list, colour table) that cannot be used; the message names the file, the line (when
/// there is one) and the problem, and is all that needs saying: the platform logs such a refusal as that one line.
/// </summary>
public sealed class ContentFormatException : InvalidContentException
{
    public ContentFormatException(string file, int line, string problem)
        : base(line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    public ContentFormatException() : this("(unknown)", 0, "invalid content file") { }

    public ContentFormatException(string message) : this("(unknown)", 0, message) { }

    public ContentFormatException(string message, Exception inner) : base(message, inner)
    {
        File = "(unknown)";
        Problem = message;
    }

    public string File { get; }

    /// <summary>1-based line number, or 0 when the problem concerns the file as a whole.</summary>
    public int Line { get; }

    public string Problem { get; }
}
