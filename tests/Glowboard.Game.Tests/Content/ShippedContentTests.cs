using Game.Scripts.Behaviours;
using Game.Scripts.Content;

namespace Glowboard.Game.Tests.Content;

public class ShippedContentTests
{
    private static readonly LedColorConfig Colors = LedColorConfig.Load(Path.Combine(TestContent.Config, LedColorConfig.FileName));

    public static TheoryData<string> LevelNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in LevelList.Load(Path.Combine(TestContent.Levels, LevelList.FileName))) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void Every_listed_level_parses_and_has_a_socket_of_each_of_its_colours(string name)
    {
        var level = LevelFileParser.Load(Path.Combine(TestContent.Levels, name + LevelFileParser.Extension));
        LevelPlan.Validate(level, Colors.Ranges);

        var needs = LevelPlan.Sockets(level, Colors.Ranges).Where(s => s.Need is not null).Select(s => s.Need!.Value).ToHashSet();
        Assert.Equal(level.Colors.OrderBy(c => c), needs.OrderBy(c => c));
        Assert.InRange(level.Colors.Count, 3, 8);
        Assert.InRange(Math.Max(level.Columns, level.Rows), 8, 24);
    }

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void Every_listed_level_reveals_the_board_the_player_lit_and_sets_no_socket_by_hand_for_nothing(string name)
    {
        var level = LevelFileParser.Load(Path.Combine(TestContent.Levels, name + LevelFileParser.Extension));
        Assert.Empty(LevelPlan.Disagreements(level, Colors.Ranges));
    }

    [Fact]
    public void The_example_in_the_format_notes_loads_as_written_and_its_board_comes_up()
    {
        var notes = File.ReadAllText(Path.Combine(TestContent.Levels, "README.md"));
        var start = notes.IndexOf("```\n", StringComparison.Ordinal) + 4;
        var example = notes[start..notes.IndexOf("```", start, StringComparison.Ordinal)];

        var level = LevelFileParser.Parse(example, "example", "example.level");
        LevelPlan.Validate(level, Colors.Ranges);
        Assert.Empty(LevelPlan.Disagreements(level, Colors.Ranges));
        Assert.Single(level.ManualSockets);

        using var game = new GameScene(("example", example));
        var board = game.StartLevel("example");
        Assert.Equal(LevelPlan.Sockets(level, Colors.Ranges).Count(s => s.Need is not null), board.SocketAmount);
        Assert.Equal(LedColor.WHITE, game.Socket(2, 4)._needLedColor);
    }

    [Fact]
    public void The_list_runs_from_small_boards_to_big_ones_and_ships_at_least_fifteen_levels()
    {
        var sizes = LevelList.Load(Path.Combine(TestContent.Levels, LevelList.FileName))
            .Select(n => LevelFileParser.Load(Path.Combine(TestContent.Levels, n + LevelFileParser.Extension)))
            .Select(l => l.Columns * l.Rows)
            .ToList();
        Assert.True(sizes.Count >= 15);
        Assert.Equal(sizes.Order(), sizes);
        Assert.Equal(8 * 8, sizes[0]);
        Assert.Equal(24 * 24, sizes[^1]);
    }

    [Fact]
    public void Every_level_file_in_the_folder_is_listed()
    {
        var listed = LevelList.Load(Path.Combine(TestContent.Levels, LevelList.FileName));
        var files = Directory.GetFiles(TestContent.Levels, "*" + LevelFileParser.Extension).Select(Path.GetFileNameWithoutExtension);
        Assert.Equal(files.Order(), listed.Order());
    }

    [Fact]
    public void The_colour_table_describes_all_eleven_colours_and_the_art_colours_read_as_meant()
    {
        Assert.Equal(11, Colors.Looks.Count);
        Assert.Equal(LedColor.RED, ColorDetector.Detect(Colors.Ranges, 229, 57, 53));
        Assert.Equal(LedColor.BROWN, ColorDetector.Detect(Colors.Ranges, 121, 85, 72));
        Assert.Equal(LedColor.BLACK, ColorDetector.Detect(Colors.Ranges, 38, 38, 38));
        Assert.Equal(LedColor.DARK_BLUE, ColorDetector.Detect(Colors.Ranges, 40, 53, 147));
        Assert.Equal(LedColor.PINK, ColorDetector.Detect(Colors.Ranges, 244, 143, 177));
    }
}
