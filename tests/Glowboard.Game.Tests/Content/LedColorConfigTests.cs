/*
 * Checks that the LED colour table shipped as JSON loads, and that damaged copies are refused with
 * a message giving the file and the place of the problem. The shipped text is read once, and most
 * cases are made from it by replacing a fragment, so they depend on its exact spelling, spacing
 * and line layout. One group is valid JSON with wrong content, reported by range or colour; the
 * other is not valid JSON and is reported by line. Parse takes text, while Load is used where the
 * raw bytes matter.
 */
using Game.Scripts.Behaviours;
using Game.Scripts.Content;

namespace Glowboard.Game.Tests.Content;

public class LedColorConfigTests
{
    private static readonly string Shipped = File.ReadAllText(Path.Combine(TestContent.Config, LedColorConfig.FileName));

    [Fact]
    public void The_shipped_table_keeps_its_range_order()
    {
        var config = LedColorConfig.Parse(Shipped, LedColorConfig.FileName);
        Assert.Equal(LedColor.BLACK, config.Ranges[0].LedColor);
        Assert.Equal(11, config.Looks.Count);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the damaged text and the start of the
    /// expected error. The ranges are named by their position in the table, so moving RED from its
    /// place changes the expected "range 3".
    /// </summary>
    public static TheoryData<string, string, string> BadTables => new()
    {
        // Read by the framework's enum parser these would pass as GREEN (RED | GREEN), DARK_BLUE (BLUE | ORANGE) and RED.
        { "colour list in a range", Shipped.Replace("\"color\": \"RED\"", "\"color\": \"RED, GREEN\""), "colors.json: unknown colour \"RED, GREEN\" in range 3" },
        { "colour list as a look", Shipped.Replace("\"DARK_BLUE\": {", "\"BLUE, ORANGE\": {"), "colors.json: unknown colour \"BLUE, ORANGE\" for BLUE, ORANGE" },
        { "colour number", Shipped.Replace("\"color\": \"RED\"", "\"color\": \"0\""), "colors.json: unknown colour \"0\" in range 3" },
        { "colour with blanks", Shipped.Replace("\"color\": \"RED\"", "\"color\": \" RED\""), "colors.json: unknown colour \" RED\" in range 3" },
        { "a look missing", Shipped.Replace("},\n    \"PINK\":      { \"display\": \"#FF7EB9\", \"glow\": \"#C02870\" }", "}"), "colors.json: \"leds\" has no entry for PINK" },
        { "range upside down", Shipped.Replace("\"red\": [150, 255]", "\"red\": [255, 150]"), "colors.json: \"red\" in range 3 must satisfy 0 <= minimum <= maximum <= 255" },
    };

    public static TheoryData<string, string, string> BrokenText => new()
    {
        { "half a surrogate pair", Shipped.Replace("\"color\": \"RED\"", "\"color\": \"R\\ud800\""), "colors.json:6: not valid JSON: Cannot read incomplete UTF-16 JSON text as string with missing low surrogate. (line 6, byte " },
        { "half a pair as a look", Shipped.Replace("\"PINK\":", "\"\\udc00\":"), "colors.json:27: not valid JSON: Cannot read invalid UTF-16 JSON text as string." },
        { "a trailing comma", Shipped.Replace("[0, 60]", "[0, 60,]"), "colors.json:4: not valid JSON: The JSON array contains a trailing comma" },
        { "a comment", "// colours\n" + Shipped, "colors.json:1: not valid JSON: '/' is an invalid start of a value." },
        { "cut short", Shipped[..200], "colors.json:2: not valid JSON: Expected end of string" },
    };

    [Theory]
    [MemberData(nameof(BrokenText))]
    public void Broken_text_is_one_line_naming_the_file_and_line(string problem, string json, string expectedStart)
    {
        var ex = Assert.Throws<ContentFormatException>(() => LedColorConfig.Parse(json, LedColorConfig.FileName));
        Assert.True(ex.Message.StartsWith(expectedStart, StringComparison.Ordinal), $"{problem}: got \"{ex.Message}\"");
        // The error has to fit on one line, even when it wraps the JSON reader's own message.
        Assert.DoesNotContain('\n', ex.Message);
    }

    [Fact]
    public void A_file_that_is_not_UTF8_is_refused_the_same_way()
    {
        var path = Path.Combine(Path.GetTempPath(), $"colors-{Guid.NewGuid():N}.json");
        try
        {
            // The '?' is a one-byte marker, found again in the encoded bytes and overwritten. This
            // needs the shipped file to have no earlier '?', as the search stops at the first.
            // 0xC0 can never occur in valid UTF-8, and a string could not carry it, so the test
            // writes bytes and goes through Load.
            var bytes = System.Text.Encoding.UTF8.GetBytes(Shipped.Replace("\"BLACK\",", "\"BL?CK\","));
            bytes[Array.IndexOf(bytes, (byte)'?')] = 0xC0;
            File.WriteAllBytes(path, bytes);
            var ex = Assert.Throws<ContentFormatException>(() => LedColorConfig.Load(path));
            Assert.StartsWith($"{Path.GetFileName(path)}:4: not valid JSON: Cannot transcode invalid UTF-8", ex.Message, StringComparison.Ordinal);

            // The intact table behind a UTF-8 byte order mark must load, so the mark is not taken
            // for broken text.
            File.WriteAllBytes(path, [.. System.Text.Encoding.UTF8.GetPreamble(), .. System.Text.Encoding.UTF8.GetBytes(Shipped)]);
            Assert.Equal(11, LedColorConfig.Load(path).Looks.Count);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_table_names_the_file_and_the_problem(string problem, string json, string expectedStart)
    {
        // Replace returns the text unchanged when it finds nothing. Without this check, a
        // reformatted table would show up as a puzzling missing exception instead of a case that
        // no longer damages anything.
        Assert.NotEqual(Shipped, json);
        var ex = Assert.Throws<ContentFormatException>(() => LedColorConfig.Parse(json, LedColorConfig.FileName));
        Assert.True(ex.Message.StartsWith(expectedStart, StringComparison.Ordinal), $"{problem}: got \"{ex.Message}\"");
    }
}
