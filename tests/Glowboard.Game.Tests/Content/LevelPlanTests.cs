/*
 * Checks how a parsed level becomes a board: which colour each socket needs, which sockets drop
 * out, and which levels are refused. The levels are built as small texts and judged against two
 * fixed colour ranges, so results do not depend on the shipped colour table. Validate throws for a
 * level that cannot be played, whereas Disagreements returns a list of remarks on a picture that
 * differs from its board or a manual entry without effect. Expected line numbers follow from the
 * layout of the text built by the helpers.
 */
using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Content;

namespace Glowboard.Game.Tests.Content;

public class LevelPlanTests
{
    /// <summary>
    /// The limits are for red, green and blue in turn. #E53935 is 229, 57, 53 and fits RED; #43A047
    /// is 67, 160, 71 and fits GREEN; #101010 is 16 in each channel, fits neither, and so reads as
    /// the fallback WHITE.
    /// </summary>
    private static readonly ColorDetectorData[] Ranges =
    [
        new(LedColor.RED, new Vector2(150, 255), new Vector2(0, 80), new Vector2(0, 80)),
        new(LedColor.GREEN, new Vector2(0, 170), new Vector2(110, 255), new Vector2(0, 120)),
    ];

    private static LevelDefinition Level(string colors, string picture, string manual = "", string header = "") =>
        LevelFileParser.Parse($"title: T\ncolors: {colors}\n{header}legend:\n  . = #000000\n  R = #E53935\n  G = #43A047\n  g = #101010\npicture:\n{picture}{manual}", "t", "t.level");

    [Fact]
    public void Sockets_over_black_drop_out_and_manual_colours_win_over_the_picture()
    {
        var level = Level("RED GREEN", "  RG\n  .R\n", "manual:\n  2,2 = GREEN\n  1,2 = RED\n");
        var plan = LevelPlan.Sockets(level, Ranges);
        // Sockets come row by row. Socket 2,2 is red in the picture but GREEN by hand; socket 1,2
        // is black and stays out although a manual entry gives it RED. Validate accepts that
        // useless entry, which is left for Disagreements to report.
        Assert.Equal([LedColor.RED, LedColor.GREEN, null, LedColor.GREEN], plan.Select(p => p.Need));
        LevelPlan.Validate(level, Ranges);
    }

    [Fact]
    public void A_socket_cell_reads_the_pixel_at_its_centre()
    {
        var level = LevelFileParser.Parse("title: T\ncolors: RED GREEN\nsockets: 1x1\nlegend:\n  R = #E53935\n  G = #43A047\npicture:\n  RRR\n  RGR\n  RRR\n", "t", "t.level");
        Assert.Equal(LedColor.GREEN, LevelPlan.Sockets(level, Ranges).Single().Need);
    }

