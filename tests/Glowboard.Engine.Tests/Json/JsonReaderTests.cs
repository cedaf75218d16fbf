/*
 * Checks the JSON reader for text and for UTF-8 bytes: the values it returns, and the wording and
 * position of each refusal. Tables of inputs feed the theories, which call Json.Parse and, for
 * malformed text, Json.TryParse as well, since both must report the same problem. A further test
 * damages a sample at random and compares the verdict with System.Text.Json. Positions are
 * zero-based character indexes, while lines and columns count from one.
 */
using Glowboard.Engine;

namespace Engine.Tests.JsonTests;

public class JsonReaderTests
{
    /// <summary>
    /// Each row is the text, the problem and its position. An unfinished text is reported at its
    /// end, as with "[1,2" at 4, but an unterminated string at its opening quote. A bad number such
    /// as "-01" or "1e400" is reported where it starts, and a trailing comma at the bracket after
    /// it, as with "[1,]" at 3.
    /// </summary>
    public static TheoryData<string, string, int> Malformed => new()
    {
        { "", "Unexpected end of input, expected a value", 0 },
        { "   ", "Unexpected end of input, expected a value", 3 },
        { "{", "Unexpected end of input, expected a member name", 1 },
        { "[1,2", "Unexpected end of input, expected ',' or ']'", 4 },
        { "[1,]", "Trailing comma", 3 },
        { "{\"a\":1,}", "Trailing comma", 7 },
        { "[1 2]", "Expected ',' or ']' but found '2'", 3 },
        { "{\"a\":1 \"b\":2}", "Expected ',' or '}' but found '\"'", 7 },
        { "{'a':1}", "Expected a member name in double quotes", 1 },
        { "{a:1}", "Expected a member name in double quotes", 1 },
        { "{\"a\" 1}", "Expected ':' after the member name", 5 },
        { "01", "Leading zero in a number", 0 },
        { "-01", "Leading zero in a number", 0 },
        { "1.", "Expected a digit after the decimal point", 2 },
        { ".5", "Unexpected '.', expected a value", 0 },
        { "+1", "Unexpected '+', expected a value", 0 },
        { "-", "Expected a digit", 1 },
        { "1e", "Expected a digit in the exponent", 2 },
        { "1e400", "Number out of range", 0 },
        { "0x10", "Unexpected 'x' after the JSON value", 1 },
        { "\"abc", "Unterminated string", 0 },
        { "\"a\tb\"", "Control character in a string (it must be escaped)", 2 },
        { "\"\\x\"", "Unknown escape '\\x'", 1 },
        { "\"\\u12G4\"", "Expected four hex digits after \\u", 1 },
        { "tru", "Unexpected 't', expected a value", 0 },
        { "True", "Unexpected 'T', expected a value", 0 },
        { "nulls", "Unexpected 'n', expected a value", 0 },
        { "NaN", "Unexpected 'N', expected a value", 0 },
        { "[1] 2", "Unexpected '2' after the JSON value", 4 },
        { "// note\n1", "Unexpected '/', expected a value", 0 },
        { new string('[', 65) + new string(']', 65), "Nesting deeper than 64 levels", 64 },
        { "[1}", "Expected ',' or ']' but found '}'", 2 },
        { "{\"a\":1]", "Expected ',' or '}' but found ']'", 6 },
        { "\"\\", "Unterminated string", 0 },
        // Escapes of half a surrogate pair are well-formed JSON but have no text form.
        { "\"x\\ud800\"", "Unpaired surrogate escape '\\ud800' (half of a character)", 2 },
        { "[\"\\udc00\\ud800\"]", "Unpaired surrogate escape '\\udc00' (half of a character)", 2 },
        { "{\"\\ud83d\":1}", "Unpaired surrogate escape '\\ud83d' (half of a character)", 2 },
        { "\"\\ud83d\\u0041\"", "Unpaired surrogate escape '\\ud83d' (half of a character)", 1 },
        { "[1e400]", "Number out of range", 1 },
        { "{\"a\":[1,{\"b\":-1e999}]}", "Number out of range", 13 },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedTextFailsClearly_WithThePosition(string text, string problem, int position)
    {
        var ex = Assert.Throws<JsonParseException>(() => Json.Parse(text));
        Assert.Equal(problem, ex.Problem);
        Assert.Equal(position, ex.Position);
        Assert.Contains($"(position {position})", ex.Message);
        // The same text goes through the variant that does not throw; it must return false and
        // fill in the error.
        Assert.False(Json.TryParse(text, out _, out var error));
        Assert.Equal(problem, error!.Problem);
    }

    [Fact]
    public void TextHoldingHalfASurrogatePairIsRefused_NotPatched()
    {
        // Here the C# compiler turns the escape into a real lone surrogate in the text, unlike the
        // escaped rows in Malformed. The default UTF-8 encoder would silently replace such a
        // character, so the reader has to notice it itself.
        var ex = Assert.Throws<JsonParseException>(() => Json.Parse("[\"a\ud800\"]"));
        Assert.Equal(("Unpaired surrogate in the text (half of a character)", 3), (ex.Problem, ex.Position));
    }

    [Fact]
    public void ThePositionIsGivenAsLineAndColumnToo()
    {
        var ex = Assert.Throws<JsonParseException>(() => Json.Parse("{\n  \"a\": ,\n}"));
        // The comma has index 9 and the second line begins at index 2, so its column is 9 - 2 + 1
        // = 8.
        Assert.Equal((2, 8), (ex.Line, ex.Column));
        Assert.Equal("Unexpected ',', expected a value at line 2, column 8 (position 9).", ex.Message);
    }

    /// <summary>
    /// Whole numbers become long up to the limits of that type; one above long.MaxValue becomes a
    /// double. A fraction or an exponent makes a double even when the value is whole, as with "1e2"
    /// and "0.0". A leading byte order mark is skipped.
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
        // The type is part of the contract, because callers cast the boxed value: "42" must be a
        // long and "1e2" a double.
        Assert.Equal(expected?.GetType(), value?.GetType());
    }

