/*
 * Holds the levels, colour table, credits and format notes that ship with the game to their rules,
 * so a content change can fail here without any change in code. The level list drives most tests:
 * the theories run once per listed name, and the tests on the whole collection load every entry in
 * list order, the order in which difficulty is measured. Other checks compare the list with the
 * folder and the credits with the pictures, in both directions, so nothing is left over on either
 * side.
 */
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
        ShippedLevelRules.Check(level, Colors);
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
        // Takes the first fence that ends its line right after the backticks; one with a language
        // tag would not match. The 4 skips the three backticks and the line feed.
        var start = notes.IndexOf("```\n", StringComparison.Ordinal) + 4;
        var example = notes[start..notes.IndexOf("```", start, StringComparison.Ordinal)];

        var level = LevelFileParser.Parse(example, "example", "example.level");
        LevelPlan.Validate(level, Colors.Ranges);
        Assert.Empty(LevelPlan.Disagreements(level, Colors.Ranges));
        Assert.Single(level.ManualSockets);

        using var game = new GameScene(("example", example));
        var board = game.StartLevel("example");
        // Sockets over black have no need, so they are left out of the count the running board
        // must show.
        Assert.Equal(LevelPlan.Sockets(level, Colors.Ranges).Count(s => s.Need is not null), board.SocketAmount);
        // Tied to the picture in the notes: changing the example there may mean changing this
        // socket or colour.
        Assert.Equal(LedColor.WHITE, game.Socket(2, 4)._needLedColor);
    }

    /// <summary>
    /// Keeps the order of the list, which the ramp test relies on, and parses all the levels anew
    /// on each call.
    /// </summary>
    private static List<(LevelList.Entry Entry, LevelDefinition Level)> Shipped() =>
        LevelList.LoadEntries(Path.Combine(TestContent.Levels, LevelList.FileName))
            .Select(e => (e, LevelFileParser.Load(Path.Combine(TestContent.Levels, e.Name + LevelFileParser.Extension))))
            .ToList();

    [Fact]
    public void The_list_ships_at_least_two_hundred_levels_in_eight_categories_from_8x8_to_48x48()
    {
        var shipped = Shipped();
        Assert.True(shipped.Count >= 200, $"{shipped.Count} levels");
        var categories = shipped.GroupBy(s => s.Entry.Category).ToDictionary(g => g.Key, g => g.Count());
        // A category counts only with a name and at least 10 levels, so a handful of small ones
        // cannot make up the eight.
        var full = categories.Where(c => c.Key != LevelList.NoCategory && c.Value >= 10).Select(c => c.Key).ToList();
        Assert.True(full.Count >= 8, string.Join(", ", categories.Select(c => $"{c.Key} {c.Value}")));
        Assert.Equal((8, 8), (shipped[0].Level.Columns, shipped[0].Level.Rows));
        Assert.Contains(shipped, s => Math.Max(s.Level.Columns, s.Level.Rows) == ShippedLevelRules.MaxSide);
    }

    [Fact]
    public void The_list_is_a_difficulty_ramp_with_easy_breathers()
    {
        var shipped = Shipped();
        // Size here is columns times rows, including places over black that get no socket.
        var boards = shipped.Select(s => s.Level.Columns * s.Level.Rows).ToList();
        // Blocks of 20 levels grow on average...
        const int block = 20;
        var means = Blocks(boards, block).Select(b => b.Average()).ToList();
        // A block may equal the one before but not fall below it; single levels inside a block are
        // free to vary.
        for (var i = 1; i < means.Count; i++) Assert.True(means[i] >= means[i - 1], $"levels {i * block + 1} on: {means[i]:0} sockets on average, after {means[i - 1]:0}");
        // ...and so do their colours, give or take half a colour...
        var colours = Blocks(shipped.Select(s => s.Level.Colors.Count).ToList(), block).Select(b => b.Average()).ToList();
        // Compared with the highest earlier block, not just the previous one, so small drops of up
        // to half a colour cannot add up over several blocks.
        for (var i = 1; i < colours.Count; i++) Assert.True(colours[i] >= colours[..i].Max() - 0.5, $"levels {i * block + 1} on: {colours[i]:0.0} colours on average");
        Assert.True(colours[^1] >= colours[0] + 3, $"{colours[0]:0.0} colours at first, {colours[^1]:0.0} at last");
        // ...no level is a sudden leap over the ten before it...
        for (var i = 1; i < boards.Count; i++)
        {
            // The largest of up to ten levels before this one; near the start there are fewer.
            // After a lone 8x8 board of 64 the limit is 2 * 64 + 64 = 192, so 12x12 passes and
            // 14x14, with 196, does not.
            var before = boards.Skip(Math.Max(0, i - 10)).Take(Math.Min(10, i)).Max();
            Assert.True(boards[i] <= 2 * before + 64, $"level {i + 1}: {boards[i]} sockets after at most {before}");
        }
        // ...and after the first levels every dozen holds an easy one to breathe.
        for (var start = 30; start + 12 <= boards.Count; start += 12)
        {
            // The first dozen is levels 31 to 42, as start counts from 0, and dozens do not
            // overlap. If the largest has 400 sockets, one must have 240 or fewer. An incomplete
            // dozen at the end is not checked.
            var dozen = boards.Skip(start).Take(12).ToList();
            Assert.True(dozen.Min() <= 0.6 * dozen.Max(), $"levels {start + 1} to {start + 12}: no easy level among {string.Join(' ', dozen)}");
        }
    }

    /// <summary>Blocks of the given size; a short last one joins the one before, so a level or two added at the end weigh as they should.</summary>
    private static List<List<int>> Blocks(List<int> values, int size)
    {
        var blocks = values.Chunk(size).Select(b => b.ToList()).ToList();
        // With size 20, 205 values end in a block of 5, which joins the previous one to make 25;
        // 210 end in a block of 10, which stays. A single short block has nothing to join and is
        // kept.
        if (blocks.Count > 1 && blocks[^1].Count < size / 2)
        {
            blocks[^2].AddRange(blocks[^1]);
            blocks.RemoveAt(blocks.Count - 1);
        }
        return blocks;
    }

    [Fact]
    public void Every_shipped_picture_has_its_source_and_licence_in_the_credits()
    {
        var credits = ShippedCredits.Load(TestContent.Levels);
        var batch = ShippedCredits.BatchPictures(TestContent.Levels);
        foreach (var (entry, _) in Shipped())
        {
            Assert.True(credits.TryGetValue(entry.Name, out var row), $"{entry.Name} has no row in {ShippedCredits.FileName}");
            Assert.False(string.IsNullOrWhiteSpace(row.Source) || string.IsNullOrWhiteSpace(row.Licence), $"{entry.Name}: {row}");
            // A level made from a picture names that very file, and the file is in the repository.
            batch.TryGetValue(entry.Name, out var picture);
            // A level not made from a picture is in neither place, so both sides are null and
            // match.
            Assert.True(picture == row.PictureFile, $"{entry.Name}: the credits name {row.PictureFile ?? "no picture"}, the batch list {ShippedCredits.BatchFile} {picture ?? "none"}; a shipped level made from a picture is made by the batch");
            if (picture is not null) Assert.True(File.Exists(Path.Combine(TestContent.Levels, "pictures", picture)), picture);
        }
        // The reverse check: each PNG in the folder must be credited. Paths are made relative with
        // forward slashes, the form used in the credits, so they also match on Windows.
        var pictures = Directory.GetFiles(Path.Combine(TestContent.Levels, "pictures"), "*.png", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Path.Combine(TestContent.Levels, "pictures"), f).Replace('\\', '/'));
        Assert.All(pictures, p => Assert.Contains(credits.Values, r => r.PictureFile == p));
        // What the licence of the borrowed pictures asks for: the creators, the notice, the licence's link, the changes.
        var attribution = ShippedCredits.InShort(TestContent.Levels);
        Assert.Contains("Twitter, Inc and other contributors", attribution);
        Assert.Contains("https://creativecommons.org/licenses/by/4.0/", attribution);
        Assert.Contains("turned into LED boards", attribution);
    }

    [Fact]
    public void Every_level_file_in_the_folder_is_listed()
    {
        var listed = LevelList.Load(Path.Combine(TestContent.Levels, LevelList.FileName));
        var files = Directory.GetFiles(TestContent.Levels, "*" + LevelFileParser.Extension).Select(Path.GetFileNameWithoutExtension);
        // Sorting both sides makes this a comparison of contents and not of order. It fails for a
        // file that is not listed, a listed name without a file, and a name listed twice.
        Assert.Equal(files.Order(), listed.Order());
    }

    [Fact]
    public void The_colour_table_describes_all_eleven_colours_and_the_art_colours_read_as_meant()
    {
        Assert.Equal(11, Colors.Looks.Count);
        // The numbers are red, green and blue. This first one is #E53935; the dark grey 38, 38, 38
        // further down must read as a BLACK LED.
        Assert.Equal(LedColor.RED, ColorDetector.Detect(Colors.Ranges, 229, 57, 53));
        Assert.Equal(LedColor.BROWN, ColorDetector.Detect(Colors.Ranges, 121, 85, 72));
        Assert.Equal(LedColor.BLACK, ColorDetector.Detect(Colors.Ranges, 38, 38, 38));
        Assert.Equal(LedColor.DARK_BLUE, ColorDetector.Detect(Colors.Ranges, 40, 53, 147));
        Assert.Equal(LedColor.PINK, ColorDetector.Detect(Colors.Ranges, 244, 143, 177));
    }
}
