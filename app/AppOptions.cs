using System.Globalization;

namespace Glowboard.App;

/// <summary>The desktop program's command line.</summary>
public sealed record AppOptions
{
    public string? Level { get; init; }
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public bool Headless { get; init; }
    public bool Fast { get; init; }
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Autoplay { get; init; }
    public bool ShowConsent { get; init; }
    public string? TrackerUrl { get; init; }
    public string? TrackerRootCa { get; init; }
    public bool Help { get; init; }

    /// <summary>The window's opening size in pixels.</summary>
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;

    /// <summary>True when --window chose the size; otherwise the window opens at the size it had last time.</summary>
    public bool WindowSizeGiven { get; init; }

    public const string Usage = """
        Usage: Glowboard [options]
          --level NAME           start at this level of the level list
          --data-dir DIR         where preferences, logs and app events are kept
          --seed N               seed the random source
          --headless             run the frames without a window, paced in real time
          --fast                 with --headless: step 1/60 s frames as fast as possible
          --frames N             stop after N frames
          --screenshot FILE      write the last frame to a PNG (with a window)
          --window WxH           open the window at this size (default: its size last time, else 1280x720;
                                 640x360 to 16384x16384)
          --autoplay             a bot plays the levels through the pointer
          --show-consent         open the tracking consent screen once the game is ready
          --tracker-url URL      the tracker server's base URL
          --tracker-root-ca FILE an extra trusted root certificate (PEM) for a private tracker
          --help                 show this text
        """;

    /// <summary>Parses the arguments; on a mistake returns null and says what was wrong.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"{arg} needs a value");
                return args[++i];
            }
            int Number()
            {
                var text = Value();
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                    throw new FormatException($"{arg} needs a whole number, not '{text}'");
                return n;
            }
            try
            {
                o = arg switch
                {
                    "--level" => o with { Level = Value() },
                    "--data-dir" => o with { DataDir = Folder(arg, Value()) },
                    "--seed" => o with { Seed = Number() },
                    "--headless" => o with { Headless = true },
                    "--fast" => o with { Fast = true },
                    "--frames" => o with { Frames = Number() },
                    "--screenshot" => o with { Screenshot = Value() },
                    "--autoplay" => o with { Autoplay = true },
                    "--show-consent" => o with { ShowConsent = true },
                    "--window" => WithWindowSize(o, arg, Value()),
                    "--tracker-url" => o with { TrackerUrl = Address(arg, Value()) },
                    "--tracker-root-ca" => o with { TrackerRootCa = Value() },
                    "--help" or "-h" => o with { Help = true },
                    _ => throw new FormatException($"unknown option '{arg}'"),
                };
            }
            catch (FormatException ex)
            {
                error = ex.Message;
                return null;
            }
        }
        if (o.Fast && !o.Headless) { error = "--fast works only with --headless"; return null; }
        if (o.Frames is < 1) { error = "--frames must be at least 1"; return null; }
        if (o.Screenshot is not null && o.Headless) { error = "--screenshot needs the window (drop --headless)"; return null; }
        return o;
    }

    // An empty address would fall back without a word to the environment's tracker.
    private static string Address(string arg, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new FormatException($"{arg} needs an address, not an empty text") : text;

    private static string Folder(string arg, string text) =>
        string.IsNullOrWhiteSpace(text) ? throw new FormatException($"{arg} needs a folder, not an empty text") : text;

    private static AppOptions WithWindowSize(AppOptions o, string arg, string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            if (w < MinWindowWidth || h < MinWindowHeight)
                throw new FormatException($"{arg} must be at least {MinWindowWidth}x{MinWindowHeight}");
            // A window (and its frame buffers) beyond any display only costs memory, or the GL driver's patience.
            if (w > MaxWindowSide || h > MaxWindowSide)
                throw new FormatException($"{arg} must be at most {MaxWindowSide}x{MaxWindowSide}, not '{text}'");
            return o with { WindowWidth = w, WindowHeight = h, WindowSizeGiven = true };
        }
        throw new FormatException($"{arg} needs a size such as 1280x720, not '{text}'");
    }

    public const int MinWindowWidth = 640;
    public const int MinWindowHeight = 360;
    public const int MaxWindowSide = 16384;
}
