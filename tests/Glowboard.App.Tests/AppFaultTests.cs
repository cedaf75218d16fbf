/*
 * Runs the program in-process under faults and checks its exit code, what it prints to standard
 * error and what it leaves on disk. Most tests go through GameApp.Run with parsed options; the
 * signal test drives an engine in a headless host instead. The constructor captures standard
 * error, and Dispose puts it and the content root back. Both are process-wide, so these tests
 * cannot run beside others that use them.
 */
using System.Runtime.InteropServices;
using Glowboard.Engine;
using Glowboard.TestSupport;

namespace Glowboard.App.Tests;

/// <summary>The program under bad content, bad options, signals and a data folder it cannot write.</summary>
public sealed class AppFaultTests : IDisposable
{
    private readonly TempDirectory _temp = new("glowboard-app");
    private readonly StringWriter _stderr = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this still gets the real writer, not
    /// the capturing one.
    /// </summary>
    private readonly TextWriter _previousStderr = Console.Error;
    private readonly string _previousContent = ContentPaths.Root;

    public AppFaultTests() => Console.SetError(_stderr);

    public void Dispose()
    {
        Console.SetError(_previousStderr);
        ContentPaths.Root = _previousContent;
        _temp.Dispose();
    }

    /// <summary>
    /// The second value decides what is put at levels.txt: null puts nothing there, the folder row
    /// makes a directory, and other text becomes the file's content.
    /// </summary>
    public static TheoryData<string, string?, string> BrokenLevelLists => new()
    {
        { "missing", null, "level list not found at" },
        { "a folder", "", "cannot read the level list" },
        { "naming only levels that do not load", "nosuch\nalso-missing\n", "no level of the list could be loaded" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevelLists))]
    public void A_level_list_that_does_not_load_is_named_with_the_reason_and_the_program_exits_non_zero_leaving_no_scene_behind(string what, string? levelList, string reason)
    {
        var content = _temp.File("content");
        Directory.CreateDirectory(Path.Combine(content, "config"));
        Directory.CreateDirectory(Path.Combine(content, "levels"));
        // The real colours are copied in, which leaves the level list as the part of the content
        // under test.
        File.Copy(Path.Combine(_previousContent, "config", "colors.json"), Path.Combine(content, "config", "colors.json"));
        var listPath = Path.Combine(content, "levels", "levels.txt");
        // A directory under the file's name exists but cannot be read as text, which tells "cannot
        // read" apart from "not found".
        if (levelList == "") Directory.CreateDirectory(listPath);
        else if (levelList is not null) File.WriteAllText(listPath, levelList);
        ContentPaths.Root = content;

        var exit = GameApp.Run(Parse("--headless", "--fast", "--frames", "30", "--data-dir", _temp.File("data")), new StringWriter());

        Assert.Equal(1, exit);
        var said = _stderr.ToString();
        Assert.Contains("levels.txt", said, StringComparison.Ordinal);
        Assert.Contains(reason, said, StringComparison.Ordinal);
        // The label only names the row in the test report; this assertion is its one use in the
        // body.
        Assert.True(what.Length > 0);
        // A scene left alive would keep listening to the game's class-wide events in the next run of this process.
        Assert.Empty(EngineObject.FindObjectsOfType<Behaviour>(includeInactive: true));
    }

    [Fact]
    public void The_log_file_keeps_the_games_info_lines_while_standard_error_shows_warnings_and_above()
    {
        var data = _temp.File("data");

        // The tracker address points back at this machine, so the result depends on no outside
        // server.
        var exit = GameApp.Run(Parse("--headless", "--fast", "--frames", "600", "--level", "heart", "--data-dir", data,
            "--tracker-url", "https://127.0.0.1:1/tracker"), new StringWriter());

        Assert.Equal(0, exit);
        var file = File.ReadAllText(Path.Combine(data, "logs", "glowboard.log"));
        Assert.Contains("[info] Begin TRANSITION", file, StringComparison.Ordinal);
        Assert.Contains("[info] End TRANSITION", file, StringComparison.Ordinal);
        Assert.DoesNotContain("[info]", _stderr.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void In_a_read_only_data_folder_the_game_still_runs_and_the_log_is_said_once()
    {
        // Where no read-only folder can be made, the helper returns null with a reason and the
        // test is skipped; using accepts null.
        using var folder = ReadOnlyFolder.TryCreate(out var why);
        Assert.SkipWhen(folder is null, why);

        var exit = GameApp.Run(Parse("--headless", "--fast", "--frames", "30", "--level", "heart", "--data-dir", folder!.Path), new StringWriter());

        Assert.Equal(0, exit);
        // Counts lines, not mentions: a single line naming the log file twice would still pass.
        var logLines = _stderr.ToString().Split('\n').Where(l => l.Contains("glowboard.log", StringComparison.Ordinal)).ToList();
        Assert.Single(logLines);
        Assert.Contains("cannot be opened", logLines[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(PosixSignal.SIGINT)]
    [InlineData(PosixSignal.SIGTERM)]
    public void A_quit_signal_takes_the_normal_quit_path_so_the_preferences_are_saved(PosixSignal signal)
    {
        var engine = new GameEngine();
        var prefsFile = _temp.File("prefs.json");
        engine.Preferences = PreferenceStore.Open(prefsFile);
        using var signals = QuitSignals.Register(engine);
        // The context is built by hand and passed straight to the handler, so no real signal
        // reaches the test process.
        var context = new PosixSignalContext(signal);
        var host = new HeadlessHost(engine, fast: true, maxFrames: 1000);
        var frame = 0;

        host.Run(() =>
        {
            // The counter starts at 0, so this holds in the sixth callback. That is why at least 6
            // frames are expected below; the limit of 8 leaves little room for the quit to take
            // effect.
            if (frame++ == 5)
            {
                engine.Preferences.SetInt("playerLevel", 7);
                signals.OnSignal(context);
            }
            // False lets the loop go on, so the quit ends the run, long before the 1000-frame
            // limit.
            return false;
        });

        Assert.True(context.Cancel, "the process is not ended by the first signal");
        Assert.True(engine.HasQuit);
        Assert.InRange(host.FramesRun, 6, 8);
        // The store is opened anew from the file, so the 7 must have reached the disk and not just
        // memory.
        Assert.Equal(7, PreferenceStore.Open(prefsFile).GetInt("playerLevel"));

        var second = new PosixSignalContext(signal);
        signals.OnSignal(second);
        Assert.False(second.Cancel, "a second signal ends the process as usual");
    }

    /// <summary>
    /// Fails at once if a test's own arguments are mistaken, before any game runs.
    /// </summary>
    private static AppOptions Parse(params string[] args)
    {
        var options = AppOptions.Parse(args, out var error);
        Assert.Null(error);
        return options!;
    }
}
