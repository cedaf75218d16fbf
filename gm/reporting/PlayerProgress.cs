using System.Globalization;

namespace ZantoGM;

/// <summary>One step of the player's progress: its name, how many finished attempts it stands for, their time and result.</summary>
public sealed class PlayerProgress
{
    // The stored and sent member names, in this order.
    public string stepName = "";
    public int stepCount;
    public int stepDuration;
    public int status;

    private readonly RealtimeStopwatch _stopwatch = new();

    /// <summary>An empty record, as read back from storage: its stopwatch stands still.</summary>
    public PlayerProgress() { }

    /// <summary>A new attempt of the step; its stopwatch runs from now.</summary>
    public PlayerProgress(string stepName)
    {
        this.stepName = stepName;
        _stopwatch.Start();
    }

    /// <summary>The step's name followed by its result: records of one step and one result merge under it.</summary>
    public string Key => stepName + status.ToString(CultureInfo.InvariantCulture);

    public bool IsRunning => _stopwatch.IsRunning;

    public void Pause() => _stopwatch.Stop();

    public void Resume() => _stopwatch.Start();

    /// <summary>Moves the measured time, in whole seconds, into <see cref="stepDuration"/>; the stopwatch stays stopped at zero.</summary>
    public void SaveDuration()
    {
        _stopwatch.Stop();
        stepDuration = (int)Math.Min(int.MaxValue, (long)stepDuration + _stopwatch.ElapsedWholeSeconds);
        _stopwatch.Reset();
    }

    public void Finalize(int targetStatus)
    {
        stepCount = 1;
        status = targetStatus;
        SaveDuration();
    }
}
