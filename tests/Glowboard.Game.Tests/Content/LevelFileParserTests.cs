/*
 * Checks the parser of level files: the values read from a good file, the defaults of optional
 * keys, and the message for each kind of mistake. Nearly all bad files are the one good sample
 * with a single fragment replaced, so the expected line numbers count lines in that sample. Text
 * cases go through the Parse helper with a made-up path, whose file name opens the messages; the
 * missing and oversized files go through Load and the real file system.
 */
using Game.Scripts.Behaviours;
using Game.Scripts.Content;

namespace Glowboard.Game.Tests.Content;

public class LevelFileParserTests
{
    private const string Good = """
        # a comment
        title: Tiny
        colors: GREEN RED
        sky: #102030 #405060
        indicator-distance: 7.5
        sockets: 2x2

        legend:
          . = #000000
          R = #E53935
          G = #43A047

        picture:
          RRRGGG
          RRRGGG
          RRRGGG
          ...GGG
          ..GGGG
          .GGGGG

        manual:
          2,1 = RED
        """;

    private static LevelDefinition Parse(string text) => LevelFileParser.Parse(text, "tiny", "/levels/tiny.level");

    [Fact]
    public void A_good_file_gives_every_field()
    {
        var level = Parse(Good);
        Assert.Equal("tiny", level.Name);
        Assert.Equal("Tiny", level.Title);
        Assert.Equal([LedColor.GREEN, LedColor.RED], level.Colors);
        Assert.Equal("#102030", level.SkyTop.ToHex());
        Assert.Equal("#405060", level.SkyBottom.ToHex());
        Assert.Equal(7.5f, level.IndicatorDistance);
        // A 6x6 picture over 2x2 sockets gives cells of 3 pixels a side.
        Assert.Equal((2, 2, 6, 6, 3), (level.Columns, level.Rows, level.PictureWidth, level.PictureHeight, level.PixelsPerSocket));
        Assert.Equal("#E53935", level.PixelAt(0, 0).ToHex());
        // Column first, then row, both from 0: row 4 is "..GGGG", so column 1 is black. With the
        // two swapped, column 4 of row 1 would be green.
        Assert.Equal("#000000", level.PixelAt(1, 4).ToHex());
        // The file writes socket 2,1 as column and row counted from 1, while this lookup counts
        // from 0, giving (1, 0).
        Assert.Equal(LedColor.RED, level.ManualColorAt(1, 0));
        Assert.Null(level.ManualColorAt(0, 0));
    }

    [Fact]
    public void Optional_keys_take_their_defaults()
    {
        // Without a sockets line each pixel is a socket, so two rows of two pixels make a 2x2
        // board.
        var level = Parse("title: T\ncolors: RED\nlegend:\n  R = #E53935\npicture:\n  RR\n  RR\n");
        Assert.Equal((2, 2), (level.Columns, level.Rows));
        Assert.Equal(LevelDefinition.DefaultIndicatorDistance, level.IndicatorDistance);
        Assert.Empty(level.ManualSockets);
    }

