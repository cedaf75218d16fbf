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

        WriteAtomically(target, text);
        var listed = !names.Contains(options.Name);
        if (listed) AddToList(listPath, levels, options.Name, grid.Columns * grid.Rows);
        return new Result(target, grid, grid.Cells.Count(c => c is not null), listed);
    }

    private static void WriteAtomically(string path, string text)
    {
        var temporary = path + ".tmp";
        File.WriteAllText(temporary, text);
        File.Move(temporary, path, overwrite: true);
    }

    /// <summary>
    /// Names the level in the list before the first level with a bigger board, so the list keeps running from
    /// small boards to big ones; a listed level that cannot be read is passed over.
    /// </summary>
    private static void AddToList(string path, string levelsFolder, string name, int sockets)
    {
        var lines = File.ReadAllText(path).Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        if (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        var at = lines.Count;
        for (var i = 0; i < lines.Count; i++)
        {
            var listed = lines[i].Trim();
            if (listed.Length == 0 || listed.StartsWith('#')) continue;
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
        lines.Insert(at, name);
        WriteAtomically(path, string.Join('\n', lines) + "\n");
    }
}
