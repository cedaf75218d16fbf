using Game.Scripts.Content;
using Glowboard.Engine;

namespace Glowboard.LevelMaker;

/// <summary>
/// The level maker: reads the picture, makes the board, checks the result with the game's own level reader
/// and writes it beside the other levels, naming it in the level list.
/// </summary>
public static class LevelMakerCommand
{
    /// <summary>0 when the level was written; 1 when the input was refused; 2 for a mistake on the command line.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        LevelMakerOptions options;
        try
        {
            options = LevelMakerOptions.Parse(args);
        }
        catch (LevelMakerException ex)
        {
            error.WriteLine($"levelmaker: {ex.Message}");
            error.WriteLine(LevelMakerOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            output.WriteLine(LevelMakerOptions.Usage);
            return 0;
        }
        if (options.BatchList is { } list) return LevelBatch.Run(list, options.ContentDir, output, error);
        try
        {
            var written = Make(options);
            output.WriteLine($"Wrote {written.Path}: {written.Grid.Columns}x{written.Grid.Rows} sockets, {written.Sockets} to light, colours {string.Join(' ', written.Grid.Colors)}.");
            output.WriteLine(written.Listed ? $"Added {options.Name} to {LevelList.FileName}." : $"{options.Name} was in {LevelList.FileName} already.");
            output.WriteLine($"Play it: dotnet run --project app -- --level {options.Name}");
            return 0;
        }
        catch (Exception ex) when (ex is LevelMakerException or ContentFormatException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"levelmaker: {ex.Message}");
            return 1;
        }
    }

    public sealed record Result(string Path, SocketGrid Grid, int Sockets, bool Listed);

    public static Result Make(LevelMakerOptions options)
    {
        var content = options.ContentDir is { } dir ? Path.GetFullPath(dir) : ContentPaths.Root;
        var levels = Path.Combine(content, "levels");
        var target = Path.Combine(levels, options.Name + LevelFileParser.Extension);
        if (File.Exists(target) && !options.Force)
            throw new LevelMakerException($"{target} exists already; pick another --name, or add --force to replace it");
        var colors = LedColorConfig.Load(Path.Combine(content, "config", LedColorConfig.FileName));
        var listPath = Path.Combine(levels, LevelList.FileName);
        var names = LevelList.Load(listPath);

        var made = MakeText(options, colors, target);
        WriteAtomically(target, made.Text);
        var listed = !names.Contains(options.Name);
        if (listed) AddToList(listPath, levels, options.Category is { } category ? $"{options.Name} {category}" : options.Name, made.Grid.Columns * made.Grid.Rows);
        return new Result(target, made.Grid, made.Grid.Cells.Count(c => c is not null), listed);
    }

    /// <summary>The level file a picture makes, checked with the game's own level reader; nothing is written.</summary>
    internal static (string Text, SocketGrid Grid) MakeText(LevelMakerOptions options, LedColorConfig colors, string target)
    {
        var picture = PictureReader.Read(options.Picture);
        var grid = SocketGrid.Make(picture, new LedColorMatcher(colors), options.Size, options.Colors);
        var text = LevelText.Write(grid, options.Title?.Trim() ?? LevelText.TitleFromName(options.Name), Path.GetFileName(options.Picture));

        // The game must read back exactly the board that was made, or the file is not written.
        var level = LevelFileParser.Parse(text, options.Name, target);
        LevelPlan.Validate(level, colors.Ranges);
        foreach (var socket in LevelPlan.Sockets(level, colors.Ranges))
        {
            if (socket.Need == grid.At(socket.Column, socket.Row)) continue;
            throw new LevelMakerException($"the game would read socket {socket.Column + 1},{socket.Row + 1} as {socket.Need?.ToString() ?? "background"}, not {grid.At(socket.Column, socket.Row)?.ToString() ?? "background"}: the colour table does not fit the level maker");
        }
        return (text, grid);
    }

    internal static void WriteAtomically(string path, string text)
    {
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, text);
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>
    /// Adds the level's line (its name, and its category if given) before the first level with a bigger board, so the list keeps running from
    /// small boards to big ones; a listed level that cannot be read is passed over.
    /// </summary>
    private static void AddToList(string path, string levelsFolder, string entry, int sockets)
    {
        var lines = File.ReadAllText(path).Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        if (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        var at = lines.Count;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // A line is the name, then the category.
            var listed = line.Split([' ', '\t'], 2)[0];
            try
            {
                var level = LevelFileParser.Load(Path.Combine(levelsFolder, listed + LevelFileParser.Extension));
                if (level.Columns * level.Rows <= sockets) continue;
            }
            catch (ContentFormatException)
            {
                continue;
            }
            at = i;
            break;
        }
        lines.Insert(at, entry);
        WriteAtomically(path, string.Join('\n', lines) + "\n");
    }
}
