/*
 * Builds small level files in memory and checks which colour each socket needs and which levels
 * validation refuses. Level and Square write the text, LevelFileParser turns it into a definition,
 * and LevelPlan works on that with the colour ranges given here. The expected messages carry line
 * numbers of the generated text, so adding or moving a line in either helper changes them.
 */
using Game.Scripts.Behaviours;
using Game.Scripts.Scene;
using System.Numerics;

namespace Game.Tests.Scene;

public class LevelPlanTests
{
    /// <summary>
    /// With these ranges #E53935 (229, 57, 53) reads as RED and #43A047 (67, 160, 71) as GREEN,
    /// while #101010 (16, 16, 16) fits neither and falls back to WHITE.
    /// </summary>
    private static readonly ColorDetectorData[] Ranges =
    [
        new(LedColor.RED, new Vector2(150, 255), new Vector2(0, 80), new Vector2(0, 80)),
        new(LedColor.GREEN, new Vector2(0, 170), new Vector2(110, 255), new Vector2(0, 120)),
    ];

    private static LevelDefinition Level(string colors, string picture, string manual = "") =>
        LevelFileParser.Parse($"title: T\ncolors: {colors}\nlegend:\n  . = #000000\n  R = #E53935\n  G = #43A047\n  g = #101010\npicture:\n{picture}{manual}", "t", "t.level");

    [Fact]
    public void Sockets_over_black_drop_out_and_manual_colours_win_over_the_picture()
    {
        var level = Level("RED GREEN", "  RG\n  .R\n", "manual:\n  2,2 = GREEN\n  1,2 = RED\n");
        var plan = LevelPlan.Sockets(level, Ranges);
        // Sockets run row by row and are addressed as column,row. At 2,2 the manual GREEN replaces
        // the picture's R; at 1,2 the picture is black, and the manual RED does not bring that
        // socket back.
        Assert.Equal([LedColor.RED, LedColor.GREEN, null, LedColor.GREEN], plan.Select(p => p.Need));
        LevelPlan.Validate(level, Ranges);
    }

    [Fact]
    public void A_socket_cell_reads_the_pixel_at_its_centre()
    {
        var level = LevelFileParser.Parse("title: T\ncolors: RED GREEN\nsockets: 1x1\nlegend:\n  R = #E53935\n  G = #43A047\npicture:\n  RRR\n  RGR\n  RRR\n", "t", "t.level");
        // One socket covers all 3x3 pixels. Eight are red, so an average or a majority would not
        // give GREEN; only the middle pixel does.
        Assert.Equal(LedColor.GREEN, LevelPlan.Sockets(level, Ranges).Single().Need);
    }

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
    /// A board of one colour in which every cell is a socket needing RED, so the other checks pass
    /// and only the distance can be refused. The distance stays text because the message quotes it
    /// as written.
    /// </summary>
    internal static string Square(int size, string distance) =>
        $"title: Square\ncolors: RED\nindicator-distance: {distance}\nlegend:\n  R = #E53935\npicture:\n"
        + string.Concat(Enumerable.Repeat("  " + new string('R', size) + "\n", size));

    /// <summary>
    /// The room around 18.75 shrinks with the cells: at 3x3 an offset of +3.25 passes and +4.25
    /// fails, while at 24x24 0.5 passes and 0.75 fails.
    /// </summary>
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
