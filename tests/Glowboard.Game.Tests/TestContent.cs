/*
 * Walks up from the test binaries' folder, once when the class is first used, until a parent holds
 * content/levels; both paths are built from it, and with no such parent the search throws.
 */
namespace Glowboard.Game.Tests;

/// <summary>Finds the repository's content folder from the test's output folder.</summary>
internal static class TestContent
{
    public static string Root { get; } = Find();

    public static string Levels => Path.Combine(Root, "levels");
    public static string Config => Path.Combine(Root, "config");

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // A content folder without levels inside is passed over and the climb goes on.
            if (Directory.Exists(Path.Combine(candidate, "levels"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }
}
