using System.CommandLine;

namespace Glowboard.Bench.Tuning;

/// <summary>What one proof run does: the level, the window, the heavy scene option and how long it measures.</summary>
internal sealed class TuningRunOptions
{
    private static readonly Option<string> LevelOption = new("--level") { Description = "The level played.", DefaultValueFactory = _ => "rainbow" };
    private static readonly Option<int> WidthOption = new("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
    private static readonly Option<int> HeightOption = new("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
    private static readonly Option<int> VeilOption = new("--veil") { Description = "Layers of nearly clear glass hung before the camera (a fill-bound scene)." };
    private static readonly Option<double> SettleOption = new("--settle") { Description = "Seconds a new setting runs before the next snapshot.", DefaultValueFactory = _ => 1 };
    private static readonly Option<double> AfterOption = new("--after") { Description = "Seconds measured at the final setting.", DefaultValueFactory = _ => 5 };
    private static readonly Option<string?> DataDirOption = new("--data-dir") { Description = "One launch in this data folder (without it: two launches in a fresh one)." };

    /// <summary>The level with the most sockets (24 x 24).</summary>
    public string Level { get; private init; } = "rainbow";
    public int Width { get; private init; } = 1280;
    public int Height { get; private init; } = 720;
    public int Veil { get; private init; }
    /// <summary>Seconds a new setting runs before the next snapshot, so the frame rate has settled.</summary>
    public double Settle { get; private init; } = 1;
    /// <summary>Seconds measured at the final setting.</summary>
    public double After { get; private init; } = 5;
    public string? DataDir { get; private init; }

    /// <summary>The command line, with its usage text; <paramref name="run"/> gets the options read from it.</summary>
    public static RootCommand Command(string description, Func<TuningRunOptions, int> run)
    {
        var root = new RootCommand(description) { LevelOption, WidthOption, HeightOption, VeilOption, SettleOption, AfterOption, DataDirOption };
        root.SetAction(parse => run(new TuningRunOptions
        {
            Level = parse.GetValue(LevelOption)!,
            Width = parse.GetValue(WidthOption),
            Height = parse.GetValue(HeightOption),
            Veil = parse.GetValue(VeilOption),
            Settle = parse.GetValue(SettleOption),
            After = parse.GetValue(AfterOption),
            DataDir = parse.GetValue(DataDirOption),
        }));
        return root;
    }
}
