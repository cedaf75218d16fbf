using Game.Scripts.Behaviours;
using Game.Scripts.Content;
using Glowboard.Engine;
using Glowboard.Game.Tests.Content;
using Glowboard.TestSupport;
using SkiaSharp;

namespace Glowboard.LevelMaker.Tests;

/// <summary>The level maker's batch mode, on a content folder of its own, and the shipped levels it makes.</summary>
public sealed class LevelBatchTests : IDisposable
{
    private readonly TempDirectory _dir = new("glowboard-levelbatch");

    public LevelBatchTests()
    {
        Directory.CreateDirectory(_dir.File("content", "config"));
        Directory.CreateDirectory(_dir.File("content", "levels"));
        Directory.CreateDirectory(_dir.File("pictures"));
        File.Copy(ContentPaths.Combine("config", LedColorConfig.FileName), _dir.File("content", "config", LedColorConfig.FileName));
        File.WriteAllText(_dir.File("content", "levels", LevelList.FileName), "old\n");
    }

    public void Dispose() => _dir.Dispose();

    private string Levels => _dir.File("content", "levels");
    private string ListPath => _dir.File("content", "levels", LevelList.FileName);
    private static readonly LedColorConfig Colors = LedColorConfig.Load(ContentPaths.Combine("config", LedColorConfig.FileName));

    private (int Exit, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = LevelMakerCommand.Run(args, output, error);
        return (exit, output.ToString(), error.ToString());
    }

