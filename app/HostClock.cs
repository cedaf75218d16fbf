using System.Diagnostics;

namespace Glowboard.App;

/// <summary>The wall clock a host paces its frames by.</summary>
internal interface IHostClock
{
    /// <summary>Seconds since some fixed start.</summary>
    double Now { get; }

    void Sleep(double seconds);
}

/// <summary>The machine's monotonic clock.</summary>
internal sealed class StopwatchClock : IHostClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;

    public void Sleep(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));
}
