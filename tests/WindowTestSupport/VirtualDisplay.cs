using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Glowboard.WindowTestSupport;

/// <summary>
/// An Xvfb server started for a run without a display (CI, tests, measurements), stopped on dispose.
/// Points DISPLAY at it for this process while it lives.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    private readonly Process _process;
    private readonly string? _previousDisplay;

    private VirtualDisplay(Process process, int number, string? previous)
    {
        _process = process;
        Number = number;
        _previousDisplay = previous;
    }

    public int Number { get; }

    /// <summary>The Xvfb program on PATH, or null.</summary>
    public static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, "Xvfb");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Starts Xvfb on a free display number at the given screen size; null (with a reason) when it cannot.</summary>
    public static VirtualDisplay? Start(int width, int height, out string reason)
    {
        var xvfb = FindXvfb();
        if (xvfb is null)
        {
            reason = "Xvfb is not installed";
            return null;
        }
        for (var number = 90 + Environment.ProcessId % 50; number < 400; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) continue;
            var info = new ProcessStartInfo(xvfb)
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            // -noreset: a server resets when its last client leaves and refuses connections meanwhile, and the
            // display check is such a client.
            foreach (var arg in new[] { $":{number}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) info.ArgumentList.Add(arg);
            var process = Process.Start(info);
            if (process is null) continue;
            process.ErrorDataReceived += static (_, _) => { };
            process.OutputDataReceived += static (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            // Ready once its socket exists; a taken number makes it exit at once.
            for (var i = 0; i < 100 && !process.HasExited; i++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{number}")) break;
                Thread.Sleep(50);
            }
            if (process.HasExited || !File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                if (!process.HasExited) process.Kill();
                process.Dispose();
                continue;
            }
            var previous = Environment.GetEnvironmentVariable("DISPLAY");
            NativeEnvironment.Set("DISPLAY", $":{number}");
            reason = "";
            return new VirtualDisplay(process, number, previous);
        }
        reason = "no free display number for Xvfb";
        return null;
    }

    private const int SigTerm = 15;

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    public void Dispose()
    {
        NativeEnvironment.Set("DISPLAY", _previousDisplay);
        try
        {
            // Asked to stop, the server removes its lock file and socket; killed outright it leaves them behind.
            if (!_process.HasExited && (Kill(_process.Id, SigTerm) != 0 || !_process.WaitForExit(5000)))
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
    }
}
