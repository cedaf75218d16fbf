using System.Globalization;

namespace Glowboard.Bench.Tuning;

/// <summary>What one proof run does: the level, the window, the heavy scene option and how long it measures.</summary>
internal sealed class TuningRunOptions
{
    /// <summary>The level with the most sockets (24 x 24).</summary>
    public string Level { get; private set; } = "rainbow";
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public int Veil { get; private set; }
    /// <summary>Seconds a new setting runs before the next snapshot, so the frame rate has settled.</summary>
    public double Settle { get; private set; } = 1;
    /// <summary>Seconds measured at the final setting.</summary>
    public double After { get; private set; } = 5;
    public string? DataDir { get; private set; }

    public static TuningRunOptions? Parse(string[] args, out string error)
    {
        var o = new TuningRunOptions();
        error = "";
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--level": o.Level = args[++i]; break;
                    case "--width": o.Width = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--height": o.Height = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--veil": o.Veil = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--settle": o.Settle = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--after": o.After = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--data-dir": o.DataDir = args[++i]; break;
                    default:
                        error = $"Unknown option {args[i]}";
                        return null;
                }
            }
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or IndexOutOfRangeException)
        {
            error = "Bad option value: " + ex.Message;
            return null;
        }
        return o;
    }
}