    /// <summary>
    /// Each row holds a label, the damaged text and the start of the expected message. Mistakes of
    /// something missing carry no line number; a repeated entry is reported at its second
    /// appearance. Some rows also fix the order of checks. 49x49 does not divide a 6x6 picture
    /// either, yet the range error comes first. 3x3 does divide it, into 2x2 cells, and fails for
    /// want of a middle pixel. The wide picture has one row of 257 above five of 6, yet its size is
    /// reported and not the ragged rows; the tall one has 251 + 6 = 257 rows.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "unknown key", Good.Replace("title: Tiny", "titel: Tiny"), "tiny.level:2: unknown key \"titel\"" },
        { "duplicate key", Good.Replace("sockets: 2x2", "title: Again"), "tiny.level:6: \"title\" appears twice" },
        { "missing title", Good.Replace("title: Tiny\n", ""), "tiny.level: missing \"title:\"" },
        { "missing picture", Good[..Good.IndexOf("picture:", StringComparison.Ordinal)], "tiny.level: missing section \"picture:\"" },
        { "no key on a line", Good.Replace("title: Tiny", "title Tiny"), "tiny.level:2: expected \"key: value\"" },
        { "empty value", Good.Replace("title: Tiny", "title:"), "tiny.level:2: \"title\" has no value" },
        { "indented line outside a section", Good.Replace("sockets: 2x2", "sockets: 2x2\n  stray"), "tiny.level:7: indented line outside a section" },
        { "value after a section key", Good.Replace("legend:", "legend: R"), "tiny.level:8: \"legend:\" starts a section" },
        { "unknown colour", Good.Replace("GREEN RED", "GREEN RDE"), "tiny.level:3: unknown colour \"RDE\"" },
        { "colour number instead of name", Good.Replace("GREEN RED", "GREEN 0"), "tiny.level:3: unknown colour \"0\"" },
        // The framework's enum parser would OR a comma list together (RED, GREEN = GREEN) and trim blanks.
        { "manual colour list", Good.Replace("2,1 = RED", "2,1 = RED, GREEN"), "tiny.level:22: unknown colour \"RED, GREEN\"" },
        { "manual colour number", Good.Replace("2,1 = RED", "2,1 = 3"), "tiny.level:22: unknown colour \"3\"" },
        { "colour in lower case", Good.Replace("GREEN RED", "GREEN red"), "tiny.level:3: unknown colour \"red\"" },
        { "more colours than the palette shows", Good.Replace("GREEN RED", "GREEN RED BLUE YELLOW ORANGE PINK PURPLE BROWN WHITE"), "tiny.level:3: colors lists 9 colours, but the palette has room for 8" },
        { "colour twice", Good.Replace("GREEN RED", "GREEN RED GREEN"), "tiny.level:3: colour GREEN is listed twice" },
        { "sky with one colour", Good.Replace("#102030 #405060", "#102030"), "tiny.level:4: sky takes two colours" },
        { "sky colour malformed", Good.Replace("#405060", "#40506"), "tiny.level:4: \"#40506\" is not a colour" },
        { "indicator distance not a number", Good.Replace("7.5", "seven"), "tiny.level:5: indicator-distance must be a positive number" },
        { "indicator distance zero", Good.Replace("7.5", "0"), "tiny.level:5: indicator-distance must be a positive number" },
        { "sockets malformed", Good.Replace("2x2", "2 by 2"), "tiny.level:6: sockets reads COLUMNSxROWS" },
        { "sockets do not divide the picture", Good.Replace("2x2", "3x2"), "tiny.level:6: a 6x6 picture does not divide into 3x2" },
        { "socket cells without a centre pixel", Good.Replace("2x2", "3x3"), "tiny.level:6: socket cells of 2x2 pixels have no centre pixel" },
        { "sockets too many", Good.Replace("2x2", "49x49"), "tiny.level:6: sockets must be between" },
        { "legend without equals", Good.Replace("R = #E53935", "R #E53935"), "tiny.level:10: a legend entry reads" },
        { "legend key too long", Good.Replace("R = #E53935", "RR = #E53935"), "tiny.level:10: a legend key is one character" },
        { "legend key twice", Good.Replace("G = #43A047", "R = #43A047"), "tiny.level:11: legend key 'R' is defined twice" },
        { "legend colour malformed", Good.Replace("#E53935", "red"), "tiny.level:10: \"red\" is not a colour" },
        { "empty legend", Good.Replace("  . = #000000\n  R = #E53935\n  G = #43A047\n", ""), "tiny.level:8: section \"legend\" is empty" },
        { "ragged picture", Good.Replace("  .GGGGG", "  .GGGG"), "tiny.level:19: picture row is 5 pixels wide but the first row is 6" },
        // Read from the first row and the row count, the size is refused before any pixel, here some not in the legend.
        { "picture too wide", Good.Replace("picture:\n  RRRGGG\n", "picture:\n  " + new string('R', 256) + "X\n"),
            "tiny.level:14: the picture is 257x6 pixels, more than the 256x256 a level may have" },
        { "picture too tall", Good.Replace("picture:\n", "picture:\n" + string.Concat(Enumerable.Repeat("  RRRGGX\n", 251))),
            "tiny.level:14: the picture is 6x257 pixels, more than the 256x256 a level may have" },
        { "picture character not in legend", Good.Replace("  ..GGGG", "  .XGGGG"), "tiny.level:18: picture character 'X' at column 2" },
        { "manual malformed", Good.Replace("2,1 = RED", "2;1 = RED"), "tiny.level:22: a manual entry reads" },
        { "manual outside the board", Good.Replace("2,1 = RED", "3,1 = RED"), "tiny.level:22: socket 3,1 is outside the 2x2 board" },
        { "manual colour not in palette", Good.Replace("2,1 = RED", "2,1 = BLUE"), "tiny.level:22: manual colour BLUE is not in colors" },
        { "manual socket twice", Good.Replace("2,1 = RED", "2,1 = RED\n  2,1 = GREEN"), "tiny.level:23: socket 2,1 is set twice" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_names_the_file_the_line_and_the_problem(string problem, string text, string expectedStart)
    {
        // Assert.Throws accepts this exact exception type only, so a framework exception escaping
        // from the parser fails the case as well.
        var ex = Assert.Throws<ContentFormatException>(() => Parse(text));
        Assert.True(ex.Message.StartsWith(expectedStart, StringComparison.Ordinal), $"{problem}: got \"{ex.Message}\"");
    }

    [Fact]
    public void A_missing_file_names_the_file()
    {
        // The folder does not exist either, so this also covers a missing directory, which the
        // file system reports differently from a missing file.
        var path = Path.Combine(Path.GetTempPath(), "glowboard-no-such-dir", "ghost.level");
        var ex = Assert.Throws<ContentFormatException>(() => LevelFileParser.Load(path));
        Assert.StartsWith("ghost.level: level file not found at ", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_over_the_content_size_limit_is_refused_without_being_read_in_full()
    {
        var path = Path.Combine(Path.GetTempPath(), $"glowboard-huge-{Guid.NewGuid():N}.level");
        try
        {
            // SetLength makes a file one byte over the limit without writing that much content.
            // The inner using closes it before Load opens the same path.
            using (var file = File.Create(path)) file.SetLength(ContentFiles.MaxBytes + 1);
            var ex = Assert.Throws<ContentFormatException>(() => LevelFileParser.Load(path));
            Assert.Equal($"{Path.GetFileName(path)}: the level file is larger than 1024 KiB, which no content file needs", ex.Message);
            // The same path with ordinary content must load, which shows the size was the reason
            // for the refusal. WriteAllText cuts the big file down to the new text.
            File.WriteAllText(path, Good);
            Assert.Equal("Tiny", LevelFileParser.Load(path).Title);
        }
        finally
        {
            // Runs when an assertion fails too, so the large file does not stay in the temporary
            // folder.
            File.Delete(path);
        }
    }

    [Fact]
    public void Windows_line_ends_parse_alike()
    {
        // A carriage return left at the end of a line would spoil values such as "2x2" or widen
        // picture rows by one.
        var level = Parse(Good.Replace("\n", "\r\n"));
        Assert.Equal((2, 2), (level.Columns, level.Rows));
    }
}
