using System.Diagnostics;
using Glowboard.Engine.Raylib;
using Glowboard.WindowTestSupport;

namespace EngineRaylib.Tests.Window;

/// <summary>
/// A display for a window test: the one there is, else a fresh Xvfb. The test is skipped when neither can draw,
/// or when a bare window cannot open and close in a process of its own (the window library would take the whole
/// test run down with it).
/// </summary>
internal static class WindowSkip
{
    private static readonly Lock Gate = new();
    private static Trial? _trial;

    private sealed record Trial(string? Failure);

    public static VirtualDisplay? DisplayOrSkip()
    {
        VirtualDisplay? xvfb = null;
        string? failure = null;
        if (!Display.IsAvailable(out var noDisplay))
        {
            xvfb = VirtualDisplay.Start(1280, 720, out var noXvfb);
            Assert.SkipWhen(xvfb is null, $"No window possible: {noDisplay}, and {noXvfb}.");
            // The new server is asked again: it may lack what the window needs.
            if (!Display.IsAvailable(out var cannotDraw)) failure = cannotDraw;
        }
        failure ??= TrialFailure();
        if (failure is not null)
        {
            xvfb?.Dispose();
            Assert.Skip($"No window possible{(xvfb is null ? "" : " under Xvfb")}: {failure}.");
        }
        return xvfb;
    }

    /// <summary>Why the bare window failed, or null when it opened; tried once, as the machine does not change.</summary>
    private static string? TrialFailure()
    {
        lock (Gate)
        {
            _trial ??= new Trial(RunTrial());
            return _trial.Failure;
        }
    }

    private static string? RunTrial()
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
