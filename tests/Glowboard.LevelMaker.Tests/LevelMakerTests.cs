using System.Buffers.Binary;
using Game.Scripts.Behaviours;
using Game.Scripts.Content;
using Glowboard.Engine;
using Glowboard.TestSupport;
using SkiaSharp;

namespace Glowboard.LevelMaker.Tests;

/// <summary>The level maker run as its command line runs it, on a content folder of its own.</summary>
public sealed class LevelMakerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so every case starts with its
    /// own folder and level list.
    /// </summary>
    private readonly TempDirectory _dir = new("glowboard-levelmaker");

    /// <summary>
    /// Copies the colour config the game ships with, so the command and the read-back judge colours
    /// by the same ranges. The list starts with "heart", which has no level file; tests that expect
    /// no change look for exactly that one entry.
    /// </summary>
    public LevelMakerTests()
    {
        Directory.CreateDirectory(_dir.File("content", "config"));
        Directory.CreateDirectory(_dir.File("content", "levels"));
        File.Copy(ContentPaths.Combine("config", LedColorConfig.FileName), _dir.File("content", "config", LedColorConfig.FileName));
        File.WriteAllText(ListPath, "# play order\nheart");
    }

    public void Dispose() => _dir.Dispose();

    private string Content => _dir.File("content");
    private string ListPath => _dir.File("content", "levels", LevelList.FileName);
    private string LevelPath(string name) => _dir.File("content", "levels", name + LevelFileParser.Extension);

    /// <summary>
    /// Appends --content after the caller's arguments, so no test can touch the real content by
    /// leaving it out. Output and errors are captured apart because the tests check them
    /// separately.
    /// </summary>
    private (int Exit, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = LevelMakerCommand.Run([.. args, "--content", Content], output, error);
        return (exit, output.ToString(), error.ToString());
    }

    // The fixture: 12 x 8 pixels, one per socket. '.' is transparent; the letters are colours the game reads as
    // the LED colour of the same letter in the level format.
    private static readonly string[] Fixture =
    [
        "............",
        "..RRRR..GG..",
        ".RRRRRR.GG..",
        ".RRWWRR.....",
        ".RRRRRR..BB.",
        "..RRRR...BB.",
        "...KK.......",
        "............",
    ];

    /// <summary>
    /// Each colour has to fall in the range that the config gives to the same letter's entry in
    /// Meaning, or the read-back rows will differ from the painted ones. A letter missing here
    /// makes WritePicture throw.
    /// </summary>
    private static readonly Dictionary<char, SKColor> Paint = new()
    {
        ['.'] = SKColors.Transparent,
        ['R'] = new SKColor(229, 57, 53),
        ['G'] = new SKColor(67, 160, 71),
        ['W'] = new SKColor(250, 250, 250),
        ['B'] = new SKColor(60, 180, 240),
        ['K'] = new SKColor(38, 38, 38),
        ['O'] = new SKColor(255, 140, 20),
    };

    /// <summary>
    /// There is no entry for '.', because a socket without a need has no colour; Board writes the
    /// dot itself.
    /// </summary>
    private static readonly Dictionary<char, LedColor> Meaning = new()
    {
        ['R'] = LedColor.RED, ['G'] = LedColor.GREEN, ['W'] = LedColor.WHITE, ['B'] = LedColor.BLUE, ['K'] = LedColor.BLACK, ['O'] = LedColor.ORANGE,
    };

    /// <summary>Paints the rows, each character a square of <paramref name="scale"/> pixels.</summary>
    private string WritePicture(string file, string[] rows, int scale = 1, SKEncodedImageFormat format = SKEncodedImageFormat.Png)
    {
        // The width comes from the first row, so the rows have to be equally long: a shorter one
        // would throw and a longer one would be cut off.
        using var bitmap = new SKBitmap(new SKImageInfo(rows[0].Length * scale, rows.Length * scale, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // Integer division finds the letter under a pixel. With a scale of 9, pixels 0 to 8 take
        // letter 0 and pixel 9 takes letter 1.
        for (var y = 0; y < bitmap.Height; y++)
            for (var x = 0; x < bitmap.Width; x++)
                bitmap.SetPixel(x, y, Paint[rows[y / scale][x / scale]]);
        // Quality 100 keeps JPEG colours close to the painted ones. JPEG has no alpha channel, so
        // rows with '.' only make sense as PNG.
        using var data = bitmap.Encode(format, 100);
        var path = _dir.File(file);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    /// <summary>
    /// Writes a square level by hand in the level format, every socket red, as a neighbour of known
    /// size in the level list. Picture rows are indented by two spaces under their key.
    /// </summary>
    private void WriteRedLevel(string name, int side)
    {
        var rows = string.Concat(Enumerable.Repeat("  " + new string('R', side) + "\n", side));
        File.WriteAllText(LevelPath(name), $"title: {name}\ncolors: RED\nlegend:\n  R = #E53935\npicture:\n{rows}");
    }

    /// <summary>The sockets as the game will plan them, back in the fixture's letters.</summary>
    private static string[] Board(LevelDefinition level, IReadOnlyList<ColorDetectorData> ranges)
    {
        // A cell that LevelPlan.Sockets does not return stays a zero character, so a missing
        // socket shows up as a difference rather than as a dot.
        var rows = Enumerable.Range(0, level.Rows).Select(_ => new char[level.Columns]).ToArray();
        foreach (var socket in LevelPlan.Sockets(level, ranges))
            rows[socket.Row][socket.Column] = socket.Need is { } c ? Meaning.First(m => m.Value == c).Key : '.';
        return rows.Select(r => new string(r)).ToArray();
    }

    /// <summary>
    /// Loads and validates the level with the config of the temporary folder, and hands out the
    /// ranges because Board needs the same ones to plan the sockets.
    /// </summary>
    private LevelDefinition ReadBack(string name, out IReadOnlyList<ColorDetectorData> ranges)
    {
        ranges = LedColorConfig.Load(Path.Combine(Content, "config", LedColorConfig.FileName)).Ranges;
        var level = LevelFileParser.Load(LevelPath(name));
        LevelPlan.Validate(level, ranges);
        return level;
    }

    [Fact]
    public void A_fixture_picture_becomes_a_level_the_game_reads_socket_for_socket_and_is_listed_once()
    {
        // The list runs from small boards to big ones; "heart" has no file here and is passed over.
        WriteRedLevel("tiny", 2);
        WriteRedLevel("large", 12);
        File.WriteAllText(ListPath, "# play order\ntiny\nheart\nlarge\n");
        var picture = WritePicture("fixture.png", Fixture);
        var (exit, output, error) = Run(picture, "--name", "fixture-heart");
        Assert.True(exit == 0, error);
        Assert.Contains("12x8 sockets, 36 to light", output);

        var level = ReadBack("fixture-heart", out var ranges);
        Assert.Equal("Fixture heart", level.Title);
        Assert.Equal(Fixture, Board(level, ranges));
        // The palette runs from the most used colour down; equal uses keep the colours' order.
        Assert.Equal([LedColor.RED, LedColor.GREEN, LedColor.BLUE, LedColor.WHITE, LedColor.BLACK], level.Colors);
        Assert.Equal(["tiny", "heart", "fixture-heart", "large"], LevelList.Load(ListPath));
        Assert.StartsWith("# play order\n", File.ReadAllText(ListPath));
        Assert.Equal(LevelList.NoCategory, LevelList.LoadEntries(ListPath)[2].Category);

        // A level of that name is not replaced by mistake; with --force it is, and the list stays as it is.
        var again = Run(picture, "--name", "fixture-heart", "--title", "Second heart");
        Assert.Equal(1, again.Exit);
        Assert.Contains("exists already", again.Error);
        Assert.Equal("Fixture heart", LevelFileParser.Load(LevelPath("fixture-heart")).Title);
        Assert.Equal(0, Run(picture, "--name", "fixture-heart", "--title", "Second heart", "--force").Exit);
        Assert.Equal("Second heart", LevelFileParser.Load(LevelPath("fixture-heart")).Title);
        Assert.Equal(["tiny", "heart", "fixture-heart", "large"], LevelList.Load(ListPath));
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Png, "big.png")]
    [InlineData(SKEncodedImageFormat.Jpeg, "big.jpg")]
    public void A_large_picture_is_scaled_down_to_the_size_keeping_its_proportions(SKEncodedImageFormat format, string file)
    {
        // 30 x 10 blocks of 9 pixels: 270 x 90 pixels, scaled to 12 sockets across, so 4 rows.
        string[] rows =
        [
            .. Enumerable.Repeat(new string('R', 10) + new string('W', 10) + new string('B', 10), 5),
            .. Enumerable.Repeat(new string('G', 30), 5),
        ];
        // At 12 sockets across, one socket covers 22.5 pixels. Each upper stripe is 90 pixels wide
        // and so takes 4 sockets, and each half is 45 pixels high and takes 2 rows, so no socket
        // straddles two colours.
        var picture = WritePicture(file, rows, scale: 9, format);
        var (exit, _, error) = Run(picture, "--name", "flag", "--size", "12");
        Assert.True(exit == 0, error);
        var level = ReadBack("flag", out var ranges);
        Assert.Equal((12, 4), (level.Columns, level.Rows));
        Assert.Equal(["RRRRWWWWBBBB", "RRRRWWWWBBBB", "GGGGGGGGGGGG", "GGGGGGGGGGGG"], Board(level, ranges));
    }

    [Fact]
    public void Only_the_most_used_colours_are_kept_and_the_others_take_the_nearest_kept_one()
    {
        string[] rows =
        [
            "RRRRRRGGGG",
            "RRRRRRGGGG",
            "RRRRRRGGGG",
            "OOOOBB....",
        ];
        // The uses are 18 red, 12 green, 4 orange and 2 blue, so a limit of 2 keeps red and green.
        // The four transparent pixels count for no colour and must stay empty.
        var (exit, _, error) = Run(WritePicture("four.png", rows), "--name", "two", "--colors", "2");
        Assert.True(exit == 0, error);
        var level = ReadBack("two", out var ranges);
        Assert.Equal([LedColor.RED, LedColor.GREEN], level.Colors);
        // Orange is nearest to red; blue, of the two kept, to green.
        Assert.Equal(["RRRRRRGGGG", "RRRRRRGGGG", "RRRRRRGGGG", "RRRRGG...."], Board(level, ranges));
    }

    public static TheoryData<string[], int, string> Refusals => new()
    {
        { ["--size", "3"], 2, "--size must be from 4 to 48, not 3" },
        { ["--size", "49"], 2, "--size must be from 4 to 48, not 49" },
        { ["--size", "big"], 2, "--size needs a whole number, not 'big'" },
        { ["--colors", "0"], 2, "--colors must be from 1 to 8, not 0" },
        { ["--colors", "9"], 2, "--colors must be from 1 to 8, not 9" },
        { ["--name", "../evil"], 2, "--name '../evil' is not a plain level name" },
        { ["--name", "sub/level"], 2, "--name 'sub/level' is not a plain level name" },
        { ["--name", "star.level"], 2, "--name 'star.level' is not a plain level name" },
        { ["--name", ""], 2, "--name '' is not a plain level name" },
        { ["--name", "NUL"], 2, "--name 'NUL' is not a plain level name" },
        { ["--name", "ok", "--title", " "], 2, "--title needs a title on one line" },
        { ["--title", "No name"], 2, "--name NAME is needed" },
        { ["--category", "two words"], 2, "the category 'two words' is not a plain word" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Bad_arguments_are_refused_with_a_message_and_nothing_is_written(string[] extra, int expectedExit, string message)
    {
        var picture = WritePicture("fixture.png", Fixture);
        // Rows about size or colours get a valid name, so that the bad value is their one fault. A
        // row with --title is left alone too, because the last one has to run without any name.
        string[] args = extra.Contains("--name") || extra.Contains("--title") ? [picture, .. extra] : [picture, "--name", "ok", .. extra];
        var (exit, _, error) = Run(args);
        Assert.Equal(expectedExit, exit);
        Assert.Contains(message, error);
        // The whole folder is compared, so a level written under any name would be noticed, not
        // just one called "ok".
        Assert.Equal(["levels.txt"], Directory.GetFiles(_dir.File("content", "levels")).Select(Path.GetFileName));
        Assert.Equal(["heart"], LevelList.Load(ListPath));
    }

    [Fact]
    public void A_file_that_is_not_a_picture_an_empty_one_a_damaged_one_and_a_wholly_transparent_one_are_refused()
    {
        // The name ends in .png although the content is text, so the extension alone must not be
        // enough to pass.
        var text = _dir.File("notes.png");
        File.WriteAllText(text, "these are notes, not a picture");
        var empty = _dir.File("empty.jpg");
        File.WriteAllBytes(empty, []);
        // A real PNG cut off after its header.
        var whole = File.ReadAllBytes(WritePicture("whole.png", Fixture, scale: 4));
        // A PNG's signature and header chunk take 8 + 25 = 33 bytes, so 40 bytes keep the
        // dimensions readable but break off within the next chunk. The check compares just the
        // start of the message.
        var cut = _dir.File("cut.png");
        File.WriteAllBytes(cut, whole[..40]);
        var clear = WritePicture("clear.png", ["....", "...."]);

        foreach (var (file, message) in new[]
        {
            (text, "'notes.png' is not a PNG or JPEG picture"),
            (empty, "'empty.jpg' is not a PNG or JPEG picture"),
            (cut, "'cut.png' cannot be"),
            (_dir.File("missing.png"), "cannot read the picture"),
            (clear, "the picture is background everywhere"),
        })
        {
            // The same name is used for every file, and the level must be absent after each run,
            // so the failing picture is named by the file in the exit message.
            var (exit, _, error) = Run(file, "--name", "refused");
            Assert.True(exit == 1, $"{file}: exit {exit}");
            Assert.Contains(message, error);
            Assert.False(File.Exists(LevelPath("refused")));
        }
        Assert.Equal(["heart"], LevelList.Load(ListPath));
    }

    [Fact]
    public void A_picture_over_64_megapixels_is_refused_from_its_header_before_any_decoding()
    {
        // Only the signature and the header chunk: an 8001 x 8000 picture that has no pixel data at all.
        var png = new byte[8 + 25];
        byte[] signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        signature.CopyTo(png, 0);
        // The chunk length counts the data alone, without type or checksum. PNG stores its
        // integers with the high byte first.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(8), 13);
        "IHDR"u8.CopyTo(png.AsSpan(12));
        // 8001 x 8000 is 64,008,000 pixels, barely over 64 million, which is why the message still
        // says 64 megapixels.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 8001);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 8000);
        // Bit depth 8 and colour type 6 mean RGBA with 8 bits a channel. The three bytes after
        // them stay zero, the standard compression and filter methods and no interlacing.
        png[24] = 8;
        png[25] = 6;
        // The checksum covers type and data, 4 + 13 = 17 bytes from offset 12, and follows them at
        // 29. It has to be right so that the header is not rejected as damaged before its size is
        // judged.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32(png.AsSpan(12, 17)));
        var path = _dir.File("huge.png");
        File.WriteAllBytes(path, png);

        var (exit, _, error) = Run(path, "--name", "huge");
        Assert.Equal(1, exit);
        Assert.Contains("'huge.png' is 8001x8000 pixels (64 megapixels); pictures over 64 megapixels are refused", error);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit from the low end: it starts with all bits
    /// set, and the result is inverted. A table would gain nothing for 17 bytes.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    [Fact]
    public void Help_says_that_the_level_list_is_written_and_how_to_play_the_level()
    {
        // Help has to work alone, with neither a picture, a name nor a content folder, so this
        // calls the command directly instead of through Run.
        var output = new StringWriter();
        Assert.Equal(0, LevelMakerCommand.Run(["--help"], output, TextWriter.Null));
        Assert.Contains("adds NAME there", output.ToString());
        Assert.Contains("--level NAME", output.ToString());
    }
}
