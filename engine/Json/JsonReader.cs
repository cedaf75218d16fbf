/*
 * Moves one cursor forward through a JSON string, checking the grammar as it goes and throwing a
 * JsonParseException at the first fault. A container is read by calling Open, then NextElement
 * until it returns false; in an object, ReadMemberName comes before each value. ReadValue does
 * this recursively to build a tree. The methods share _pos, and Open and NextElement keep _depth
 * in balance. SkipByteOrderMark has effect only before anything is consumed, and ExpectEnd belongs
 * after the last value.
 */
using System.Globalization;
using System.Text;

namespace Glowboard.Engine;

/// <summary>A strict RFC 8259 tokenizer over one text; the tree reader and the record binder both walk it.</summary>
internal sealed class JsonReader(string text, int maxDepth)
{
    /// <summary>
    /// Index of the next unread character, between 0 and Text.Length; it counts a skipped
    /// byte-order mark, so error positions match the text as given.
    /// </summary>
    private int _pos;
    private int _depth;

    public string Text { get; } = text;
    public int Position => _pos;

    /// <summary>
    /// Only builds the exception, so the caller must throw it. Pass at when the cursor has already
    /// moved past the fault.
    /// </summary>
    public JsonParseException Error(string problem, int? at = null) => new(problem, Text, at ?? _pos);

    public void SkipWhitespace()
    {
        var s = Text;
        while (_pos < s.Length)
        {
            var c = s[_pos];
            if (c is ' ' or '\t' or '\n' or '\r') _pos++;
            else break;
        }
    }

    /// <summary>The next significant character, or '\0' at the end.</summary>
    public char Peek()
    {
        // Looking ahead moves the cursor past whitespace, so after a Peek _pos is at the token
        // itself and can serve as its start.
        SkipWhitespace();
        return _pos < Text.Length ? Text[_pos] : '\0';
    }

    public bool AtEnd
    {
        get
        {
            SkipWhitespace();
            return _pos >= Text.Length;
        }
    }

    public void SkipByteOrderMark()
    {
        if (_pos == 0 && Text.Length > 0 && Text[0] == '\uFEFF') _pos = 1;
    }

    public void ExpectEnd()
    {
        if (!AtEnd) throw Error($"Unexpected '{Describe(Text[_pos])}' after the JSON value");
    }

    public void Enter()
    {
        // With maxDepth 2, [[1]] passes and a third open bracket throws. The limit also bounds the
        // recursion in ReadValue.
        if (++_depth > maxDepth) throw Error($"Nesting deeper than {maxDepth} levels");
    }

    public void Leave() => _depth--;

    /// <summary>Consumes '[' or '{'.</summary>
    public void Open(char bracket)
    {
        if (Peek() != bracket) throw Error($"Expected '{bracket}'");
        Enter();
        _pos++;
    }

    /// <summary>After an open bracket or a member: true while another element follows (its comma consumed).</summary>
    public bool NextElement(char close, ref bool first)
    {
        // The caller sets first to true before the loop. For [1,2] the first call leaves 1 unread,
        // the second consumes the comma, and the third consumes the bracket and calls Leave, so
        // callers must not do so.
        var c = Peek();
        if (c == close)
        {
            _pos++;
            Leave();
            return false;
        }
        if (!first)
        {
            if (c != ',') throw c == '\0' ? Error($"Unexpected end of input, expected ',' or '{close}'") : Error($"Expected ',' or '{close}' but found '{Describe(c)}'");
            _pos++;
            // Checked here because returning true promises the caller an element to read.
            if (Peek() == close) throw Error("Trailing comma");
        }
        first = false;
        return true;
    }

    /// <summary>Reads a member name and its colon.</summary>
    public string ReadMemberName()
    {
        if (Peek() != '"') throw Error(Peek() == '\0' ? "Unexpected end of input, expected a member name" : "Expected a member name in double quotes");
        var name = ReadString();
        if (Peek() != ':') throw Error("Expected ':' after the member name");
        _pos++;
        return name;
    }

