/*
 * Starts this same program again as one client launch and turns what it prints into properties the
 * suite can read. Start builds the command line, the private constructor begins reading at once,
 * and ReadAsync hands each line to Take, which updates the properties or completes Ready or
 * Drained. Call Kill or WaitForExit before using the final figures, since the reader runs behind
 * the child.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Glowboard.ReportingFaults;

/// <summary>A running client launch and what it has said so far.</summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly object _gate = new();
    private readonly Task _reader;
    /// <summary>
    /// Take completes these tasks while it holds _gate, so whatever awaits them must continue on
    /// another thread, not inside the lock.
    /// </summary>
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _drained = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ChildProcess(Process process)
    {
        _process = process;
        _reader = Task.Run(ReadAsync);
        // Standard error is redirected too, so it has to be emptied or a full pipe would block the
        // child. The text is thrown away.
        _ = Task.Run(async () => await _process.StandardError.ReadToEndAsync().ConfigureAwait(false));
    }

    public static ChildProcess Start(ClientOptions options)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Run through the host when the suite itself was started as "dotnet ReportingFaults.dll".
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet") info.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        foreach (var a in options.ToArguments()) info.ArgumentList.Add(a);
        return new ChildProcess(Process.Start(info)!);
    }

    public long PlayerId { get; private set; }
    public double Foreground { get; private set; }
    public double Unsaved { get; private set; }
    public int Stops { get; private set; }
    /// <summary>
    /// A value of -1 means the client saw only the key's second, not the stored record with its
    /// duration.
    /// </summary>
    public Dictionary<string, int> Keys { get; } = new(StringComparer.Ordinal);
    public List<string> Finished { get; } = new();
    public bool DrainTimedOut { get; private set; }

    public Task Ready => _ready.Task;
    public Task Drained => _drained.Task;
    public bool HasExited => _process.HasExited;

    /// <summary>SIGKILL, and the rest of what it said read to the end.</summary>
    public void Kill()
    {
        try { _process.Kill(); }
        catch (InvalidOperationException) { }
        WaitForExit();
    }

    public void WaitForExit()
    {
        _process.WaitForExit();
        // The process can be gone while its last lines still wait in the pipe, so the reader gets
        // up to ten seconds to finish.
        _reader.Wait(TimeSpan.FromSeconds(10));
    }

    public void Dispose() => _process.Dispose();

    private async Task ReadAsync()
    {
        while (await _process.StandardOutput.ReadLineAsync().ConfigureAwait(false) is { } line) Take(line);
        // End of output releases both waits even if the child died before saying so. A completed
        // task alone therefore does not prove that READY or DRAINED was printed.
        _ready.TrySetResult();
        _drained.TrySetResult();
    }

    private void Take(string line)
    {
        var parts = line.Split(' ');
        lock (_gate)
        {
            // The first word picks the case and unknown words are ignored. "T 12.5000 0.7500 3"
            // sets Foreground to 12.5, Unsaved to 0.75 and Stops to 3, replacing the previous
            // status.
            switch (parts[0])
            {
                case "READY":
                    _ready.TrySetResult();
                    break;
                case "PLAYER":
                    PlayerId = long.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                case "T":
                    Foreground = double.Parse(parts[1], CultureInfo.InvariantCulture);
                    Unsaved = double.Parse(parts[2], CultureInfo.InvariantCulture);
                    Stops = int.Parse(parts[3], CultureInfo.InvariantCulture);
                    break;
                case "KEY":
                    Keys[parts[1]] = int.Parse(parts[2], CultureInfo.InvariantCulture);
                    break;
                case "FIN":
                    Finished.Add(parts[1]);
                    break;
                case "DRAINED":
                    _drained.TrySetResult();
                    break;
                case "DRAIN-TIMEOUT":
                    DrainTimedOut = true;
                    break;
            }
        }
    }
}
