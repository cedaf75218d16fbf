/*
 * Checks Json.Parse and Json.TryParse on text and on UTF-8 bytes: what they accept, the .NET types
 * they return, and the problem and position they give on refusal. Tables of cases feed the
 * theories, with line and byte both counted from one. The reader's own rules on depth, number
 * range and surrogates are tested apart from plain syntax errors. A randomized test then compares
 * its verdict with that of System.Text.Json.
 */
namespace Glowboard.Engine.Tests.JsonTests;

public class JsonReaderTests
{
    // The library's refusals, with the one-based line and byte where it stopped: at the byte at fault, or at the end.
    public static TheoryData<string, int, int> Malformed => new()
    {
        { "", 1, 1 },
        { "   ", 1, 4 },
        { "{", 1, 2 },
        { "[1,2", 1, 5 },
        { "[1,]", 1, 4 },
        { "{\"a\":1,}", 1, 8 },
        { "[1 2]", 1, 4 },
        { "{\"a\":1 \"b\":2}", 1, 8 },
        { "{'a':1}", 1, 2 },
        { "{a:1}", 1, 2 },
        { "{\"a\" 1}", 1, 6 },
        { "01", 1, 2 },
        { "-01", 1, 3 },
        { "1.", 1, 3 },
        { ".5", 1, 1 },
        { "+1", 1, 1 },
        { "-", 1, 2 },
        { "1e", 1, 3 },
        { "0x10", 1, 2 },
        { "\"abc", 1, 5 },
        { "\"a\tb\"", 1, 3 },
        { "\"\\x\"", 1, 3 },
        { "\"\\u12G4\"", 1, 6 },
        { "tru", 1, 4 },
        { "True", 1, 1 },
        { "nulls", 1, 5 },
        { "NaN", 1, 1 },
        { "[1] 2", 1, 5 },
        { "// note\n1", 1, 1 },
        { "[1}", 1, 3 },
        { "{\"a\":1]", 1, 7 },
        { "\"\\", 1, 3 },
        { "[\n  1,\n  2\n", 4, 1 },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedTextFailsClearly_WithThePosition(string text, int line, int byteInLine)
    {
        var ex = Assert.Throws<JsonParseException>(() => Json.Parse(text));
        Assert.Equal((line, byteInLine), (ex.Line, ex.ByteInLine));
        Assert.NotEmpty(ex.Problem);
        // The position is said once, in the house's form, not again in the library's.
        Assert.DoesNotContain("LineNumber", ex.Message, StringComparison.Ordinal);
        Assert.EndsWith($"(line {line}, byte {byteInLine})", ex.Message, StringComparison.Ordinal);
        // TryParse must give the same problem as the exception, but without throwing.
        Assert.False(Json.TryParse(text, out _, out var error));
        Assert.Equal(ex.Problem, error!.Problem);
    }

    // Well-formed JSON the shared rules refuse: too deep, a number beyond a double, half of a surrogate pair.
    public static TheoryData<string, string, int, int> Refused => new()
    {
        { new string('[', 65) + new string(']', 65), "depth of 64", 1, 65 },
        { "1e400", "Number out of range", 1, 1 },
        { "[1e400]", "Number out of range", 1, 2 },
        { "{\"a\":[1,{\"b\":-1e999}]}", "Number out of range", 1, 14 },
        { "\"x\\ud800\"", "surrogate", 1, 1 },
        { "[\"\\udc00\\ud800\"]", "surrogate", 1, 2 },
        { "{\"\\ud83d\":1}", "surrogate", 1, 2 },
        { "\"\\ud83d\\u0041\"", "surrogate", 1, 1 },
    };

    /// <summary>
    /// The position is where the offending token starts: -1e999 begins at byte 14 of its text, and
    /// the 65th bracket is at byte 65. For an escaped surrogate it is the opening quote of the
    /// string or member name, not the escape itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void WhatTheRulesRefuseIsRefusedWithThePosition(string text, string problem, int line, int byteInLine)
    {
        var ex = Assert.Throws<JsonParseException>(() => Json.Parse(text));
        Assert.Contains(problem, ex.Problem, StringComparison.Ordinal);
        Assert.Equal((line, byteInLine), (ex.Line, ex.ByteInLine));
    }

    /// <summary>
    /// Here the half pair is a raw character of the text and not an escape, and the position is
    /// that character, byte 4. A default conversion to UTF-8 would silently replace it with U+FFFD.
    /// </summary>
    [Fact]
    public void TextHoldingHalfASurrogatePairIsRefused_NotPatched()
    {
        var ex = Assert.Throws<JsonParseException>(() => Json.Parse("[\"a\ud800\"]"));
        Assert.Equal(("Unpaired surrogate in the text (half of a character)", 1, 4), (ex.Problem, ex.Line, ex.ByteInLine));
    }

    /// <summary>
    /// On the second line two spaces, "a", the colon and a space take seven bytes, so the stray
    /// comma is byte 8.
    /// </summary>
    [Fact]
    public void ThePositionIsGivenAsLineAndByte()
    {
        var ex = Assert.Throws<JsonParseException>(() => Json.Parse("{\n  \"a\": ,\n}"));
        Assert.Equal((2, 8), (ex.Line, ex.ByteInLine));
        Assert.Equal("',' is an invalid start of a value. (line 2, byte 8)", ex.Message);
    }

    /// <summary>
    /// A whole number that fits comes back as a long; one past long.MaxValue becomes a double. A
    /// fraction or an exponent makes a double even when the value is whole, as with 1e2 and 0.0,
    /// and -0 is the long 0.
    /// </summary>
    public static TheoryData<string, object?> Scalars => new()
    {
        { "0", 0L },
        { "-0", 0L },
        { "42", 42L },
        { "9223372036854775807", long.MaxValue },
        { "-9223372036854775808", long.MinValue },
        { "9223372036854775808", 9223372036854775808d },
        { "1.5", 1.5d },
        { "-2.5E-3", -0.0025d },
        { "1e2", 100d },
        { "0.0", 0d },
        { "true", true },
        { "false", false },
        { "null", null },
        { " \t\r\n\"x\" ", "x" },
        { "\"\"", "" },
        { "\"\\\"\\\\\\/\\b\\f\\n\\r\\t\"", "\"\\/\b\f\n\r\t" },
        { "\"caf\\u00e9 \\ud83d\\ude00\"", "café 😀" },
        { "\"Grüße\"", "Grüße" },
        { "\uFEFF7", 7L },
    };

    [Theory]
    [MemberData(nameof(Scalars))]
    public void ScalarsComeBackAsStringsLongsDoublesBooleansAndNull(string text, object? expected)
    {
        var value = Json.Parse(text);
        Assert.Equal(expected, value);
        // Pins the runtime type as well as the value, since callers get an object and have to cast
        // it.
        Assert.Equal(expected?.GetType(), value?.GetType());
    }

    public static TheoryData<byte[], string, int> MalformedBytes => new()
    {
        { [(byte)'"', 0xC3, 0x28, (byte)'"'], "invalid UTF-8", 1 },
        { [(byte)'{', (byte)'"', 0xFF, (byte)'"', (byte)':', (byte)'1', (byte)'}'], "invalid UTF-8", 2 },
        // An encoded surrogate (CESU-8) is not UTF-8 either.
        { [(byte)'"', 0xED, 0xA0, 0x80, (byte)'"'], "invalid UTF-8", 1 },
        { [0xFF, 0xFE], "'0xFF'", 1 },
        // A byte-order mark alone is no value; it counts as three bytes of the first line.
        { [0xEF, 0xBB, 0xBF], "does not contain any JSON tokens", 4 },
    };

    /// <summary>
    /// Bad bytes inside a string are reported at its opening quote: in the first row the broken
    /// sequence starts at byte 2, but the position is 1. Outside a string the position is the bad
    /// byte.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedBytes))]
    public void BytesThatAreNotUtf8AreRefusedWithThePosition(byte[] bytes, string problem, int byteInLine)
    {
        var ex = Assert.Throws<JsonParseException>(() => Json.Parse(bytes));
        Assert.Contains(problem, ex.Problem, StringComparison.Ordinal);
        Assert.Equal((1, byteInLine), (ex.Line, ex.ByteInLine));
    }

    [Fact]
    public void BytesReadLikeText_WithOrWithoutAByteOrderMark()
    {
        var text = "{\"name\":\"Grüße 😀\",\"n\":[1,2.5,true,null]}";
        var plain = System.Text.Encoding.UTF8.GetBytes(text);
        var marked = System.Text.Encoding.UTF8.GetPreamble().Concat(plain).ToArray();
        // Assert.Equal compares the nested maps and lists by content, so the parsed values need
        // not be the same objects.
        Assert.Equal(Json.Parse(text), Json.Parse(plain));
        Assert.Equal(Json.Parse(text), Json.Parse(marked));
        // Positions count bytes of the line, the mark's three included.
        var ex = Assert.Throws<JsonParseException>(() => Json.Parse(System.Text.Encoding.UTF8.GetPreamble().Concat("[\"é\",x]"u8.ToArray()).ToArray()));
        // The mark takes bytes 1 to 3, the bracket 4, the quote 5, é two bytes, the closing quote
        // 8 and the comma 9, so x is byte 10.
        Assert.Equal((1, 10), (ex.Line, ex.ByteInLine));
    }

    /// <summary>
    /// IsType demands the exact type, so code that casts to these dictionaries and lists can rely
    /// on them at every level.
    /// </summary>
    [Fact]
    public void ObjectsAreMapsAndArraysAreLists()
    {
        var value = Json.Parse("{\"a\":[1,2.5,\"s\",null,{}],\"b\":{\"c\":true},\"a2\":[],\"d\":1,\"d\":2}");
        var map = Assert.IsType<Dictionary<string, object?>>(value);
        var list = Assert.IsType<List<object?>>(map["a"]);
        Assert.Equal([1L, 2.5d, "s", null, new Dictionary<string, object?>()], list);
        Assert.Equal(true, Assert.IsType<Dictionary<string, object?>>(map["b"])["c"]);
        Assert.Empty(Assert.IsType<List<object?>>(map["a2"]));
        // A repeated member keeps its last value.
        Assert.Equal(2L, map["d"]);
    }

    /// <summary>
    /// Damages a valid sample with one to three random edits, 3000 times over. Whatever Json
    /// accepts the framework must accept too, and each refusal must carry a problem and a position
    /// inside the text.
    /// </summary>
    [Fact]
    public void EveryRefusalOfADamagedTextSaysWhatAndWhere()
    {
        const string sample = "{\"a\":[1,-2.5e3,\"x\\n\\u00e9\"],\"b\":{\"c\":true,\"d\":null},\"e\":\"\\ud83d\\ude00\",\"f\":false}";
        // The fixed seed gives the same edits on repeated runs, so a failure can be reproduced.
        var random = new Random(1234);
        const string pieces = "{}[]\":,.-+eE0123456789\\ utnfalsr/\t\n";
        for (var i = 0; i < 3000; i++)
        {
            var chars = sample.ToCharArray().ToList();
            for (var edits = random.Next(1, 4); edits > 0; edits--)
            {
                // The index is drawn before the end, so it is valid for all three edits. The list
                // cannot run empty, as at most three characters are removed.
                var at = random.Next(chars.Count);
                switch (random.Next(3))
                {
                    case 0: chars.RemoveAt(at); break;
                    case 1: chars.Insert(at, pieces[random.Next(pieces.Length)]); break;
                    default: chars[at] = pieces[random.Next(pieces.Length)]; break;
                }
            }
            var text = new string(chars.ToArray());
            var framework = Accepts(text);
            if (Json.TryParse(text, out _, out var error))
            {
                Assert.True(framework, $"accepted what the framework refuses: {text}");
                continue;
            }
            Assert.NotEmpty(error!.Problem);
            var lines = text.Split('\n');
            Assert.InRange(error.Line, 1, lines.Length);
            // The extra one allows for a fault found at the end of the line, just past its last
            // byte.
            Assert.InRange(error.ByteInLine, 1, System.Text.Encoding.UTF8.GetByteCount(lines[error.Line - 1]) + 1);
            // Stricter than the framework only where a string has no text form or a number is beyond a double.
            if (framework) Assert.Matches("surrogate|Number out of range", error.Problem);
        }
    }

    /// <summary>
    /// Asks the framework with its default options. JsonDocument checks syntax without turning
    /// strings or numbers into values, so it passes escaped half surrogates and 1e400, which Json
    /// refuses.
    /// </summary>
    private static bool Accepts(string text)
    {
        try
        {
            // The document rents pooled memory, so it is disposed even though only the verdict
            // matters.
            using var _ = System.Text.Json.JsonDocument.Parse(text);
            return true;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// The limit is inclusive: MaxDepth nested arrays still parse, while the Refused table shows 65
    /// being turned down.
    /// </summary>
    [Fact]
    public void NestingUpToTheLimitIsFine()
    {
        var text = new string('[', Json.MaxDepth) + new string(']', Json.MaxDepth);
        Assert.IsType<List<object?>>(Json.Parse(text));
    }
}
