/*
 * Starts the built executable as a child process and judges it from outside: by exit code,
 * standard error, the requests a loopback server received, and the files it left. Start prepares
 * the environment and launches; RunToEnd waits, collects the result and disposes of the process.
 * Each test gives the child a data folder under its own temporary directory, and reads prefs.json
 * there to see what was saved.
 */
using System.Diagnostics;
using Glowboard.TestSupport;

namespace Glowboard.App.Tests;

/// <summary>The built program in a process of its own, as a player or a script starts it.</summary>
public sealed class ProgramProcessTests : IDisposable
{
    /// <summary>
    /// Wall-clock limit for each wait on a child. The waits' results are asserted, so a hanging
    /// program fails its test.
    /// </summary>
    private static readonly TimeSpan ProcessLimit = TimeSpan.FromSeconds(60);
    private readonly TempDirectory _temp = new("glowboard-process");

    public void Dispose() => _temp.Dispose();

    private static string Program => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Glowboard.exe" : "Glowboard");

    [Fact]
    public void A_fast_run_against_a_slow_but_live_tracker_registers_on_its_first_attempt()
    {
        Assert.SkipUnless(File.Exists(Program), "the program is not built beside the tests");
        using var server = LoopbackHttpServer.StartHttps();
        // Well inside the first attempt's 5 s time-out on the wall clock, and far beyond it in fast simulated frames.
        server.DefaultResponse = ScriptedResponse.Json("{\"ServerReturnCode\":0,\"playerId\":5,\"gameSettings\":\"{}\",\"settings\":\"{\\\"greeting\\\":\\\"hi\\\"}\"}") with { Delay = TimeSpan.FromSeconds(1.5) };
        // The child can trust the test server only if told of its root certificate, so that is
        // written to a PEM file and passed on the command line.
        var pem = _temp.File("root.pem");
        File.WriteAllText(pem, server.RootCertificate!.ExportCertificatePem());
        var data = _temp.File("data");

        // A fast run follows the wall clock while a request is in flight, so the 1.5 s answer
        // arrives before the 5 s time-out however quickly other frames pass.
        using var process = Start(["--headless", "--fast", "--frames", "400", "--level", "heart", "--data-dir", data,
            "--tracker-url", server.Url("/tracker"), "--tracker-root-ca", pem]);
        Assert.True(process.WaitForExit(ProcessLimit), "the program did not end");

        Assert.Equal(0, process.ExitCode);
        // Single fails on a second request as well as on none, so a retry would show here.
        var initialize = Assert.Single(server.Requests, r => r.Path == "/tracker/initialize");
        // The client version is the build's one version, as a decimal number.
        var built = typeof(Glowboard.App.Program).Assembly.GetName().Version!;
        // Both sides are compared as numbers, so trailing zeros do not matter: 1.20 equals 1.2.
        // The invariant culture keeps the point a decimal separator on any machine.
        Assert.Equal(decimal.Parse($"{built.Major}.{built.Minor}", System.Globalization.CultureInfo.InvariantCulture),
            decimal.Parse(initialize.FormValue("clientVersion")!, System.Globalization.CultureInfo.InvariantCulture));
        // Stored only from an accepted answer.
        Assert.Contains("greeting", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void A_quit_signal_ends_the_program_the_normal_way_with_its_quit_time_saving(string signal)
    {
        Assert.SkipWhen(OperatingSystem.IsWindows(), "signals are sent the POSIX way");
        Assert.SkipUnless(File.Exists(Program), "the program is not built beside the tests");
        var data = _temp.File("data");
        var prefs = Path.Combine(data, "prefs.json");

        // Bounded by frames too (ten minutes at 60 Hz), so even a test host killed mid-test leaves no run behind.
        using var process = Start(["--headless", "--frames", "36000", "--level", "heart", "--data-dir", data, "--tracker-url", "https://127.0.0.1:1/tracker"]);
        // Running frames: the first frame's changes have been saved.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(prefs) || process.HasExited, ProcessLimit), "the program did not start");
        // The wait above also stops when the process exits, so an early crash is reported here at
        // once.
        Assert.False(process.HasExited, "the program ended on its own");
        // The key must be absent before the signal; otherwise finding it afterwards would not
        // prove that quitting wrote it.
        Assert.DoesNotContain("gmLastActiveAt", File.ReadAllText(prefs), StringComparison.Ordinal);

        // This waits only for the kill command, which returns once the signal is sent; the
        // program's own end is awaited next.
        using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        Assert.True(process.WaitForExit(ProcessLimit), "the program did not end on the signal");

        // A process killed outright by the signal would not report 0, so this shows the program
        // handled it and finished by itself.
        Assert.Equal(0, process.ExitCode);
        // Written by the GM controller when the app quits.
        Assert.Contains("gmLastActiveAt", File.ReadAllText(prefs), StringComparison.Ordinal);
    }

    [Fact]
    public void A_ten_second_run_that_ends_by_its_frame_count_posts_its_play_time_before_the_program_exits()
    {
        Assert.SkipUnless(File.Exists(Program), "the program is not built beside the tests");
        using var server = LoopbackHttpServer.StartHttps();
        // Registration gets a player id and settings that turn progress tracking on; other
        // requests get a bare success. The gameSettings value is itself JSON inside a string,
        // hence the doubled escaping.
        server.Handler = request => ScriptedResponse.Json(request.Path.EndsWith("/initialize", StringComparison.Ordinal)
            ? "{\"ServerReturnCode\":0,\"playerId\":77,\"gameSettings\":\"{\\\"trackProgress\\\":true}\"}"
            : "{\"ServerReturnCode\":0}");
        var pem = _temp.File("root.pem");
        File.WriteAllText(pem, server.RootCertificate!.ExportCertificatePem());
        var data = _temp.File("data");

        // At a sixtieth of a second per frame, 600 frames make ten seconds of play.
        var (exit, said) = RunToEnd(Start(["--headless", "--fast", "--frames", "600", "--level", "heart", "--data-dir", data,
            "--tracker-url", server.Url("/tracker"), "--tracker-root-ca", pem]));

        Assert.True(exit == 0, said);
        // No pause and no 30-s interval in ten seconds: only the quit's own report can have sent them.
        var seconds = server.Requests.Where(r => r.Path == "/tracker/updateSessionData")
            .SelectMany(r => (List<object?>)((Dictionary<string, object?>)Glowboard.Engine.Json.Parse(r.FormValue("sessionData")!)!)["impressionDataList"]!)
            .Cast<Dictionary<string, object?>>().DistinctBy(x => x["k"]).Sum(x => (long)x["d"]!);
        // Entries are counted once per "k" before "d" is summed, so a report posted twice does not
        // double the total: 10 and 10 under one key give 10.
        Assert.InRange(seconds, 9, 10);
        // Answered within the quit's second: nothing is left to send.
        var prefs = Glowboard.Engine.PreferenceStore.Open(Path.Combine(data, "prefs.json"));
        // The fallbacks, an empty string and -1, differ from the expected values, so a key that
        // was never written fails too.
        Assert.Equal("{}", prefs.GetString("gmSentImpressionData", ""));
        Assert.Equal(0, prefs.GetInt("gmSessionDuration", -1));
    }

    [Fact]
    public void The_window_opens_at_the_size_it_had_when_the_last_launch_ended()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "starts an X server");
        Assert.SkipUnless(File.Exists(Program), "the program is not built beside the tests");
        using var xvfb = Glowboard.WindowTestSupport.VirtualDisplay.Start(1280, 720, out var noXvfb);
        Assert.SkipWhen(xvfb is null, $"no window possible: {noXvfb}");
        var data = _temp.File("data");
        var display = $":{xvfb.Number}";
        string[] common = ["--level", "heart", "--frames", "20", "--data-dir", data, "--tracker-url", "https://127.0.0.1:1/tracker"];

        var (first, said) = RunToEnd(Start([.. common, "--window", "900x500"], display));
        // A machine that cannot open a window skips the test; another failure falls through to the
        // next assertion with the program's error text.
        Assert.SkipWhen(first == 1 && said.Contains("Cannot open the window", StringComparison.Ordinal), said.Trim());
        Assert.True(first == 0, said);
        Assert.Contains("windowWidth", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);

        var shot = _temp.File("second.png");
        // No window size is passed this time, so 900x500 can only come from what the first launch
        // saved in the shared data folder.
        var (second, said2) = RunToEnd(Start([.. common, "--screenshot", shot], display));
        Assert.True(second == 0, said2);
        var png = File.ReadAllBytes(shot);
        // A PNG begins with an 8-byte signature, then the first chunk's 4-byte length and 4-byte
        // type, so the big-endian width is at byte 16 and the height at byte 20.
        Assert.Equal((900, 500), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
    }

    /// <summary>Waits for the program's end: its exit code and what it said on standard error.</summary>
    private static (int Exit, string Error) RunToEnd(ChildProcess process)
    {
        // Takes over the process it is given and disposes of it even when the wait fails; exit
        // code and error text are read before that.
        using (process)
        {
            Assert.True(process.WaitForExit(ProcessLimit), "the program did not end");
            return (process.ExitCode, process.Error);
        }
    }

    private ChildProcess Start(string[] args, string? display = null)
    {
        var start = new ProcessStartInfo(Program) { WorkingDirectory = _temp.Path };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["GLOWBOARD_GM_SECRET_KEY"] = "process-test-key";
        // Without an explicit display the variable is removed, so a headless run cannot lean on
        // the desktop of whoever runs the tests.
        if (display is null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        return ChildProcess.Start(start);
    }
}
