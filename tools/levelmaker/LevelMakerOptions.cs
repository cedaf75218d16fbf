/*
 * Parse turns the argument list into one of three shapes: help only, a batch list with its content
 * folder, or a single picture with everything needed to make its level. LevelMakerCommand.Run
 * tests for them in that order. The parser library only splits and converts the arguments; its
 * errors and the checks made here both leave Parse as a LevelMakerException, which the caller
 * prints with the usage text. Number, CheckName, CheckCategory and CheckTitle are public because
 * LevelBatch.ParseLine applies the same limits to the lines of a batch list.
 */
using System.CommandLine;
using System.Globalization;
using Game.Scripts.Content;

namespace Glowboard.LevelMaker;

/// <summary>The level maker's command line: one picture into one level, or a batch list into many.</summary>
public sealed record LevelMakerOptions
{
    /// <summary>
    /// These limits hold for --size and for the size column of a batch list. The usage text repeats
    /// them as plain digits, so change both together.
    /// </summary>
    public const int MinSize = 4;
    public const int MaxSize = 48;
    public const int DefaultSize = 24;

    /// <summary>What the palette shows in the narrowest window; the level format refuses more.</summary>
    public const int MaxColors = 8;

    /// <summary>
    /// The empty picture and name remain only in the help and batch shapes; for a single picture
    /// Parse refuses to return without both.
    /// </summary>
    public string Picture { get; init; } = "";
    public string Name { get; init; } = "";
    public int Size { get; init; } = DefaultSize;
    public int Colors { get; init; } = MaxColors;
    public string? Title { get; init; }

    /// <summary>The library category the level is listed under; none lists it under "other".</summary>
    public string? Category { get; init; }
    /// <summary>
    /// Null means the folder found by ContentPaths.Root.
    /// </summary>
    public string? ContentDir { get; init; }
    /// <summary>
    /// Only LevelMakerCommand.Make looks at this; a batch overwrites its levels without it.
    /// </summary>
    public bool Force { get; init; }
    public bool Help { get; init; }

    /// <summary>The batch list to make, when the command is <c>batch LIST</c>.</summary>
    public string? BatchList { get; init; }

    /// <summary>
    /// Printed on the normal output for --help, and on the error output after a command line
    /// mistake.
    /// </summary>
    public const string Usage = """
        Usage: levelmaker PICTURE --name NAME [--size N] [--colors K] [--title TEXT] [--category WORD] [--content DIR] [--force]
               levelmaker batch LIST [--content DIR]

        Turns a PNG or JPEG picture into the level content/levels/NAME.level.
          PICTURE          a PNG or JPEG of at most 64 megapixels; transparent areas become background
                           (no socket), every other cell becomes a socket of the nearest LED colour
          --name NAME      the level's name: letters, digits, '-' and '_' (it is also the file's name)
          --size N         at most N x N sockets, 4 to 48 (default 24); the picture keeps its proportions
                           and is never scaled up
          --colors K       keep the K most used colours, 1 to 8 (default 8); cells of the others take the
                           nearest kept colour
          --title TEXT     the title shown to players (default: the name, in words)
          --category WORD  the library category it is listed under (default: other)
          --content DIR    the content folder (default: the nearest content/ above the current folder)
          --force          replace a level file of that name that is already there
        Options take their value after a space or an '=' (--size=16).

        The game plays only the levels named in content/levels/levels.txt, so the level maker adds NAME there
        unless it is listed already: before the first level with a bigger board, so the list keeps running
        from small boards to big ones. Play it at once with:
          dotnet run --project app -- --level NAME

        batch LIST makes every level a list file names, in its order, and writes the level list from it:
        one level a line, "PICTURE NAME SIZE COLOURS CATEGORY [TITLE]" ('#' starts a comment line). PICTURE
        is relative to the list file; '-' in place of PICTURE, SIZE and COLOURS keeps a level drawn by hand
        as it is. A picture that is refused is named and the batch goes on; it ends with exit code 1 then.
        The same list always makes the same files.
        """;

