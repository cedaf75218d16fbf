namespace Glowboard.Engine;

/// <summary>
/// A resource's file refused for what it holds. The message names the file, the line and the reason, which is what
/// someone has to fix, so a loader that throws it is logged with that one line instead of a stack trace.
/// </summary>
public class InvalidContentException : Exception
{
    public InvalidContentException() : base("invalid content") { }

    public InvalidContentException(string message) : base(message) { }

    public InvalidContentException(string message, Exception inner) : base(message, inner) { }
}
