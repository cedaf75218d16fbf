/*
 * Run loads the batch list and the colour table first, and stops before writing anything if either
 * cannot be read. It then takes the list line by line: ParseLine checks the text, and the level is
 * either validated where it stands or built by LevelMakerCommand.MakeText and written. Lines that
 * succeed gather in one list, from which WriteList replaces the whole level list at the end;
 * refused lines are only reported. Level files are therefore written one at a time during the run,
 * and the level list once, after all of them.
 */
using System.Globalization;
using System.Text;
using Game.Scripts.Content;
using Glowboard.Engine;

namespace Glowboard.LevelMaker;

/// <summary>
/// Makes every level of a batch list, in its order, and writes the level list from it with each level's category.
/// A line that cannot be made is named on the error output and the batch goes on; the run then ends with exit code 1.
/// </summary>
public static class LevelBatch
{
    /// <summary>Stands for the picture, size and colour count of a level drawn by hand, which the batch keeps as it is.</summary>
    public const string Kept = "-";

    /// <summary>One line of the list.</summary>
    public sealed record Line(int Number, string? Picture, string Name, int Size, int Colors, string Category, string? Title);

    /// <summary>
    /// Returns 0 only when no line was refused and the level list, if there was anything to list,
    /// could be written.
    /// </summary>
    public static int Run(string listPath, string? contentDir, TextWriter output, TextWriter error)
    {
        var content = contentDir is { } dir ? Path.GetFullPath(dir) : ContentPaths.Root;
        var levels = Path.Combine(content, "levels");
        var listFile = Path.GetFileName(listPath);
        List<string> text;
        LedColorConfig colors;
        try
        {
            // Blank lines stay in the list so that index + 1 is the line number an editor shows in
            // messages.
            text = File.ReadAllText(listPath).Split('\n').Select(l => l.TrimEnd('\r')).ToList();
            colors = LedColorConfig.Load(Path.Combine(content, "config", LedColorConfig.FileName));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ContentFormatException)
        {
            error.WriteLine($"levelmaker: {ex.Message}");
            return 1;
        }

        // Pictures are looked up from the list file's own folder, so the batch gives the same
        // result whatever the current folder is.
        var listFolder = Path.GetDirectoryName(Path.GetFullPath(listPath))!;
        var made = new List<Line>();
        var refused = new List<string>();
        var names = new HashSet<string>();
        var kept = 0;
        for (var i = 0; i < text.Count; i++)
        {
            var raw = text[i].Trim();
            if (raw.Length == 0 || raw.StartsWith('#')) continue;
            var where = $"{listFile}:{i + 1}";
            try
            {
                var line = ParseLine(i + 1, raw);
                // The name is taken before the level is made, so a second line with it is refused
                // even when the first one failed.
                if (!names.Add(line.Name)) throw new LevelMakerException($"the level \"{line.Name}\" is named twice");
                var target = Path.Combine(levels, line.Name + LevelFileParser.Extension);
                if (line.Picture is null)
                {
                    // Drawn by hand: it must still be a level the game plays.
                    LevelPlan.Validate(LevelFileParser.Load(target), colors.Ranges);
                    kept++;
                }
                else
                {
                    where = $"{where}: {line.Picture}";
                    // Force and Category are left unset because MakeText reads neither: a batch
                    // replaces existing level files without asking, and the category reaches the
                    // level list through WriteList.
                    var options = new LevelMakerOptions
                    {
                        Picture = Path.Combine(listFolder, line.Picture),
                        Name = line.Name,
                        Size = line.Size,
                        Colors = line.Colors,
                        Title = line.Title,
                    };
                    // MakeText throws before anything is written, so a refused picture leaves the
                    // level file of an earlier run in place.
                    var (level, grid) = LevelMakerCommand.MakeText(options, colors, target);
                    LevelMakerCommand.WriteAtomically(target, level);
                    output.WriteLine($"{line.Name}: {grid.Columns}x{grid.Rows} sockets, {grid.Cells.Count(c => c is not null)} to light, colours {string.Join(' ', grid.Colors)}");
                }
                // Reached only once the level has been validated or written, which keeps refused
                // levels out of the level list.
                made.Add(line);
            }
            catch (Exception ex) when (ex is LevelMakerException or ContentFormatException or IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"levelmaker: {where}: {ex.Message}");
                refused.Add(where);
            }
        }

