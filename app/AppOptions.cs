/*
 * Turns the program's arguments into an init-only record, or into an error text. Parse builds a
 * CommandLine, lets System.CommandLine run each option's custom parser, and copies the values over
 * only when no error was reported; rules that span two options are checked last, on the filled
 * record. The custom parsers go through Value first and report mistakes with AddError, so a null
 * from them stands beside an error and is not a result. The usage text is rendered from the same
 * option definitions, by running --help into a string.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Glowboard.App;

/// <summary>The desktop program's command line.</summary>
public sealed record AppOptions
{
    public string? Level { get; init; }
    public string? DataDir { get; init; }
    /// <summary>
    /// Null means no seed was asked for, and GameApp then leaves the random source alone; 0 and
    /// negative numbers are real seeds.
    /// </summary>
    public int? Seed { get; init; }
    public bool Headless { get; init; }
    public bool Fast { get; init; }
    /// <summary>
    /// The parser refuses anything below 1, so the 0 that GameApp hands the window host for null
    /// can't be mistaken for a requested count.
    /// </summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Autoplay { get; init; }
    public bool ShowConsent { get; init; }
    public string? TrackerUrl { get; init; }
    public string? TrackerRootCa { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }

    /// <summary>The window's opening size in pixels.</summary>
    public int WindowWidth { get; init; } = 1280;
    /// <summary>
    /// The 1280 and 720 defaults stand again in Parse's fallback and in the text of --window;
    /// change all of them together.
    /// </summary>
    public int WindowHeight { get; init; } = 720;

    /// <summary>True when --window chose the size; otherwise the window opens at the size it had last time.</summary>
    public bool WindowSizeGiven { get; init; }

    public const int MinWindowWidth = 640;
    public const int MinWindowHeight = 360;
    /// <summary>
    /// Inclusive, and applied to width and height alike: 16384 is accepted, 16385 refused.
    /// </summary>
    public const int MaxWindowSide = 16384;

    /// <summary>The name the usage shows: the installed command.</summary>
    public const string CommandName = "glowboard";

    /// <summary>The usage text, made from the options themselves (what --help prints).</summary>
    public static string Usage { get; } = WriteUsage();

    /// <summary>Parses the arguments; on a mistake returns null and says what was wrong (one line a mistake).</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var line = new CommandLine();
        // No response files: an argument that starts with '@' is a value like any other.
        var result = line.Command.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Errors.Count > 0)
        {
            // Program splits this text at '\n' to print one line a mistake, so the separator has
            // to match there. Distinct keeps a message reported twice from being shown twice.
            error = string.Join('\n', result.Errors.Select(e => e.Message).Distinct());
            return null;
        }
        // A size that failed to parse has already returned above, so null here means only that
        // --window was absent.
        var window = result.GetValue(line.Window);
        var o = new AppOptions
        {
            Level = result.GetValue(line.Level),
            DataDir = result.GetValue(line.DataDir),
            Seed = result.GetValue(line.Seed),
            Headless = result.GetValue(line.Headless),
            Fast = result.GetValue(line.Fast),
            Frames = result.GetValue(line.Frames),
            Screenshot = result.GetValue(line.Screenshot),
            Autoplay = result.GetValue(line.Autoplay),
            ShowConsent = result.GetValue(line.ShowConsent),
            TrackerUrl = result.GetValue(line.TrackerUrl),
            TrackerRootCa = result.GetValue(line.TrackerRootCa),
            Help = result.GetResult(line.HelpOption) is not null,
            Version = result.GetResult(line.VersionOption) is not null,
            WindowWidth = window?.Width ?? 1280,
            WindowHeight = window?.Height ?? 720,
            WindowSizeGiven = window is not null,
        };
        // At most one of these can apply, since the first needs Headless to be false and the
        // second needs it true. They wait until now because an option's own parser sees just its
        // own value.
        error = o.Fast && !o.Headless ? "--fast works only with --headless"
            : o.Screenshot is not null && o.Headless ? "--screenshot needs the window (drop --headless)"
            : null;
        // The record is null exactly when error is set, and callers may rely on either one.
        return error is null ? o : null;
    }

    private static string WriteUsage()
    {
        // An instance of its own, because the next step changes its help option's action.
        var line = new CommandLine();
        // A fixed width, so the text is the same on every terminal (and in the README).
        line.HelpOption.Action = new HelpAction { MaxWidth = 110 };
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        line.Command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = text });
        // Trimming each line drops the padding and any '\r' before the platform's line ending is
        // put back. The text ends with one line break, so it is printed with Write, not WriteLine.
        var lines = text.ToString().TrimEnd().Split('\n').Select(l => l.TrimEnd());
        return string.Join(Environment.NewLine, lines) + Environment.NewLine;
    }

    /// <summary>The options as the parser knows them; one instance a parse, since a parse result keeps its symbols.</summary>
    private sealed class CommandLine
    {
        /// <summary>
        /// A plain Command, unlike RootCommand, brings no help or version option, so the
        /// constructor adds both.
        /// </summary>
        public readonly Command Command = new(CommandName, "Glowboard, a colour-by-number LED puzzle.");
        public readonly HelpOption HelpOption = new();
        public readonly VersionOption VersionOption = new();

        /// <summary>
        /// Whether the level exists is not checked here; GameSession looks the name up in the level
        /// list.
        /// </summary>
        public readonly Option<string?> Level = new("--level") { Description = "start at this level of the level list", HelpName = "NAME", CustomParser = Value };
        public readonly Option<string?> DataDir = new("--data-dir")
        {
            Description = "where preferences, logs and app events are kept",
            HelpName = "DIR",
            CustomParser = r => NotEmpty(r, "a folder"),
        };
        /// <summary>
        /// With int.MinValue as the minimum the range check can't fail, so every int is accepted.
        /// </summary>
        public readonly Option<int?> Seed = new("--seed") { Description = "seed the random source", HelpName = "N", CustomParser = r => WholeNumber(r, min: int.MinValue) };
        public readonly Option<bool> Headless = new("--headless") { Description = "run the frames without a window, paced in real time" };
        public readonly Option<bool> Fast = new("--fast") { Description = "with --headless: step 1/60 s frames as fast as possible" };
        public readonly Option<int?> Frames = new("--frames") { Description = "stop after N frames", HelpName = "N", CustomParser = r => WholeNumber(r, min: 1) };
        public readonly Option<string?> Screenshot = new("--screenshot") { Description = "write the last frame to a PNG (with a window)", HelpName = "FILE", CustomParser = Value };
        /// <summary>
        /// The tuple is nullable so that an absent option gives null and not a 0x0 size.
        /// </summary>
        public readonly Option<(int Width, int Height)?> Window = new("--window")
        {
            Description = $"open the window at this size (default: its size last time, else 1280x720; {MinWindowWidth}x{MinWindowHeight} to {MaxWindowSide}x{MaxWindowSide})",
            HelpName = "WxH",
            CustomParser = WindowSize,
        };
        public readonly Option<bool> Autoplay = new("--autoplay") { Description = "a bot plays the levels through the pointer" };
        public readonly Option<bool> ShowConsent = new("--show-consent") { Description = "open the tracking consent screen once the game is ready" };
        public readonly Option<string?> TrackerUrl = new("--tracker-url")
        {
            Description = "the tracker server's base URL",
            HelpName = "URL",
            CustomParser = r => NotEmpty(r, "an address"),
        };
        public readonly Option<string?> TrackerRootCa = new("--tracker-root-ca")
        {
            Description = "an extra trusted root certificate (PEM) for a private tracker",
            HelpName = "FILE",
            CustomParser = r => NotEmpty(r, "a file"),
        };

        /// <summary>
        /// An option is recognised only once it is added to Command. A new one needs its field, a
        /// place in this list and a line in Parse that copies its value.
        /// </summary>
        public CommandLine()
        {
            // In the order the usage lists them.
            foreach (var option in new Option[] { Level, DataDir, Seed, Headless, Fast, Frames, Screenshot, Window, Autoplay, ShowConsent, TrackerUrl, TrackerRootCa })
                Command.Options.Add(option);
            HelpOption.Description = "show this text";
            VersionOption.Description = "show the game's version";
            Command.Options.Add(HelpOption);
            Command.Options.Add(VersionOption);
        }
    }

    /// <summary>
    /// Lets the shared parsers name the option they are working for, as in "--seed needs a value";
    /// the argument's own name is the fallback when the parent is no option.
    /// </summary>
    private static string OptionName(ArgumentResult r) => (r.Parent as OptionResult)?.Option.Name ?? r.Argument.Name;

    /// <summary>The option's value; another option where the value should be is a missing value, as the player meant.</summary>
    private static string? Value(ArgumentResult r)
    {
        var text = r.Tokens[0].Value;
        // Only a double dash is refused: "--fast" is no value, while "-5" passes and can become a
        // negative seed.
        if (!text.StartsWith("--", StringComparison.Ordinal)) return text;
        r.AddError($"{OptionName(r)} needs a value");
        return null;
    }

    /// <summary>
    /// Null from Value means the error is already added, so no second one follows. Text of spaces
    /// alone counts as empty; other text is returned untrimmed. The what argument completes the
    /// message: "--data-dir needs a folder, not an empty text".
    /// </summary>
    private static string? NotEmpty(ArgumentResult r, string what)
    {
        var text = Value(r);
        if (text is null) return null;
        if (!string.IsNullOrWhiteSpace(text)) return text;
        r.AddError($"{OptionName(r)} needs {what}, not an empty text");
        return null;
    }

    private static int? WholeNumber(ArgumentResult r, int min)
    {
        var text = Value(r);
        if (text is null) return null;
        // A leading sign and surrounding spaces are allowed. A number too large for an int, such
        // as 3000000000, fails here too and gets the same message as a word would.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            r.AddError($"{OptionName(r)} needs a whole number, not '{text}'");
            return null;
        }
        // For --frames the minimum is 1, so "0" parses as a number and is then refused with
        // "--frames must be at least 1".
        if (n < min)
        {
            r.AddError($"{OptionName(r)} must be at least {min}");
            return null;
        }
        return n;
    }

    private static (int Width, int Height)? WindowSize(ArgumentResult r)
    {
        var name = OptionName(r);
        var text = Value(r);
        if (text is null) return null;
        var parts = text.Split('x', 'X');
        // "1280X720" gives two parts and passes; "1280x720x2" gives three and fails.
        // NumberStyles.None takes digits only, so signs and spaces are refused, and a side that
        // overflows an int gets this message, not the one about the maximum.
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            r.AddError($"{name} needs a size such as 1280x720, not '{text}'");
            return null;
        }
        // One side too small is enough: 640x360 passes, 1920x359 does not.
        if (w < MinWindowWidth || h < MinWindowHeight)
        {
            r.AddError($"{name} must be at least {MinWindowWidth}x{MinWindowHeight}");
            return null;
        }
        // A window (and its frame buffers) beyond any display only costs memory, or the GL driver's patience.
        if (w > MaxWindowSide || h > MaxWindowSide)
        {
            r.AddError($"{name} must be at most {MaxWindowSide}x{MaxWindowSide}, not '{text}'");
            return null;
        }
        return (w, h);
    }
}
