namespace Glowboard.Engine;

/// <summary>Finds the <c>content/</c> folder: levels, pictures, fonts and editor-set configuration.</summary>
public static class ContentPaths
{
    public const string FolderName = "content";

    private static string? _root;

    /// <summary>
    /// The content folder: a setting, else <c>content/</c> beside the program (the app build and the packages put it
    /// there), else the nearest <c>content/</c> above the program (a build inside the repository). Never one found
    /// through the working directory: an installed game reads only what was installed with it.
    /// </summary>
    public static string Root
    {
        get => _root ??= Find(AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException($"No '{FolderName}' folder beside '{AppContext.BaseDirectory}' or above it.");
        set => _root = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>A path inside the content folder, from parts such as ("config", "game.json").</summary>
    public static string Combine(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>The content folder beside the program's directory, else the nearest one above it.</summary>
    internal static string? Find(string baseDirectory)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(baseDirectory)); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
