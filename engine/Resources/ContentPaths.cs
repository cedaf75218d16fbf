namespace Glowboard.Engine;

/// <summary>Finds the <c>content/</c> folder: levels, pictures, fonts and editor-set configuration.</summary>
public static class ContentPaths
{
    public const string FolderName = "content";

    private static string? _root;

    /// <summary>
    /// The content folder: a setting, else <c>content/</c> beside the program (the app build copies it there), else the
    /// first <c>content/</c> found walking up from the current directory, then from the program's directory.
    /// </summary>
    public static string Root
    {
        get => _root ??= Find(AppContext.BaseDirectory, Environment.CurrentDirectory)
            ?? throw new DirectoryNotFoundException(
                $"No '{FolderName}' folder beside '{AppContext.BaseDirectory}' or above '{Environment.CurrentDirectory}'.");
        set => _root = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>A path inside the content folder, from parts such as ("config", "game.json").</summary>
    public static string Combine(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>The content folder beside the program's directory, else the nearest one above the current directory, then above the program's.</summary>
    internal static string? Find(string baseDirectory, string currentDirectory)
    {
        var beside = Path.Combine(baseDirectory, FolderName);
        if (Directory.Exists(beside)) return Path.GetFullPath(beside);
        foreach (var start in new[] { currentDirectory, baseDirectory })
        {
            for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, FolderName);
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}
