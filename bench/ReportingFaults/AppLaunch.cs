using System.Diagnostics;
using System.Globalization;
using Glowboard.TestSupport;

namespace Glowboard.ReportingFaults;

/// <summary>
/// One running launch of the game (through the test support's child-process helper) and what it has said on standard
/// output: "Played N s" each whole second of foreground play, "Played N.NN s in all" at a normal end, and one
/// "Level NAME completed" a level.
/// </summary>
internal sealed class AppLaunch : IDisposable
{
    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(30);
    private readonly object _gate = new();
    private readonly ChildProcess _process;
    private int _lastWholeSecond;
    private double? _total;
    private int _levels;

    private AppLaunch(ProcessStartInfo start) => _process = ChildProcess.Start(start, Take);

    public static AppLaunch Start(ProcessStartInfo start) => new(start);

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public string Error => _process.Error;

    /// <summary>The last whole second of play it told (0 before the first).</summary>
    public int LastWholeSecond
    {
        get { lock (_gate) return _lastWholeSecond; }
    }

    /// <summary>Its whole play, told at a normal end; null when it never got there.</summary>
    public double? Total
    {
        get { lock (_gate) return _total; }
    }

    public int LevelsCompleted
    {
        get { lock (_gate) return _levels; }
    }

    /// <summary>SIGKILL; may be called from any thread, more than once.</summary>
    public void Kill() => _process.Kill();

    /// <summary>Waits (bounded) for the end and for the last of its output; false when it is still running.</summary>
    public bool WaitForExit(TimeSpan? limit = null) => _process.WaitForExit(limit ?? ExitWait);

    public void Dispose() => _process.Dispose();

    private void Take(string line)
    {
        lock (_gate)
        {
            if (line.StartsWith("Level ", StringComparison.Ordinal) && line.EndsWith(" completed", StringComparison.Ordinal)) _levels++;
            if (!line.StartsWith("Played ", StringComparison.Ordinal)) return;
            var parts = line.Split(' ');
            if (parts.Length == 3 && parts[2] == "s" && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var whole))
                _lastWholeSecond = whole;
            else if (line.EndsWith(" s in all", StringComparison.Ordinal) && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var total))
                _total = total;
        }
    }
}
