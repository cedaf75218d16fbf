using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Glowboard.TestSupport;

/// <summary>
/// A program a test runs in a process of its own. What it writes is drained so a full pipe never blocks it (standard
/// error is kept), and on dispose it is killed with every process it started, so a test that fails or gives up
/// waiting leaves nothing running, nor anything holding the runner's output open.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private static readonly TimeSpan KillWait = TimeSpan.FromSeconds(10);
    private readonly Process _process;
    private readonly StringBuilder _error = new();

    private ChildProcess(Process process, Action<string>? outputLine)
    {
        _process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line) outputLine?.Invoke(line);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            lock (_error) _error.AppendLine(line);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>
    /// Starts the program as a terminal would: where this process ignores Ctrl+C (it was started in the background),
    /// the child gets the default handling back, since an ignored signal is otherwise passed on to it.
    /// </summary>
    /// <param name="start">The program and its arguments.</param>
    /// <param name="outputLine">Given each line the program writes to standard output, on a reader thread.</param>
    public static ChildProcess Start(ProcessStartInfo start, Action<string>? outputLine = null)
    {
        ArgumentNullException.ThrowIfNull(start);
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        if (InterruptIgnored())
        {
            string[] arguments = [.. start.ArgumentList];
            start.ArgumentList.Clear();
            foreach (var a in (string[])["--default-signal=INT", "--", start.FileName, .. arguments]) start.ArgumentList.Add(a);
            start.FileName = "env";
        }
        return new ChildProcess(Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not start"), outputLine);
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>What the program has written to standard error so far.</summary>
    public string Error
    {
        get { lock (_error) return _error.ToString(); }
    }

    /// <summary>Waits for the end, no longer than <paramref name="limit"/>; once ended, its output is read to the end too.</summary>
    public bool WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit)) return false;
        _process.WaitForExit();
        return true;
    }

    /// <summary>Ends the program at once (SIGKILL where there are signals), as a crash or a power cut would.</summary>
    public void Kill()
    {
        try { _process.Kill(); }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(KillWait);
            }
        }
        catch (InvalidOperationException)
        {
            // Ended between the look and the kill.
        }
        _process.Dispose();
    }

    // Linux lists the ignored signals as a hex mask; SIGINT (2) is its second bit.
    private static bool InterruptIgnored()
    {
        if (!OperatingSystem.IsLinux()) return false;
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (ulong.Parse(line.AsSpan(7).Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) & 0b10) != 0;
    }
}
