namespace Glowboard.Engine.Tests.Core;

/// <summary>A behaviour that writes every lifecycle hook it receives into a shared journal as "name.Hook".</summary>
internal sealed class Recorder : Behaviour
{
    /// <summary>Where every recorder writes; static so that hooks running inside AddComponent or Instantiate land too.</summary>
    public static List<string> Journal = new();

    public Action<Recorder>? OnUpdateOnce;

    private void Note(string hook) => Journal.Add($"{Name}.{hook}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void FixedUpdate() => Note("FixedUpdate");

    protected internal override void Update()
    {
        Note("Update");
        var once = OnUpdateOnce;
        OnUpdateOnce = null;
        once?.Invoke(this);
    }

    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationQuit() => Note("OnApplicationQuit");
    protected internal override void OnApplicationPause(bool paused) => Note($"OnApplicationPause({paused})");
}

internal static class TestRoutines
{
    /// <summary>Notes the frame of every step, one step per frame, until stopped.</summary>
    public static System.Collections.IEnumerator Forever(List<int> ticks)
    {
        while (true)
        {
            ticks.Add(Time.FrameCount);
            yield return null;
        }
    }
}

/// <summary>Collects platform log lines for a test and detaches on dispose.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly bool _console;

    public LogCapture()
    {
        _console = Log.ToConsole;
        Log.ToConsole = false;
        Log.Written += OnWritten;
    }

    public List<LogEntry> Entries { get; } = new();

    private void OnWritten(LogEntry e) => Entries.Add(e);

    public void Dispose()
    {
        Log.Written -= OnWritten;
        Log.ToConsole = _console;
    }
}