    /// <summary>
    /// In the first row 0xC3 opens a two-byte character that 0x28 cannot continue, and the position
    /// is that of the broken character. Outside a string the bad byte itself is named, in hex. In
    /// the last row the mark counts as one character, so the input ends at 1.
    /// </summary>
    public static TheoryData<byte[], string, int> MalformedBytes => new()
    {
        { [(byte)'"', 0xC3, 0x28, (byte)'"'], "Invalid UTF-8 in a string", 1 },
        { [(byte)'{', (byte)'"', 0xFF, (byte)'"', (byte)':', (byte)'1', (byte)'}'], "Invalid UTF-8 in a string", 2 },
        // An encoded surrogate (CESU-8) is not UTF-8 either.
        { [(byte)'"', 0xED, 0xA0, 0x80, (byte)'"'], "Invalid UTF-8 in a string", 1 },
        { [0xFF, 0xFE], "Unexpected '\\xff', expected a value", 0 },
        { [0xEF, 0xBB, 0xBF], "Unexpected end of input, expected a value", 1 },
    };

    [Theory]
    [MemberData(nameof(MalformedBytes))]
    public void BytesThatAreNotUtf8AreRefusedWithThePosition(byte[] bytes, string problem, int position)
    {
        var ex = Assert.Throws<JsonParseException>(() => Json.Parse(bytes));
        Assert.Equal((problem, position), (ex.Problem, ex.Position));
    }

    [Fact]
    public void BytesReadLikeText_WithOrWithoutAByteOrderMark()
    {
        var text = "{\"name\":\"Grüße 😀\",\"n\":[1,2.5,true,null]}";
        var plain = System.Text.Encoding.UTF8.GetBytes(text);
        var marked = System.Text.Encoding.UTF8.GetPreamble().Concat(plain).ToArray();
        Assert.Equal(Json.Parse(text), Json.Parse(plain));
        Assert.Equal(Json.Parse(text), Json.Parse(marked));
        // Positions count characters of the text, the mark included, not bytes.
        var ex = Assert.Throws<JsonParseException>(() => Json.Parse(System.Text.Encoding.UTF8.GetPreamble().Concat("[\"é\",x]"u8.ToArray()).ToArray()));
        // The mark, the bracket, the quote, é, the quote and the comma are six characters, so x is
        // at 6. In bytes it would be at 9, because the mark takes three and é two.
        Assert.Equal(6, ex.Position);
    }

