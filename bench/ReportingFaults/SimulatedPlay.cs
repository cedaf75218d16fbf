using Glowboard.Engine;
using ZantoGM;

namespace Glowboard.ReportingFaults;

/// <summary>
/// A player on simulated time: levels of 5 to 60 s, won seven times in ten, and now and then the window minimised
/// (pause) or left (focus) for 2 to 20 s. Pause and focus never overlap, so the foreground is exactly the time
/// between coming back and going away.
/// </summary>
internal sealed class SimulatedPlay(Random random, GameEngine engine)
{
    private readonly List<string> _finished = new();
    private bool _levelRunning;
    private int _level;
    private double _levelLeft;
    private double _untilAway = 15 + random.NextDouble() * 60;
    private double _awayLeft;
    private AppEventKind? _away;

    /// <summary>The app is in the foreground as far as the events posted so far say.</summary>
    public bool InForeground => _away is null && !Finished;

    /// <summary>How many times the app went to the background (each stops the session timer with a report).</summary>
    public int Stops { get; private set; }

    /// <summary>A drain run has ended its last level and gone to the background for good.</summary>
    public bool Finished { get; private set; }

    public void BeforeFrame(double delta)
    {
        if (_away is { } kind)
        {
            _awayLeft -= delta;
            if (_awayLeft > 0) return;
            ComeBack(kind);
            return;
        }

        if (!_levelRunning) StartLevel();
        else
        {
            _levelLeft -= delta;
            if (_levelLeft <= 0) StopLevel(random.NextDouble() < 0.7 ? 1 : 0);
        }

        _untilAway -= delta;
        if (_untilAway <= 0) GoAway(random.Next(2) == 0 ? AppEventKind.Pause : AppEventKind.Focus, 2 + random.NextDouble() * 18);
    }

    /// <summary>Ends play for a drain: back to the foreground, the running level won, then away for good.</summary>
    public void Finish()
    {
        if (Finished) return;
        if (_away is { } kind)
        {
            ComeBack(kind);
            return;
        }
        if (_levelRunning)
        {
            StopLevel(1);
            return;
        }
        engine.PostAppEvent(AppEventKind.Focus, false);
        Stops++;
        Finished = true;
    }

    /// <summary>The steps finished since the last call ("L0031", "GameStart1").</summary>
    public IReadOnlyList<string> TakeFinished()
    {
        if (_finished.Count == 0) return [];
        var taken = _finished.ToArray();
        _finished.Clear();
        return taken;
    }

    private void StartLevel()
    {
        if (PlayerPrefs.GetInt(ZanGmPlayerProgress.GameStartKey, 0) != 1) _finished.Add(ZanGmPlayerProgress.GameStartStepName + "1");
        _level = ZanGm.PlayerProgress.CurrentProgressLevel;
        ZanGm.PlayerProgress.StartProgress();
        _levelRunning = true;
        _levelLeft = 5 + random.NextDouble() * 55;
    }

    private void StopLevel(int status)
    {
        ZanGm.PlayerProgress.StopProgress(status);
        _finished.Add(ZanGmPlayerProgress.LevelStepName(_level) + (status == 1 ? "1" : "0"));
        _levelRunning = false;
    }

    private void GoAway(AppEventKind kind, double seconds)
    {
        engine.PostAppEvent(kind, kind == AppEventKind.Pause);
        _away = kind;
        _awayLeft = seconds;
        Stops++;
    }

    private void ComeBack(AppEventKind kind)
    {
        engine.PostAppEvent(kind, kind != AppEventKind.Pause);
        _away = null;
        _untilAway = 15 + random.NextDouble() * 60;
    }
}
