using System.Collections;
using Glowboard.Engine;
using ZantoCoroutine;

namespace ZantoGM;

/// <summary>
/// The session's foreground timer and its 30-s interval, which runs on real time from the start of play until the
/// reporter is destroyed (a menu that stops the game's clock does not stop the player's time).
/// </summary>
public sealed class SessionTimer
{
    public const int IntervalSeconds = 30;

    private readonly RealtimeStopwatch _stopwatch = new();
    private readonly Action _onInterval;
    private IEnumerator? _interval;

    /// <param name="onInterval">Run every interval, whether the timer runs or not.</param>
    public SessionTimer(Action onInterval) => _onInterval = onInterval;

    public bool IsRunning => _stopwatch.IsRunning;

    /// <summary>Foreground time measured and not yet taken.</summary>
    public double UnsavedSeconds => _stopwatch.ElapsedSeconds;

    public void Start() => _stopwatch.Start();

    /// <summary>Stands still without taking the time (the system's tracking prompt).</summary>
    public void Stop() => _stopwatch.Stop();

    /// <summary>Back to zero, running.</summary>
    public void Restart() => _stopwatch.Restart();

    /// <summary>Stops and gives the time measured in whole seconds (rounded, halves to even); the timer stays stopped at it.</summary>
    public int StopAndRound()
    {
        _stopwatch.Stop();
        return _stopwatch.ElapsedWholeSeconds;
    }

    /// <summary>The whole seconds measured, taken off the timer; the fraction stays and a running timer runs on.</summary>
    public int TakeWholeSeconds() => _stopwatch.TakeWholeSeconds();

    /// <summary>The interval routine: forever, wait 30 s of real time, then the interval's work.</summary>
    public IEnumerator Interval()
    {
        var wait = new WaitForSecondsRealtime(IntervalSeconds);
        while (true)
        {
            yield return wait;
            _onInterval();
        }
    }

    public void StartInterval()
    {
        StopInterval();
        _interval = Interval();
        CoroutineController.StartCoroutine(_interval);
    }

    public void StopInterval()
    {
        if (_interval is null || !CoroutineController.IsCoroutineRunning(_interval)) return;
        CoroutineController.StopCoroutine(_interval);
        _interval = null;
    }
}
