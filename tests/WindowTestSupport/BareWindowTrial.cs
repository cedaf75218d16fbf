using System.Diagnostics;

namespace Glowboard.WindowTestSupport;

/// <summary>
/// Opens and closes a bare window in a process of its own (the WindowTrial program beside the tests), so a machine
/// whose window library dies takes down that process and not the test run. Tried once, as the machine does not change.
/// </summary>
public static class BareWindowTrial
{
    private static readonly Lock Gate = new();
    private static string? _failure;
    private static bool _tried;

    /// <summary>Why the bare window failed, or null when it opened and closed.</summary>
    public static string? Failure()
    {
        lock (Gate)
        {
            if (!_tried)
            {
                _failure = Run();
                _tried = true;
            }
            return _failure;
        }
    }

    private static string? Run()
    {
        var trial = Path.Combine(AppContext.BaseDirectory, "WindowTrial.dll");
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add(trial);
        using var process = Process.Start(info);
        if (process is null) return "the window trial did not start";
        var errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            return "a bare window did not open and close within a minute";
        }
        if (process.ExitCode == 0) return null;
        var said = string.Join(" | ", errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).TakeLast(3));
        return $"a bare window ended its process with exit code {process.ExitCode} ({said})";
    }
}
