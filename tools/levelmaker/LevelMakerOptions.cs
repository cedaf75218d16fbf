/*
 * Reads the argument list in one pass from left to right, building up an immutable record, then
 * makes the checks that need the whole line: a picture, a usable name and a one-line title. Parse
 * stops at the first mistake by throwing, and LevelMakerCommand.Run turns that into the message,
 * the usage text and exit code 2. A request for help skips the closing checks, so the record it
 * returns may lack a picture and a name.
 */
using System.Globalization;
using Game.Scripts.Content;

namespace Glowboard.LevelMaker;

/// <summary>The level maker's command line.</summary>
public sealed record LevelMakerOptions
{
    public const int MinSize = 4;
    public const int MaxSize = 48;
    public const int DefaultSize = 24;

    /// <summary>What the palette shows in the narrowest window; the level format refuses more.</summary>
    public const int MaxColors = 8;

    /// <summary>
    /// Picture and Name stay empty when Parse returns early for help, so a caller looks at Help
    /// before using them.
    /// </summary>
    public string Picture { get; init; } = "";
    public string Name { get; init; } = "";
    public int Size { get; init; } = DefaultSize;
    public int Colors { get; init; } = MaxColors;
    public string? Title { get; init; }
    public string? ContentDir { get; init; }
    public bool Force { get; init; }
    public bool Help { get; init; }

    /// <summary>
    /// The limits and defaults in this text are typed out, not taken from the constants above, so a
    /// change to one has to be made in the other too.
    /// </summary>
    public const string Usage = """
        Usage: levelmaker PICTURE --name NAME [--size N] [--colors K] [--title TEXT] [--content DIR] [--force]

        Turns a PNG or JPEG picture into the level content/levels/NAME.level.
          PICTURE          a PNG or JPEG of at most 64 megapixels; transparent areas become background
                           (no socket), every other cell becomes a socket of the nearest LED colour
          --name NAME      the level's name: letters, digits, '-' and '_' (it is also the file's name)
          --size N         at most N x N sockets, 4 to 48 (default 24); the picture keeps its proportions
                           and is never scaled up
          --colors K       keep the K most used colours, 1 to 8 (default 8); cells of the others take the
                           nearest kept colour
          --title TEXT     the title shown to players (default: the name, in words)
          --content DIR    the content folder (default: the nearest content/ above the current folder)
          --force          replace a level file of that name that is already there

        The game plays only the levels named in content/levels/levels.txt, so the level maker adds NAME there
        unless it is listed already: before the first level with a bigger board, so the list keeps running
        from small boards to big ones. Play it at once with:
          dotnet run --project app -- --level NAME
        """;

    /// <summary>Parses the arguments; a mistake is a <see cref="LevelMakerException"/> saying what was wrong.</summary>
    public static LevelMakerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LevelMakerOptions();
        string? picture = null;
        string? name = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Moves the loop's own index on, so the value is not read again as an argument: with
            // "--size 12 cat.png" it returns "12" and leaves i at 1, and the next turn starts at
            // cat.png. The value is taken whatever it looks like, so a title may begin with
            // dashes.
            string Value() =>
                i + 1 < args.Count ? args[++i] : throw new LevelMakerException($"{arg} needs a value");
            switch (arg)
            {
                case "--name": name = Value(); break;
                case "--size": o = o with { Size = Number(arg, Value(), MinSize, MaxSize) }; break;
                case "--colors": o = o with { Colors = Number(arg, Value(), 1, MaxColors) }; break;
                case "--title": o = o with { Title = Value() }; break;
                case "--content": o = o with { ContentDir = Value() }; break;
                case "--force": o = o with { Force = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                default:
                    // Two dashes mark an option; anything else that matched no case, even with a
                    // single dash in front, counts as the picture.
                    if (arg.StartsWith("--", StringComparison.Ordinal)) throw new LevelMakerException($"unknown option '{arg}'");
                    if (picture is not null) throw new LevelMakerException($"one picture at a time: '{picture}' and '{arg}'");
                    picture = arg;
                    break;
            }
        }
        // Comes before the required arguments are checked, so that --help works alone. A bad value
        // met during the loop has thrown by now, even with --help on the line.
        if (o.Help) return o;
        if (picture is null) throw new LevelMakerException("name the picture to turn into a level");
        if (name is null) throw new LevelMakerException("--name NAME is needed: the level's name, which is also its file's name");
        CheckName(name);
        // A line break would end the title's line in the level file and make the rest a line of
        // its own. The title is kept untrimmed here; LevelMakerCommand.Make trims it.
        if (o.Title is { } title && (title.Trim().Length == 0 || title.Contains('\n') || title.Contains('\r')))
            throw new LevelMakerException("--title needs a title on one line");
        return o with { Picture = picture, Name = name };
    }

    private static int Number(string arg, string text, int min, int max)
    {
        // Accepts a sign and surrounding spaces but no decimals or separators. A number too big
        // for an int fails here as well, while "-3" parses and is refused by the range check,
        // which includes both ends.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            throw new LevelMakerException($"{arg} needs a whole number, not '{text}'");
        if (n < min || n > max) throw new LevelMakerException($"{arg} must be from {min} to {max}, not {n}");
        return n;
    }

    // Names that some systems keep for devices, whatever extension follows them.
    private static readonly string[] ReservedNames =
        ["CON", "PRN", "AUX", "NUL", .. Enumerable.Range(1, 9).SelectMany(i => new[] { $"COM{i}", $"LPT{i}" })];

    /// <summary>A name is a plain file name: no folder, no dot, nothing a level list or a file system reads otherwise.</summary>
    public static void CheckName(string name)
    {
        // The name becomes part of a path and a line of the level list, so it must suit both. Case
        // is ignored for the reserved names: "com3" is refused like "COM3".
        if (!LevelList.IsValidName(name) || ReservedNames.Contains(name, StringComparer.OrdinalIgnoreCase))
            throw new LevelMakerException($"--name '{name}' is not a plain level name: use letters, digits, '-' and '_' only (the file is NAME.level in the levels folder)");
    }
}