    /// <summary>Parses the arguments; a mistake is a <see cref="LevelMakerException"/> saying what was wrong.</summary>
    public static LevelMakerOptions Parse(IReadOnlyList<string> args)
    {
        // Optional for the parser, because "batch LIST" has no picture; Parse itself asks for it
        // once batch is ruled out.
        var picture = new Argument<string>("PICTURE") { Arity = ArgumentArity.ZeroOrOne };
        var name = new Option<string>("--name");
        var size = NumberOption("--size", MinSize, MaxSize, DefaultSize);
        var colors = NumberOption("--colors", 1, MaxColors, MaxColors);
        var title = new Option<string>("--title");
        var category = new Option<string>("--category");
        // Recursive makes the option valid after the subcommand too, as in "batch LIST --content
        // DIR".
        var content = new Option<string>("--content") { Recursive = true };
        var force = new Option<bool>("--force");
        var help = new Option<bool>("--help", "-h") { Recursive = true };
        var list = new Argument<string>("LIST");
        var batch = new Command("batch") { list };
        // The usage text above is the help; the parser's own help and version options would answer otherwise.
        var root = new RootCommand { picture, name, size, colors, title, category, content, force, help, batch };
        // Clearing also drops the options just added, so the next line puts them back. A new
        // option has to be named in both places or it will not be recognised.
        root.Options.Clear();
        foreach (var option in new Option[] { name, size, colors, title, category, content, force, help }) root.Options.Add(option);
        // Both commands run (the caller runs them); without an action the parser would ask for a subcommand.
        root.SetAction(_ => 0);
        batch.SetAction(_ => 0);

        var result = root.Parse(args.ToArray());
        // Help is looked at before the errors, so --help beside a missing value or a bad number
        // still shows the usage text.
        if (result.GetValue(help)) return new LevelMakerOptions { Help = true };
        // Only the first error is reported, even when the parser found several.
        if (result.Errors.Count > 0) throw new LevelMakerException(Reword(result.Errors[0].Message));

        var contentDir = result.GetValue(content);
        // Leaves before the picture and name checks, which a batch does not need; each line of its
        // list is checked when the batch runs.
        if (result.CommandResult.Command == batch)
            return new LevelMakerOptions { BatchList = result.GetValue(list), ContentDir = contentDir };

        // Null when the argument was left out, since neither the picture nor the name is required
        // by the parser.
        var pictureFile = result.GetValue(picture);
        var levelName = result.GetValue(name);
        if (pictureFile is null) throw new LevelMakerException("name the picture to turn into a level");
        if (levelName is null) throw new LevelMakerException("--name NAME is needed: the level's name, which is also its file's name");
        CheckName(levelName);
        var titleText = result.GetValue(title);
        if (titleText is not null) CheckTitle(titleText);
        var categoryWord = result.GetValue(category);
        if (categoryWord is not null) CheckCategory(categoryWord);
        return new LevelMakerOptions
        {
            Picture = pictureFile,
            Name = levelName,
            Size = result.GetValue(size),
            Colors = result.GetValue(colors),
            Title = titleText,
            Category = categoryWord,
            ContentDir = contentDir,
            Force = result.GetValue(force),
        };
    }

    /// <summary>
    /// An int option whose value goes through Number, with the option's own name used in the
    /// message.
    /// </summary>
    private static Option<int> NumberOption(string option, int min, int max, int fallback) => new(option)
    {
        DefaultValueFactory = _ => fallback,
        CustomParser = r =>
        {
            // Anything but a single token becomes an empty text, which Number then refuses.
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            try
            {
                return Number(option, text, min, max);
            }
            catch (LevelMakerException ex)
            {
                // The exception is turned into a parse error so that it comes out through
                // result.Errors like the parser's own. The fallback returned here is never used as
                // a size or colour count, because Parse throws on that error.
                r.AddError(ex.Message);
                return fallback;
            }
        },
    };

    /// <summary>The parser's few messages in the level maker's own words.</summary>
    private static string Reword(string message) =>
        message.StartsWith("Unrecognized command or argument", StringComparison.Ordinal)
            ? "unknown option or extra picture " + message[(message.IndexOf('\'', StringComparison.Ordinal))..].TrimEnd('.') + ": one picture at a time"
            : message.StartsWith("Required argument missing for option:", StringComparison.Ordinal)
                ? message["Required argument missing for option:".Length..].Trim().TrimEnd('.') + " needs a value"
                : message.StartsWith("Required argument missing for command: 'batch'", StringComparison.Ordinal)
                    ? "batch needs the list file to make: levelmaker batch LIST"
                    : message;

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, or a message naming <paramref name="what"/>.</summary>
    public static int Number(string what, string text, int min, int max)
    {
        // Text such as "16.5", or a number too big for an int, fails here; "-3" parses and is
        // refused by the range check below.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            throw new LevelMakerException($"{what} needs a whole number, not '{text}'");
        // Both ends are allowed: for --size, 4 and 48 pass, while 60 gives "--size must be from 4
        // to 48, not 60".
        if (n < min || n > max) throw new LevelMakerException($"{what} must be from {min} to {max}, not {n}");
        return n;
    }

    // Names that some systems keep for devices, whatever extension follows them.
    private static readonly string[] ReservedNames =
        ["CON", "PRN", "AUX", "NUL", .. Enumerable.Range(1, 9).SelectMany(i => new[] { $"COM{i}", $"LPT{i}" })];

    /// <summary>A name is a plain file name: no folder, no dot, nothing a level list or a file system reads otherwise.</summary>
    public static void CheckName(string name)
    {
        // The comparison ignores case, so "con" and "Lpt1" are refused as well as "CON" and
        // "LPT1".
        if (!LevelList.IsValidName(name) || ReservedNames.Contains(name, StringComparer.OrdinalIgnoreCase))
            throw new LevelMakerException($"--name '{name}' is not a plain level name: use letters, digits, '-' and '_' only (the file is NAME.level in the levels folder)");
    }

    /// <summary>
    /// Follows the rule for names except for the reserved ones, since no file is called after a
    /// category. It must be one word because it shares a line of the level list with the name,
    /// separated by spaces.
    /// </summary>
    public static void CheckCategory(string category)
    {
        if (!LevelList.IsValidName(category))
            throw new LevelMakerException($"the category '{category}' is not a plain word: use letters, digits, '-' and '_' only");
    }

    public static void CheckTitle(string title)
    {
        // Blank titles are refused because MakeText trims the title, which would leave nothing.
        // Line breaks are looked for in the untrimmed text, so one at the very end is refused too.
        if (title.Trim().Length == 0 || title.Contains('\n') || title.Contains('\r'))
            throw new LevelMakerException("--title needs a title on one line");
    }
}