    [Fact]
    public void ObjectsAreMapsAndArraysAreLists()
    {
        // Holds nested, empty and repeated members at once; the checks below rely on the exact
        // types Dictionary and List, which IsType requires.
        var value = Json.Parse("{\"a\":[1,2.5,\"s\",null,{}],\"b\":{\"c\":true},\"a2\":[],\"d\":1,\"d\":2}");
        var map = Assert.IsType<Dictionary<string, object?>>(value);
        var list = Assert.IsType<List<object?>>(map["a"]);
        Assert.Equal([1L, 2.5d, "s", null, new Dictionary<string, object?>()], list);
        Assert.Equal(true, Assert.IsType<Dictionary<string, object?>>(map["b"])["c"]);
        Assert.Empty(Assert.IsType<List<object?>>(map["a2"]));
        // A repeated member keeps its last value.
        Assert.Equal(2L, map["d"]);
    }

    [Fact]
    public void EveryRefusalOfADamagedTextSaysWhatAndWhere()
    {
        const string sample = "{\"a\":[1,-2.5e3,\"x\\n\\u00e9\"],\"b\":{\"c\":true,\"d\":null},\"e\":\"\\ud83d\\ude00\",\"f\":false}";
        // The fixed seed repeats the same edits on each run, so a failure can be reproduced.
        var random = new Random(1234);
        // Made of JSON's own punctuation, digits, whitespace and the letters of its literals, so
        // that many damaged texts get deep into the grammar before they fail.
        const string pieces = "{}[]\":,.-+eE0123456789\\ utnfalsr/\t\n";
        for (var i = 0; i < 3000; i++)
        {
            var chars = sample.ToCharArray().ToList();
            // Gives one to three edits, as the upper bound is exclusive. The sample is far longer
            // than three characters, so the list cannot become empty and random.Next(chars.Count)
            // has an index to return.
            for (var edits = random.Next(1, 4); edits > 0; edits--)
            {
                var at = random.Next(chars.Count);
                switch (random.Next(3))
                {
                    case 0: chars.RemoveAt(at); break;
                    case 1: chars.Insert(at, pieces[random.Next(pieces.Length)]); break;
                    default: chars[at] = pieces[random.Next(pieces.Length)]; break;
                }
            }
            var text = new string(chars.ToArray());
            // The framework's parser gives a second opinion, since no expected result is known for
            // a random text.
            var framework = Accepts(text);
            if (Json.TryParse(text, out _, out var error))
            {
                // Being more lenient than the framework is an error in each case; being stricter
                // is allowed only for the two problems checked below.
                Assert.True(framework, $"accepted what the framework refuses: {text}");
                continue;
            }
            // A problem starting with "Not valid JSON" counts as a failure, so each refusal needs
            // a wording of its own.
            Assert.False(error!.Problem.StartsWith("Not valid JSON", StringComparison.Ordinal), $"no wording for {text}: {error.Problem}");
            // The position may equal the length, which is where a text that ends too early is
            // reported.
            Assert.InRange(error.Position, 0, text.Length);
            // Stricter than the framework only where a string has no text form or a number is beyond a double.
            if (framework) Assert.Matches("Unpaired surrogate|Number out of range", error.Problem);
        }
    }

    /// <summary>
    /// Parses with the framework's default options, which allow neither comments nor trailing
    /// commas. Only JsonException counts as a refusal; another exception fails the test.
    /// </summary>
    private static bool Accepts(string text)
    {
        try
        {
            using var _ = System.Text.Json.JsonDocument.Parse(text);
            return true;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    [Fact]
    public void NestingUpToTheLimitIsFine()
    {
        // Exactly MaxDepth nested arrays must pass, while the row in Malformed with 65 brackets
        // shows that one level beyond 64 is refused.
        var text = new string('[', Json.MaxDepth) + new string(']', Json.MaxDepth);
        Assert.IsType<List<object?>>(Json.Parse(text));
    }
}
