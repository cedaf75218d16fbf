/*
 * Turns the exception from a failed read into a message and a byte offset. The replay hands three
 * things to the walk: the position after the last accepted token, the stack of open containers and
 * what may come next. The walk is a small state machine over these, in which the string, number
 * and literal scanners either move the index on or name a fault. If it reaches the end without a
 * fault, the reader's own message and position are used.
 */
using System.Text.Json;

namespace Glowboard.Engine;

/// <summary>
/// Words a syntax error that <see cref="Utf8JsonReader"/> raised: replays the text up to the last token it accepted,
/// then walks on byte by byte from there to the first byte at fault and says what was expected.
/// </summary>
internal static class JsonSyntaxDiagnosis
{
    /// <summary>
    /// The OrClose states hold just after an opening bracket, where an empty container may close at
    /// once. After a comma the plain states apply, so a closing bracket there is a fault.
    /// </summary>
    private enum Expect { Value, ValueOrClose, Member, MemberOrClose, AfterValue }

    /// <summary>
    /// Needs the same bytes the reader refused, with any byte-order mark already removed. The
    /// offset counts from their start, and JsonText.Read adds the mark's length back.
    /// </summary>
    public static (string Problem, int Offset) Explain(ReadOnlySpan<byte> json, JsonException error)
    {
        var containers = new Stack<bool>(); // true: an object
        var expect = Expect.Value;
        var position = 0;
        var reader = JsonText.CreateReader(json);
        try
        {
            while (reader.Read())
            {
                var type = reader.TokenType;
                // A literal run on into letters or digits ("nulls") is no literal: the value itself is at fault.
                if (type is JsonTokenType.True or JsonTokenType.False or JsonTokenType.Null
                    && reader.BytesConsumed < json.Length && char.IsAsciiLetterOrDigit((char)json[(int)reader.BytesConsumed]))
                    return Unexpected(json, (int)reader.TokenStartIndex);
                // Saved after each accepted token, so it lies before a following comma: for "[1,]"
                // it ends at 2, and the walk judges the comma itself.
                position = (int)reader.BytesConsumed;
                switch (type)
                {
                    case JsonTokenType.StartObject: containers.Push(true); expect = Expect.MemberOrClose; break;
                    case JsonTokenType.StartArray: containers.Push(false); expect = Expect.ValueOrClose; break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray: containers.Pop(); expect = Expect.AfterValue; break;
                    case JsonTokenType.PropertyName: expect = Expect.Value; break; // the colon is taken with the name
                    default: expect = Expect.AfterValue; break;
                }
            }
        }
        catch (JsonException) { }
        // For empty input no token was accepted, so the walk starts at 0 and reports the missing
        // value there.
        return Walk(json, position, expect, containers) ?? (Fallback(error), OffsetOf(json, error));
    }

