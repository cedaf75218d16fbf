namespace Glowboard.Engine;

/// <summary>
/// Well-formed JSON whose value breaks the reader's rules (a string with no text form, a number beyond a double).
/// Unlike a syntax error it spoils only that value, so a reader of many independent entries can drop just the one.
/// </summary>
internal sealed class JsonValueFault(string problem, int byteOffset) : Exception(problem)
{
    public string Problem { get; } = problem;

    /// <summary>Offset into the UTF-8 text (after any byte-order mark).</summary>
    public int ByteOffset { get; } = byteOffset;
}
