/*
 * Parses the shipped colour table as it stands, then copies of it with one mistake each, and
 * checks that the error names the file and the problem. The bad copies are made by text
 * replacement on the shipped file, so they depend on its exact wording and spacing.
 */
using Game.Scripts.Behaviours;
using Game.Scripts.Scene;

namespace Game.Tests.Scene;

public class LedColorConfigTests
{
    /// <summary>
    /// Read once and shared; strings are immutable, so each Replace below leaves it untouched.
    /// </summary>
    private static readonly string Shipped = File.ReadAllText(Path.Combine(TestContent.Config, LedColorConfig.FileName));

    [Fact]
    public void The_shipped_table_keeps_its_range_order()
    {
        var config = LedColorConfig.Parse(Shipped, LedColorConfig.FileName);
        // Order is checked because a list of ranges can overlap, and then the position decides
        // which entry is met first.
        Assert.Equal(LedColor.BLACK, config.Ranges[0].LedColor);
        Assert.Equal(11, config.Looks.Count);
    }

    public static TheoryData<string, string, string> BadTables => new()
    {
        // Read by the framework's enum parser these would pass as GREEN (RED | GREEN), DARK_BLUE (BLUE | ORANGE) and RED.
        { "colour list in a range", Shipped.Replace("\"color\": \"RED\"", "\"color\": \"RED, GREEN\""), "colors.json: unknown colour \"RED, GREEN\" in range 3" },
        { "colour list as a look", Shipped.Replace("\"DARK_BLUE\": {", "\"BLUE, ORANGE\": {"), "colors.json: unknown colour \"BLUE, ORANGE\" for BLUE, ORANGE" },
        { "colour number", Shipped.Replace("\"color\": \"RED\"", "\"color\": \"0\""), "colors.json: unknown colour \"0\" in range 3" },
        { "colour with blanks", Shipped.Replace("\"color\": \"RED\"", "\"color\": \" RED\""), "colors.json: unknown colour \" RED\" in range 3" },
        { "a look missing", Shipped.Replace("\"PINK\":      { \"display\": \"#FF7EB9\", \"glow\": \"#C02870\" }", ""), "colors.json: \"leds\" has no entry for PINK" },
        { "range upside down", Shipped.Replace("\"red\": [150, 255]", "\"red\": [255, 150]"), "colors.json: \"red\" in range 3 must satisfy 0 <= minimum <= maximum <= 255" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void A_bad_table_names_the_file_and_the_problem(string problem, string json, string expectedStart)
    {
        // Replace returns the same text when it finds nothing. Reformatting the shipped file would
        // leave the case without its mistake, and this line reports that directly.
        Assert.NotEqual(Shipped, json);
        var ex = Assert.Throws<ContentFormatException>(() => LedColorConfig.Parse(json, LedColorConfig.FileName));
        // Only the start is compared, so the message may go on with details; problem just labels a
        // failure.
        Assert.True(ex.Message.StartsWith(expectedStart, StringComparison.Ordinal), $"{problem}: got \"{ex.Message}\"");
    }
}