        // With nothing made the old level list stays; WriteList also needs at least one line to
        // work out its column width.
        if (made.Count > 0)
        {
            try
            {
                WriteList(Path.Combine(levels, LevelList.FileName), listFile, made);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"levelmaker: the level list cannot be written: {ex.Message}");
                return 1;
            }
        }
        // The made list includes the kept levels, so they are subtracted: 5 lines with 2 kept
        // reads "Made 3 levels and kept 2", and lists all 5.
        var summary = string.Create(CultureInfo.InvariantCulture, $"Made {made.Count - kept} levels and kept {kept} drawn by hand; {LevelList.FileName} lists all {made.Count} in the order of {listFile}.");
        if (refused.Count == 0)
        {
            output.WriteLine(summary);
            return 0;
        }
        error.WriteLine(made.Count > 0 ? summary : "No level was made and the level list was left as it was.");
        error.WriteLine($"levelmaker: {refused.Count} of {refused.Count + made.Count} lines refused: {string.Join("; ", refused)}");
        return 1;
    }

    /// <summary>"PICTURE NAME SIZE COLOURS CATEGORY [TITLE]", or "- NAME - - CATEGORY" for a level drawn by hand.</summary>
    public static Line ParseLine(int number, string line)
    {
        // Runs of spaces and tabs count as one separator, so a picture path cannot contain a
        // space, and a title written with several spaces between its words comes out with one.
        var words = line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 5)
            throw new LevelMakerException($"a line is PICTURE NAME SIZE COLOURS CATEGORY [TITLE], not \"{line}\"");
        var (picture, name, size, count, category) = (words[0], words[1], words[2], words[3], words[4]);
        var title = words.Length > 5 ? string.Join(' ', words[5..]) : null;
        LevelMakerOptions.CheckName(name);
        LevelMakerOptions.CheckCategory(category);
        if (title is not null) LevelMakerOptions.CheckTitle(title);
        if (picture == Kept)
        {
            if (size != Kept || count != Kept)
                throw new LevelMakerException($"the level \"{name}\" is kept as drawn by hand ('-' for its picture), so its size and colours are '-' too");
            if (title is not null) throw new LevelMakerException($"the level \"{name}\" is kept as drawn by hand; its title is in its file");
            // A null picture is what tells Run to keep the level; the zero size and colour count
            // are never used.
            return new Line(number, null, name, 0, 0, category, null);
        }
        return new Line(number, picture, name,
            LevelMakerOptions.Number("the size", size, LevelMakerOptions.MinSize, LevelMakerOptions.MaxSize),
            LevelMakerOptions.Number("the colour count", count, 1, LevelMakerOptions.MaxColors),
            category, title);
    }

    /// <summary>
    /// Replaces the whole file, so entries that are not in the batch disappear from the level list.
    /// </summary>
    private static void WriteList(string path, string source, List<Line> lines)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"# Levels in play order, each with its library category. Written by the level maker from the batch list {source}:\n");
        text.Append("# change that list and run the batch again (README.md says how).\n");
        // Two more than the longest name, so even that one is followed by spaces: with a longest
        // name of 9 letters, categories start after 11 characters.
        var width = lines.Max(l => l.Name.Length) + 2;
        foreach (var line in lines) text.Append(line.Name.PadRight(width)).Append(line.Category).Append('\n');
        LevelMakerCommand.WriteAtomically(path, text.ToString());
    }
}