    private static (string, int)? Walk(ReadOnlySpan<byte> s, int i, Expect expect, Stack<bool> containers)
    {
        while (true)
        {
            i = SkipWhitespace(s, i);
            var end = i >= s.Length;
            // At the end c is zero, which matches no token, so the cases can compare it without a
            // bounds check; those that word a fault test end first.
            var c = end ? (byte)0 : s[i];
            switch (expect)
            {
                case Expect.ValueOrClose when c == ']':
                case Expect.MemberOrClose when c == '}':
                    containers.Pop();
                    i++;
                    expect = Expect.AfterValue;
                    continue;
                // Not closed at once, so the same byte is judged again as a value; the index stays
                // put.
                case Expect.ValueOrClose:
                    expect = Expect.Value;
                    continue;
                case Expect.MemberOrClose:
                    expect = Expect.Member;
                    continue;
                case Expect.Member:
                    if (end) return ("Unexpected end of input, expected a member name", i);
                    if (c != '"') return ("Expected a member name in double quotes", i);
                    if (String(s, ref i) is { } nameFault) return nameFault;
                    i = SkipWhitespace(s, i);
                    if (i >= s.Length || s[i] != ':') return ("Expected ':' after the member name", i);
                    i++;
                    expect = Expect.Value;
                    continue;
                case Expect.Value:
                    if (end) return ("Unexpected end of input, expected a value", i);
                    if (c is (byte)'{' or (byte)'[')
                    {
                        // Tested before the push: MaxDepth containers may be open, and the bracket
                        // that would open one more is the fault.
                        if (containers.Count >= Json.MaxDepth) return ($"Nesting deeper than {Json.MaxDepth} levels", i);
                        containers.Push(c == '{');
                        i++;
                        expect = c == '{' ? Expect.MemberOrClose : Expect.ValueOrClose;
                        continue;
                    }
                    if (c == '"')
                    {
                        if (String(s, ref i) is { } fault) return fault;
                    }
                    else if (c == '-' || JsonTokenScan.IsDigit(c))
                    {
                        // Takes the whole span, so its offsets need no shift. In "12x" the number
                        // ends before the x, which AfterValue then reports.
                        if (JsonTokenScan.ScanNumber(s, i, out var numberEnd) is { } fault) return (fault.Problem, fault.Offset);
                        i = numberEnd;
                    }
                    else if (Literal(s, i) is var length and > 0)
                    {
                        i += length;
                    }
                    else
                    {
                        return Unexpected(s, i);
                    }
                    expect = Expect.AfterValue;
                    continue;
                case Expect.AfterValue:
                    // With no container open the root value is complete. Reaching the end here is
                    // the one way the walk returns null.
                    if (containers.Count == 0) return end ? null : ($"Unexpected '{JsonTokenScan.Describe(s, i)}' after the JSON value", i);
                    var close = containers.Peek() ? '}' : ']';
                    if (end) return ($"Unexpected end of input, expected ',' or '{close}'", i);
                    if (c == close)
                    {
                        containers.Pop();
                        i++;
                        continue;
                    }
                    if (c != ',') return ($"Expected ',' or '{close}' but found '{JsonTokenScan.Describe(s, i)}'", i);
                    // Looks past white space for a closing bracket, to name the comma as the
                    // mistake. The offset is the bracket's: 4 for "[1, ]".
                    i = SkipWhitespace(s, i + 1);
                    if (i < s.Length && s[i] == close) return ("Trailing comma", i);
                    expect = containers.Peek() ? Expect.Member : Expect.Value;
                    continue;
            }
        }
    }

    private static (string, int) Unexpected(ReadOnlySpan<byte> s, int i) => ($"Unexpected '{JsonTokenScan.Describe(s, i)}', expected a value", i);

    /// <summary>Moves past a string whose opening quote is at <paramref name="i"/>, or gives its fault.</summary>
    private static (string, int)? String(ReadOnlySpan<byte> s, ref int i)
    {
        var quote = i;
        // The scan starts after the opening quote; passing quote + 1 as the base makes fault
        // offsets count from the start of the text.
        if (JsonTokenScan.ScanString(s[(quote + 1)..], quote + 1, out var closing) is { } fault) return (fault.Problem, fault.Offset);
        // A missing closing quote has no place of its own, so the opening one is reported. A lone
        // backslash as the last byte ends here too.
        if (closing < 0) return ("Unterminated string", quote);
        // The closing index is relative to the slice: for "ab" with its opening quote at 5,
        // closing is 2 and i becomes 9.
        i = quote + 1 + closing + 1;
        return null;
    }

    /// <summary>The length of the literal at <paramref name="i"/> when it stands alone, else 0.</summary>
    private static int Literal(ReadOnlySpan<byte> s, int i)
    {
        foreach (var literal in (ReadOnlySpan<string>)["true", "false", "null"])
        {
            var length = literal.Length;
            if (i + length > s.Length) continue;
            var match = true;
            for (var k = 0; k < length && match; k++) match = s[i + k] == literal[k];
            // The length test comes first, so a literal ending the text reads no byte beyond it.
            // "true," gives 4, "truex" gives 0.
            if (match && (i + length == s.Length || !char.IsAsciiLetterOrDigit((char)s[i + length]))) return length;
        }
        return 0;
    }

    private static int SkipWhitespace(ReadOnlySpan<byte> s, int i)
    {
        while (i < s.Length && s[i] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') i++;
        return i;
    }

    // Should the walk find nothing (it follows the same grammar), the reader's own words still say what went wrong.
    private static string Fallback(JsonException error)
    {
        var message = error.Message;
        // Drops the reader's line and byte position from the message, since the offset is returned
        // separately; without that marker the message is kept whole.
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return $"Not valid JSON ({(cut > 0 ? message[..cut] : message)})";
    }

    private static int OffsetOf(ReadOnlySpan<byte> s, JsonException error)
    {
        var line = error.LineNumber ?? 0;
        var i = 0;
        for (; i < s.Length && line > 0; i++)
            if (s[i] == '\n') line--;
        return (int)Math.Min(s.Length, i + (error.BytePositionInLine ?? 0));
    }
}