    /// <summary>A square picture: a disc of the first colour, ringed by the second on a transparent ground.</summary>
    private string Disc(string file, int side, SKColor inner, SKColor outer)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var c = (side - 1) / 2f;
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (side / 2f);
                bitmap.SetPixel(x, y, d < 0.6f ? inner : d < 0.95f ? outer : SKColors.Transparent);
            }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        var path = _dir.File("pictures", file);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    private static readonly SKColor Red = new(229, 57, 53);
    private static readonly SKColor Green = new(67, 160, 71);
    private static readonly SKColor Blue = new(60, 180, 240);

    private string WriteBatch(params string[] lines)
    {
        var path = _dir.File("pictures", "levels.batch");
        File.WriteAllLines(path, ["# picture name size colours category", .. lines]);
        return path;
    }

    private Dictionary<string, string> LevelFiles() =>
        Directory.GetFiles(Levels).ToDictionary(f => Path.GetFileName(f), File.ReadAllText);

    [Fact]
    public void A_batch_makes_its_levels_in_order_writes_the_list_with_categories_and_makes_the_same_files_again()
    {
        Disc("red.png", 64, Red, Green);
        Disc("blue.png", 30, Blue, Red);
        File.WriteAllText(_dir.File("content", "levels", "old.level"), "title: Old\ncolors: RED\nlegend:\n  R = #E53935\npicture:\n  R\n");
        var batch = WriteBatch(
            "blue.png   blue-disc  10 8 shapes",
            "-          old        -  - drawn",
            "red.png    red-disc   16 1 shapes A red ball");

        var (exit, output, error) = Run("batch", batch, "--content", _dir.File("content"));
        Assert.True(exit == 0, error);
        Assert.Contains("Made 2 levels and kept 1 drawn by hand", output);
        Assert.Equal(
            [new("blue-disc", "shapes"), new("old", "drawn"), new("red-disc", "shapes")],
            LevelList.LoadEntries(ListPath));
        var red = LevelFileParser.Load(_dir.File("content", "levels", "red-disc.level"));
        Assert.Equal(("A red ball", 16, 16, 1), (red.Title, red.Columns, red.Rows, red.Colors.Count));
        // One colour: the most used one, the ring, which the disc inside takes on.
        Assert.Equal(LedColor.GREEN, red.Colors[0]);
        var blue = LevelFileParser.Load(_dir.File("content", "levels", "blue-disc.level"));
        Assert.Equal(("Blue disc", 10, 10), (blue.Title, blue.Columns, blue.Rows));

        var first = LevelFiles();
        Assert.Equal(0, Run("batch", batch, "--content", _dir.File("content")).Exit);
        Assert.Equal(first, LevelFiles());
    }

    [Fact]
    public void A_refused_picture_or_line_is_named_the_batch_goes_on_and_fails_at_the_end()
    {
        Disc("red.png", 40, Red, Green);
        File.WriteAllText(_dir.File("pictures", "broken.png"), "not a picture");
        var batch = WriteBatch(
            "broken.png  broken  12 8 shapes",
            "red.png     red     12 8 shapes",
            "red.png     huge    49 8 shapes",
            "red.png     red     12 8 shapes",
            "-           ghost   -  - drawn",
            "missing.png lost    12 8 shapes",
            "red.png     second  12 8 shapes Second red");

        var (exit, output, error) = Run("batch", batch, "--content", _dir.File("content"));
        Assert.Equal(1, exit);
        Assert.Contains("red: 12x12 sockets", output);
        Assert.Contains("levels.batch:2: broken.png: 'broken.png' is not a PNG or JPEG picture", error);
        Assert.Contains("levels.batch:4: the size must be from 4 to 48, not 49", error);
        Assert.Contains("levels.batch:5: the level \"red\" is named twice", error);
        Assert.Contains("levels.batch:6: ghost.level: level file not found", error);
        Assert.Contains("levels.batch:7: missing.png: cannot read the picture", error);
        Assert.Contains("5 of 7 lines refused", error);
        // What could be made was made and listed; nothing refused was written.
        Assert.Equal(["red", "second"], LevelList.Load(ListPath));
        Assert.Equal(["levels.txt", "red.level", "second.level"], Directory.GetFiles(Levels).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_batch_line_of_the_wrong_shape_and_a_missing_list_are_refused()
    {
        var batch = WriteBatch("red.png red 12 8");
        var (exit, _, error) = Run("batch", batch, "--content", _dir.File("content"));
        Assert.Equal(1, exit);
        Assert.Contains("a line is PICTURE NAME SIZE COLOURS CATEGORY [TITLE]", error);
        Assert.Contains("No level was made and the level list was left as it was.", error);
        Assert.Equal(["old"], LevelList.Load(ListPath));

        var missing = Run("batch", _dir.File("nothing.batch"), "--content", _dir.File("content"));
        Assert.Equal(1, missing.Exit);
        Assert.Contains("nothing.batch", missing.Error);
    }

    [Theory]
    [InlineData("--size=48", "--colors=1")]
    [InlineData("--size", "48", "--colors", "8")]
    [InlineData("--size:48", "--colors:1")]
    public void A_level_made_at_the_limits_meets_every_rule_of_a_shipped_level(params string[] limits)
    {
        // Six colours in rings, so that one colour and eight both are real choices.
        using (var bitmap = new SKBitmap(new SKImageInfo(64, 64, SKColorType.Rgba8888, SKAlphaType.Unpremul)))
        {
            SKColor[] rings = [Red, Green, Blue, new(255, 140, 20), new(250, 250, 250), new(244, 143, 177)];
            for (var y = 0; y < 64; y++)
                for (var x = 0; x < 64; x++)
                    bitmap.SetPixel(x, y, rings[Math.Max(Math.Abs(x - 32), Math.Abs(y - 32)) * rings.Length / 33]);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(_dir.File("pictures", "rings.png"), data.ToArray());
        }
        var (exit, _, error) = Run([_dir.File("pictures", "rings.png"), "--name", "rings", "--category=shapes", "--content", _dir.File("content"), .. limits]);
        Assert.True(exit == 0, error);
        Assert.Contains(new LevelList.Entry("rings", "shapes"), LevelList.LoadEntries(ListPath));

        var level = LevelFileParser.Load(_dir.File("content", "levels", "rings.level"));
        Assert.Equal((48, 48), (level.Columns, level.Rows));
        Assert.Equal(limits.Contains("--colors=1") || limits.Contains("--colors:1") ? 1 : 6, level.Colors.Count);
        ShippedLevelRules.Check(level, Colors);
    }

    [Fact]
    public void The_shipped_batch_makes_exactly_the_shipped_levels_and_level_list()
    {
        var shipped = ContentPaths.Combine("levels");
        foreach (var file in Directory.GetFiles(shipped, "*" + LevelFileParser.Extension))
            File.Copy(file, Path.Combine(Levels, Path.GetFileName(file)), overwrite: true);
        // The made ones are made anew: each is replaced by a blank that the batch must overwrite.
        var batch = Path.Combine(shipped, "pictures", "levels.batch");
        var made = File.ReadAllLines(batch).Where(l => l.Length > 0 && !l.StartsWith('#') && !l.StartsWith("- ", StringComparison.Ordinal))
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]).ToList();
        Assert.True(made.Count >= 180, $"{made.Count} made levels");
        foreach (var name in made) File.WriteAllText(Path.Combine(Levels, name + LevelFileParser.Extension), "");

        var (exit, _, error) = Run("batch", batch, "--content", _dir.File("content"));
        Assert.True(exit == 0, error);
        foreach (var file in Directory.GetFiles(shipped, "*" + LevelFileParser.Extension).Append(Path.Combine(shipped, LevelList.FileName)))
            Assert.True(File.ReadAllText(file) == File.ReadAllText(Path.Combine(Levels, Path.GetFileName(file))), $"{Path.GetFileName(file)} is not what the batch makes");
    }
}
