using Glowboard.Engine;

namespace ZantoGM;

/// <summary>
/// A stopwatch on the engine's unscaled real clock, so that measured play time follows the frames the engine ran
/// (the window's wall clock, or the simulated frames of a headless run and of the tests).
/// </summary>
public sealed class RealtimeStopwatch
{
    private double _startedAt;
    private double _accumulated;

    public bool IsRunning { get; private set; }

    public double ElapsedSeconds => _accumulated + (IsRunning ? Math.Max(0, Now - _startedAt) : 0);

    public TimeSpan Elapsed => TimeSpan.FromSeconds(ElapsedSeconds);

    /// <summary>The elapsed time in whole seconds, rounded to nearest with halves to the even neighbour.</summary>
    public int ElapsedWholeSeconds => (int)Math.Min(int.MaxValue, Math.Round(ElapsedSeconds, MidpointRounding.ToEven));

    public void Start()
    {
        if (IsRunning) return;
        _startedAt = Now;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        _accumulated += Math.Max(0, Now - _startedAt);
        IsRunning = false;
    }

    /// <summary>
    /// Takes the whole seconds measured so far off the stopwatch and returns them; the fraction stays, and a running
    /// stopwatch keeps running, so time folded in again and again is never rounded away.
    /// </summary>
    public int TakeWholeSeconds()
    {
        var now = Now;
        if (IsRunning)
        {
            _accumulated += Math.Max(0, now - _startedAt);
            _startedAt = now;
        }
        var whole = Math.Floor(_accumulated);
        _accumulated -= whole;
        return (int)Math.Min(int.MaxValue, whole);
    }

    /// <summary>Back to zero, stopped.</summary>
    public void Reset()
    {
        _accumulated = 0;
        IsRunning = false;
    }

    /// <summary>Back to zero, running.</summary>
    public void Restart()
    {
        Reset();
        Start();
    }

    private static double Now => GameEngine.HasCurrent ? GameEngine.Current.Time.RealtimeSinceStartupAsDouble : 0;
}
