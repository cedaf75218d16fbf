using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Glowboard.TestSupport;

namespace Glowboard.ReportingFaults;

/// <summary>A running client launch (a process of its own, through the test support's helper) and what it has said so far.</summary>
internal sealed class ClientLaunch : IDisposable
{
    private static readonly TimeSpan KilledExitWait = TimeSpan.FromSeconds(30);
    private readonly object _gate = new();
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _drained;
    private readonly ChildProcess _process;

    private ClientLaunch(ClientOptions options)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!);
        // Run through the host when the suite itself was started as "dotnet ReportingFaults.dll".
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet") info.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        foreach (var a in options.ToArguments()) info.ArgumentList.Add(a);
        _process = ChildProcess.Start(info, Take);
    }

    public static ClientLaunch Start(ClientOptions options) => new(options);

    public long PlayerId { get; private set; }
    public double Foreground { get; private set; }
    public double Unsaved { get; private set; }
    public int Stops { get; private set; }
    public Dictionary<string, int> Keys { get; } = new(StringComparer.Ordinal);
    public List<string> Finished { get; } = new();
    public bool DrainTimedOut { get; private set; }

    /// <summary>It said it had nothing left to send.</summary>
    public bool SaidDrained
    {
        get { lock (_gate) return _drained; }
    }

    public Task Ready => _ready.Task;
    public bool HasExited => _process.HasExited;

    /// <summary>SIGKILL, and the rest of what it said read to the end.</summary>
    public void Kill()
    {
        _process.Kill();
        WaitForExit(KilledExitWait);
    }

    /// <summary>Waits (bounded) for the end and for the last of its output; false when it is still running.</summary>
    public bool WaitForExit(TimeSpan limit)
    {
        var ended = _process.WaitForExit(limit);
        _ready.TrySetResult();
        return ended;
    }

    public void Dispose() => _process.Dispose();

    private void Take(string line)
    {
        var parts = line.Split(' ');
        lock (_gate)
        {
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
                    _drained = true;
                    break;
                case "DRAIN-TIMEOUT":
                    DrainTimedOut = true;
                    break;
            }
        }
    }
}