    /// <summary>
    /// A colour outside the palette is blamed on its legend line and an unneeded colour on the
    /// colors line, while a board without sockets has no single line to name.
    /// </summary>
    public static TheoryData<string, string, string> Unplayable => new()
    {
        { "RED", "  RG\n", "t.level:6: legend 'G' (#43A047) reads as GREEN, which is not in colors (socket 2,1)" },
        { "RED GREEN", "  RR\n", "t.level:2: colour GREEN is in colors but no socket needs it" },
        { "RED", "  ..\n", "t.level: no socket is left" },
        // Near-black is a colour of its own (here the fallback), not a hole in the board.
        { "RED", "  Rg\n", "t.level:7: legend 'g' (#101010) reads as WHITE" },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void An_unplayable_level_is_refused_with_the_line_to_fix(string colors, string picture, string expectedStart)
    {
        var ex = Assert.Throws<ContentFormatException>(() => LevelPlan.Validate(Level(colors, picture), Ranges));
        Assert.StartsWith(expectedStart, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Several expected remarks are joined with '|'. Each socket gives one remark however many
    /// pixels differ: in the first case eight red pixels surround the green centre, and only pixel
    /// 1,1 is named.
    /// </summary>
    public static TheoryData<string, string, string, string> Disagreeing => new()
    {
        // Lines: the picture's rows start at 10 with the sockets line, at 9 without; a manual entry follows them.
        { "sockets: 1x1\n", "  RRR\n  RGR\n  RRR\n", "",
            "t.level:10: socket 1,1: its cell of the picture is not one colour: pixel 1,1 is RED but the socket reads GREEN at pixel 2,2" },
        { "sockets: 2x1\n", "  GRR...\n  RRR..R\n  RRR...\n", "",
            "t.level:10: socket 1,1: its cell of the picture is not one colour: pixel 1,1 is GREEN but the socket reads RED at pixel 2,2|"
            + "t.level:11: socket 2,1: its cell of the picture is not one colour: pixel 6,2 is RED but the socket reads black (no socket) at pixel 5,2" },
        { "", "  RG\n  GR\n", "manual:\n  1,1 = RED\n",
            "t.level:12: socket 1,1: the manual RED changes nothing: the picture gives RED there already" },
        { "", "  RG\n  .R\n", "manual:\n  1,2 = GREEN\n",
            "t.level:12: socket 1,2: the manual GREEN changes nothing: the picture is black there, so the socket drops out" },
        // One colour per cell, and a manual entry that does change its socket: nothing to say.
        { "sockets: 2x1\n", "  RRRGGG\n  RRRGGG\n  RRRGGG\n", "", "" },
        { "", "  RG\n  GR\n", "manual:\n  2,2 = GREEN\n", "" },
    };

    [Theory]
    [MemberData(nameof(Disagreeing))]
    public void A_picture_that_is_not_the_board_or_a_manual_entry_that_changes_nothing_is_named_by_file_line_and_socket(
        string header, string picture, string manual, string expected)
    {
        var found = LevelPlan.Disagreements(Level("RED GREEN", picture, manual, header), Ranges);
        // Splitting an empty string gives one empty entry, not none, so the cases without remarks
        // need their own branch.
        Assert.Equal(expected.Length == 0 ? [] : expected.Split('|'), found.Select(d => d.ToString()));
    }

    internal static string Square(int size, string distance) =>
        $"title: Square\ncolors: RED\nindicator-distance: {distance}\nlegend:\n  R = #E53935\npicture:\n"
        + string.Concat(Enumerable.Repeat("  " + new string('R', size) + "\n", size));

    [Theory]
    [InlineData(3, "18.75", true)]   // the sockets' own depth: the default
    [InlineData(3, "16", true)]      // large cells leave room either way
    [InlineData(3, "22", true)]
    [InlineData(3, "12", false)]     // above the sockets, out of the trigger's reach
    [InlineData(3, "23", false)]     // below them
    [InlineData(24, "18.25", true)]  // small cells: off by half a unit still lands in the right socket
    [InlineData(24, "19.25", true)]
    [InlineData(24, "18", false)]    // off by more, a touch near the edge lands in the neighbour
    [InlineData(24, "19.5", false)]
    public void An_indicator_distance_that_takes_a_touch_elsewhere_than_the_socket_under_it_is_refused(int size, string distance, bool accepted)
    {
        // The distance is passed as text so that the message can be compared with exactly what the
        // file says. On the 24x24 board 18.25 and 19.25 are 0.5 from the sockets' 18.75 and pass,
        // while 18 and 19.5 are 0.75 away and fail; the larger 3x3 cells still accept 16 and 22.
        var level = LevelFileParser.Parse(Square(size, distance), "square", "square.level");
        var ex = Record.Exception(() => LevelPlan.Validate(level, Ranges));
        if (accepted)
        {
            Assert.Null(ex);
            return;
        }
        var refused = Assert.IsType<ContentFormatException>(ex);
        Assert.StartsWith($"square.level:3: indicator-distance {distance} misses the sockets: a touch on socket ", refused.Message, StringComparison.Ordinal);
        Assert.EndsWith("(the sockets lie 18.75 units from the camera)", refused.Message, StringComparison.Ordinal);
    }
}
