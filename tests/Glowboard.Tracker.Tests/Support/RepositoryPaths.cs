namespace Glowboard.Tracker.Tests.Support;

/// <summary>Places in the repository the tests use: the built game and the folder for review screenshots.</summary>
internal static class RepositoryPaths
{
    public static string Root
    {
        get
        {
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Glowboard.slnx"))) folder = folder.Parent;
            return folder?.FullName ?? throw new InvalidOperationException("the repository folder is not above the test assembly");
        }
    }

    /// <summary>The build configuration these tests run in ("Debug", "Release").</summary>
    public static string Configuration => new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;

    /// <summary>Screenshots written for review: TestResults/dashboard in the repository (not committed).</summary>
    public static string Screenshot(string name)
    {
        var folder = Path.Combine(Root, "TestResults", "dashboard");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name + ".png");
    }
}
