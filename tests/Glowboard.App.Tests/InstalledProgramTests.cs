using System.Diagnostics;
using Glowboard.Engine;
using Glowboard.TestSupport;

namespace Glowboard.App.Tests;

/// <summary>
/// The built program copied to a folder of its own, as a package installs it: it reads its content from there, writes
/// only to the player's data folder, and names what a broken install lacks.
/// </summary>
public sealed class InstalledProgramTests : IDisposable
{
    private static readonly TimeSpan ProcessLimit = TimeSpan.FromSeconds(60);
    private readonly TempDirectory _temp = new("glowboard-install");

    public void Dispose()
    {
        foreach (var entry in new DirectoryInfo(_temp.Path).EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
            entry.Attributes &= ~FileAttributes.ReadOnly;
        _temp.Dispose();
    }

    private static string ProgramName => OperatingSystem.IsWindows() ? "Glowboard.exe" : "Glowboard";

    /// <summary>The program and its content, copied from beside the tests to a folder whose path has spaces and non-ASCII letters.</summary>
    private string Install()
    {
        var install = _temp.File("Program Files", "Glöwboard 1");
        CopyFolder(AppContext.BaseDirectory, install);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(install, ProgramName), File.GetUnixFileMode(Path.Combine(AppContext.BaseDirectory, ProgramName)));
        return install;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static void MakeReadOnly(string folder)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            File.SetAttributes(file, File.GetAttributes(file) | FileAttributes.ReadOnly);
        if (OperatingSystem.IsWindows()) return;
        foreach (var dir in Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories).Prepend(folder))
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
    }

    /// <summary>Every file and folder under the install, with its size and time: what a run must leave as it was.</summary>
    private static List<string> Snapshot(string folder) =>
        [.. new DirectoryInfo(folder).EnumerateFileSystemInfos("*", SearchOption.AllDirectories)
            .Select(e => $"{Path.GetRelativePath(folder, e.FullName)} {(e as FileInfo)?.Length} {e.LastWriteTimeUtc.Ticks}")
            .Order(StringComparer.Ordinal)];

    /// <summary>
    /// Starts the installed program from a folder that has a whole content folder of its own (as a player's folder of
    /// projects might): the program must never take that one for its own.
    /// </summary>
    private ChildProcess Run(string install, string home, params string[] args)
    {
        var elsewhere = _temp.File("elsewhere", "projects");
        if (!Directory.Exists(elsewhere))
        {
            Directory.CreateDirectory(elsewhere);
            CopyFolder(Path.Combine(AppContext.BaseDirectory, ContentPaths.FolderName), _temp.File("elsewhere", ContentPaths.FolderName));
        }
        var start = new ProcessStartInfo(Path.Combine(install, ProgramName)) { WorkingDirectory = elsewhere };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["HOME"] = home;
        start.Environment.Remove("XDG_DATA_HOME");
        start.Environment["LOCALAPPDATA"] = Path.Combine(home, "AppData", "Local");
        start.Environment.Remove("DISPLAY");
        return ChildProcess.Start(start);
    }

    [Fact]
    public void From_a_read_only_folder_the_game_plays_and_keeps_its_data_in_a_home_with_spaces_and_non_ascii_letters()
    {
        Assert.SkipUnless(File.Exists(Path.Combine(AppContext.BaseDirectory, ProgramName)), "the program is not built beside the tests");
        var install = Install();
        MakeReadOnly(install);
        var before = Snapshot(install);
        var home = Directory.CreateDirectory(_temp.File("home", "Jöns Ågren")).FullName;

        using var process = Run(install, home, "--headless", "--fast", "--autoplay", "--level", "heart", "--frames", "1500", "--tracker-url", "https://127.0.0.1:1/tracker");
        Assert.True(process.WaitForExit(ProcessLimit), "the program did not end");

        Assert.True(process.ExitCode == 0, process.Error);
        var dataFolder = OperatingSystem.IsWindows() ? Path.Combine(home, "AppData", "Local", "Glowboard")
            : OperatingSystem.IsMacOS() ? Path.Combine(home, "Library", "Application Support", "Glowboard")
            : Path.Combine(home, ".local", "share", "Glowboard");
        // The first level was completed and saved in the player's data folder.
        Assert.True(PreferenceStore.Open(Path.Combine(dataFolder, PreferenceStore.DefaultFileName)).GetInt(global::Game.Scripts.Models.StatKeys.PlayerLevel) >= 2);
        Assert.Equal(before, Snapshot(install));
    }

    [Theory]
    [InlineData("config/colors.json", "colors.json: colour table not found at", true)]
    [InlineData("levels/levels.txt", "levels.txt: level list not found at", true)]
    [InlineData("", "No 'content' folder beside", true)]
    // Said before any window is asked for, so no display is needed.
    [InlineData("fonts/Quicksand-Bold.ttf", "the game's font is missing; reinstall the game", false)]
    public void A_broken_install_names_what_is_missing_and_exits_1(string missing, string said, bool headless)
    {
        Assert.SkipUnless(File.Exists(Path.Combine(AppContext.BaseDirectory, ProgramName)), "the program is not built beside the tests");
        var install = Install();
        var path = Path.Combine(install, "content", missing);
        if (missing.Length == 0) Directory.Delete(path, recursive: true);
        else File.Delete(path);
        var home = Directory.CreateDirectory(_temp.File("home")).FullName;

        using var process = Run(install, home, [.. headless ? new[] { "--headless", "--fast" } : [], "--frames", "30", "--tracker-url", "https://127.0.0.1:1/tracker"]);
        Assert.True(process.WaitForExit(ProcessLimit), "the program did not end");

        Assert.Equal(1, process.ExitCode);
        Assert.Contains(said, process.Error, StringComparison.Ordinal);
        Assert.Contains(missing.Length == 0 ? install : path, process.Error, StringComparison.Ordinal);
    }
}
