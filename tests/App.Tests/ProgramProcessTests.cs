/*
 * Runs the built executable as a child process and judges it from outside, by its exit code, the
 * requests a loopback HTTPS server received and the prefs.json it leaves in its data directory.
 * Both tests launch it through Start and are skipped when the executable is not beside the tests.
 * xUnit makes a new instance of the class for each test, so each gets its own temporary directory,
 * removed by Dispose.
 */
using System.Diagnostics;
using Glowboard.TestSupport;

namespace App.Tests;

/// <summary>The built program in a process of its own, as a player or a script starts it.</summary>
public sealed class ProgramProcessTests : IDisposable
{
    /// <summary>
    /// Bounds each wait separately: the signal test may spend up to 60 s on the start and another
    /// 60 s on the exit.
    /// </summary>
    private static readonly TimeSpan ProcessLimit = TimeSpan.FromSeconds(60);
    private readonly TempDirectory _temp = new("glowboard-process");

    public void Dispose() => _temp.Dispose();

    private static string Program => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Glowboard.exe" : "Glowboard");

    [SkippableFact]
    public void A_fast_run_against_a_slow_but_live_tracker_registers_on_its_first_attempt()
    {
        Skip.IfNot(File.Exists(Program), "the program is not built beside the tests");
        using var server = LoopbackHttpServer.StartHttps();
        // Well inside the first attempt's 5 s time-out on the wall clock, and far beyond it in fast simulated frames.
        server.DefaultResponse = ScriptedResponse.Json("{\"ServerReturnCode\":0,\"playerId\":5,\"gameSettings\":\"{}\",\"settings\":\"{\\\"greeting\\\":\\\"hi\\\"}\"}") with { Delay = TimeSpan.FromSeconds(1.5) };
        var pem = _temp.File("root.pem");
        // The child process knows nothing of the test server's own root certificate, so it gets it
        // as a PEM file through --tracker-root-ca.
        File.WriteAllText(pem, server.RootCertificate!.ExportCertificatePem());
        var data = _temp.File("data");

        using var process = Start(["--headless", "--fast", "--frames", "400", "--level", "heart", "--data-dir", data,
            "--tracker-url", server.Url("/tracker"), "--tracker-root-ca", pem]);
        Assert.True(process.WaitForExit(ProcessLimit), "the program did not end");

        Assert.Equal(0, process.ExitCode);
        // A retry after a timed-out first attempt would leave a second matching request and fail
        // here.
        Assert.Single(server.Requests, r => r.Path == "/tracker/initialize");
        // Stored only from an accepted answer.
        Assert.Contains("greeting", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);
    }

    [SkippableTheory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public void A_quit_signal_ends_the_program_the_normal_way_with_its_quit_time_saving(string signal)
    {
        Skip.If(OperatingSystem.IsWindows(), "signals are sent the POSIX way");
        Skip.IfNot(File.Exists(Program), "the program is not built beside the tests");
        var data = _temp.File("data");
        var prefs = Path.Combine(data, "prefs.json");

        using var process = Start(["--headless", "--level", "heart", "--data-dir", data, "--tracker-url", "https://127.0.0.1:1/tracker"]);
        // Running frames: the first frame's changes have been saved.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(prefs) || process.HasExited, ProcessLimit), "the program did not start");
        // The wait above also ends when the process exits, so this tells a running program from
        // one that stopped early.
        Assert.False(process.HasExited, "the program ended on its own");
        // Absent before the signal, so finding the key afterwards shows that quitting wrote it.
        Assert.DoesNotContain("gmLastActiveAt", File.ReadAllText(prefs), StringComparison.Ordinal);

        using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) kill.WaitForExit();
        Assert.True(process.WaitForExit(ProcessLimit), "the program did not end on the signal");

        // A process killed by the signal itself would report 128 plus its number on Unix, such as
        // 143 for TERM; zero means the program ended by its own exit path.
        Assert.Equal(0, process.ExitCode);
        // Written by the GM controller when the app quits.
        Assert.Contains("gmLastActiveAt", File.ReadAllText(prefs), StringComparison.Ordinal);
    }

    private Process Start(string[] args)
    {
        var start = new ProcessStartInfo(Program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = _temp.Path,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["GLOWBOARD_GM_SECRET_KEY"] = "process-test-key";
        // Keeps the child from reaching an X display inherited from the test session.
        start.Environment.Remove("DISPLAY");
        var process = System.Diagnostics.Process.Start(start)!;
        // Drained so a chatty run never blocks on a full pipe.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }
}