    public string ReadString()
    {
        var s = Text;
        if (Peek() != '"') throw Error("Expected a string");
        var start = ++_pos;
        // Fast path: no escapes.
        while (_pos < s.Length)
        {
            var c = s[_pos];
            if (c == '"') { _pos++; return s.Substring(start, _pos - 1 - start); }
            if (c == '\\' || c < ' ') break;
            _pos++;
        }
        // Seeded with what the fast path scanned; the character that stopped it is still unread,
        // and the loop below judges it.
        var sb = new StringBuilder(s, start, _pos - start, _pos - start + 16);
        while (true)
        {
            // Reported at the opening quote, which is start - 1, because the cursor is already at
            // the end of the text.
            if (_pos >= s.Length) throw Error("Unterminated string", start - 1);
            var c = s[_pos];
            if (c == '"') { _pos++; return sb.ToString(); }
            if (c < ' ') throw Error("Control character in a string (it must be escaped)");
            if (c != '\\') { sb.Append(c); _pos++; continue; }
            if (++_pos >= s.Length) throw Error("Unterminated string", start - 1);
            var e = s[_pos++];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    if (_pos + 4 > s.Length || !int.TryParse(s.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                        throw Error("Expected four hex digits after \\u", _pos - 2);
                    sb.Append((char)code);
                    _pos += 4;
                    break;
                default:
                    throw Error($"Unknown escape '\\{Describe(e)}'", _pos - 2);
            }
        }
    }

    /// <summary>Validates a number token and returns its text span; integer when it has no fraction or exponent.</summary>
    public (int Start, int Length, bool IsInteger) ReadNumberToken()
    {
        // Stops at the first character that cannot continue the number: 12a gives a token of
        // length 2, and the a is left for the caller's next check.
        var s = Text;
        Peek();
        var start = _pos;
        var isInteger = true;
        if (_pos < s.Length && s[_pos] == '-') _pos++;
        if (_pos >= s.Length || !char.IsAsciiDigit(s[_pos])) throw Error("Expected a digit", _pos);
        if (s[_pos] == '0')
        {
            _pos++;
            if (_pos < s.Length && char.IsAsciiDigit(s[_pos])) throw Error("Leading zero in a number", start);
        }
        else
        {
            while (_pos < s.Length && char.IsAsciiDigit(s[_pos])) _pos++;
        }
        if (_pos < s.Length && s[_pos] == '.')
        {
            isInteger = false;
            _pos++;
            if (_pos >= s.Length || !char.IsAsciiDigit(s[_pos])) throw Error("Expected a digit after the decimal point");
            while (_pos < s.Length && char.IsAsciiDigit(s[_pos])) _pos++;
        }
        if (_pos < s.Length && s[_pos] is 'e' or 'E')
        {
            isInteger = false;
            _pos++;
            if (_pos < s.Length && s[_pos] is '+' or '-') _pos++;
            if (_pos >= s.Length || !char.IsAsciiDigit(s[_pos])) throw Error("Expected a digit in the exponent");
            while (_pos < s.Length && char.IsAsciiDigit(s[_pos])) _pos++;
        }
        return (start, _pos - start, isInteger);
    }

    /// <summary>A number as the tree gives it: long when it is an integer that fits, double otherwise.</summary>
    public object ReadNumber()
    {
        var (start, length, isInteger) = ReadNumberToken();
        var span = Text.AsSpan(start, length);
        // 9223372036854775808 is one more than long can hold, so it falls through to double; 1.0
        // skips this because it has a fraction.
        if (isInteger && long.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)) return l;
        var d = double.Parse(span, NumberStyles.Float, CultureInfo.InvariantCulture);
        // double.Parse gives infinity for input such as 1e400 instead of throwing, so it is
        // refused here.
        if (double.IsInfinity(d)) throw Error("Number out of range", start);
        return d;
    }

    public bool ReadBool()
    {
        if (TryLiteral("true")) return true;
        if (TryLiteral("false")) return false;
        throw Error("Expected true or false");
    }

    /// <summary>
    /// The cursor passes only whitespace unless the whole literal matches, so callers can try one
    /// literal after another.
    /// </summary>
    public bool TryLiteral(string literal)
    {
        Peek();
        if (string.CompareOrdinal(Text, _pos, literal, 0, literal.Length) != 0) return false;
        var end = _pos + literal.Length;
        // Keeps trueish from being read as true with ish left over.
        if (end < Text.Length && char.IsAsciiLetterOrDigit(Text[end])) return false;
        _pos = end;
        return true;
    }

    /// <summary>Reads any value into the tree form: maps, lists, strings, longs, doubles, booleans and null.</summary>
    public object? ReadValue()
    {
        var c = Peek();
        switch (c)
        {
            case '{':
            {
                var map = new Dictionary<string, object?>();
                Open('{');
                var first = true;
                while (NextElement('}', ref first))
                {
                    var name = ReadMemberName();
                    // The indexer lets a repeated name replace the earlier value, where Add would
                    // throw.
                    map[name] = ReadValue();
                }
                return map;
            }
            case '[':
            {
                var list = new List<object?>();
                Open('[');
                var first = true;
                while (NextElement(']', ref first)) list.Add(ReadValue());
                return list;
            }
            case '"':
                return ReadString();
            case '-' or (>= '0' and <= '9'):
                return ReadNumber();
            case '\0':
                throw Error("Unexpected end of input, expected a value");
            default:
                if (TryLiteral("true")) return true;
                if (TryLiteral("false")) return false;
                if (TryLiteral("null")) return null;
                throw Error($"Unexpected '{Describe(c)}', expected a value");
        }
    }

    /// <summary>The kind of the next value, for mismatch messages.</summary>
    public string NextKind() => Peek() switch
    {
        '{' => "an object",
        '[' => "an array",
        '"' => "a string",
        't' or 'f' => "a boolean",
        'n' => "null",
        '-' or (>= '0' and <= '9') => "a number",
        '\0' => "the end of input",
        var c => $"'{Describe(c)}'",
    };

    private static string Describe(char c) => c < ' ' ? $"\\u{(int)c:x4}" : c.ToString();
}
