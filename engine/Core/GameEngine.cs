namespace Glowboard.Engine;

public enum AppEventKind
{
    Focus,
    Pause,
    Quit,
}

/// <summary>The platform layer's frame: owns the world, the clocks and the services, and runs one frame per <see cref="Tick"/>.</summary>
public sealed partial class GameEngine
{
    private static GameEngine? _current;
    private readonly Queue<(AppEventKind Kind, bool Value)> _appEvents = new();
    private double _fixedAccumulator;
    private bool _quitDelivered;
    private double _quitDeadline = double.NaN;
    private int _quietFrames;

    public GameEngine()
    {
        Time = new TimeState();
        World = new World(this);
        Routines = new RoutineRunner(this);
        MainThread = new MainThreadContinuations();
        Screen = new ScreenState();
        _current = this;
        InitServices();
    }

    /// <summary>The engine that static helpers (Time, Instantiate, Find...) talk to.</summary>
    public static GameEngine Current
    {
        get => _current ?? throw new InvalidOperationException("No engine is running.");
        set => _current = value;
    }

    public static bool HasCurrent => _current is not null;

    public TimeState Time { get; }
    public World World { get; }
    public RoutineRunner Routines { get; }
    public MainThreadContinuations MainThread { get; }
    public ScreenState Screen { get; }

    /// <summary>Set once a quit has been asked for (by the platform or by game code); the host ends the loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Set once OnApplicationQuit has been delivered and the world torn down.</summary>
    public bool HasQuit => _quitDelivered;

    public bool IsPaused { get; private set; }
    public bool IsFocused { get; private set; } = true;

    /// <summary>
    /// How long a quit may wait for the web requests in flight (real time); zero delivers it in the next frame. Posts
    /// that the pause before the quit starts get this long to be answered.
    /// </summary>
    public TimeSpan QuitGrace { get; set; }

    /// <summary>
    /// Asks the app to quit. A desktop quit comes without the pause a phone sends first, so the behaviours get that
    /// pause now (and store what they store at a pause); the quit itself follows in the next frame, or once the web
    /// requests have ended or <see cref="QuitGrace"/> has passed.
    /// </summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        if (!IsPaused) _appEvents.Enqueue((AppEventKind.Pause, true));
        if (QuitGrace <= TimeSpan.Zero) _appEvents.Enqueue((AppEventKind.Quit, true));
        else
        {
            _quitDeadline = Time.RealtimeSinceStartupAsDouble + QuitGrace.TotalSeconds;
            _quietFrames = 0;
        }
    }

    /// <summary>A pause or focus change from the host, delivered to the behaviours in the next frame.</summary>
    public void PostAppEvent(AppEventKind kind, bool value)
    {
        if (kind == AppEventKind.Quit) { Quit(); return; }
        _appEvents.Enqueue((kind, value));
    }

    /// <summary>Runs one frame of the given real length.</summary>
    public void Tick(double unscaledDelta)
    {
        if (_quitDelivered) return;
        _current = this;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread.Context);
        try
        {
            RunFrame(unscaledDelta);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void RunFrame(double rawDelta)
    {
        // 1. Time
        var t = Time;
        if (rawDelta < 0) rawDelta = 0;
        t.RealtimeSinceStartupAsDouble += rawDelta;
        var unscaled = Math.Min(rawDelta, TimeState.MaxDelta);
        t.UnscaledDeltaTime = (float)unscaled;
        t.DeltaTime = (float)(unscaled * t.TimeScale);
        t.UnscaledTimeAsDouble += unscaled;
        t.TimeAsDouble += unscaled * t.TimeScale;
        t.FrameCount++;

        // 2. App events
        if (IsQuitGraceOver()) _appEvents.Enqueue((AppEventKind.Quit, true));
        DeliverAppEvents();
        if (_quitDelivered) return;

        // 3. Input and UI pointer events
        ProcessInput();

        // 4. Start
        World.RunStarts();

        // 5. Fixed steps
        if (t.TimeScale > 0 && t.FixedDeltaTime > 0)
        {
            _fixedAccumulator += t.DeltaTime;
            while (_fixedAccumulator >= t.FixedDeltaTime - 1e-9)
            {
                _fixedAccumulator -= t.FixedDeltaTime;
                t.FixedTimeAsDouble += t.FixedDeltaTime;
                t.InFixedStep = true;
                try
                {
                    ForEachEnabled(static b => b.FixedUpdate(), "FixedUpdate");
                    StepPhysics(t.FixedDeltaTime);
                    // Routines resumed by the fixed step still see the fixed step's delta.
                    Routines.RunFixedWaits();
                }
                finally { t.InFixedStep = false; }
            }
        }

        // 6. Update
        ForEachEnabled(static b => b.Update(), "Update");

        // 7. Routines
        Routines.RunFrameWaits();

        // 8. Tweens
        UpdateTweens(t.DeltaTime, t.UnscaledDeltaTime);

        // 9. Main-thread continuations
        MainThread.Drain();

        // 10. LateUpdate, render, end of frame, destruction
        ForEachEnabled(static b => b.LateUpdate(), "LateUpdate");
        Render();
        Routines.RunEndOfFrameWaits();
        World.ProcessDestroyQueue();
        World.CompactEnabled();
        EndOfFrameServices();
        UpdateAudio();
        if (!double.IsNaN(_quitDeadline)) _quietFrames = WebRequestsInFlight == 0 ? _quietFrames + 1 : 0;
    }

    /// <summary>
    /// A quit waiting for the network goes ahead after two frames without a request in flight (a routine may start
    /// its post one frame late), or at the deadline.
    /// </summary>
    private bool IsQuitGraceOver()
    {
        if (double.IsNaN(_quitDeadline)) return false;
        if (_quietFrames < 2 && Time.RealtimeSinceStartupAsDouble < _quitDeadline) return false;
        _quitDeadline = double.NaN;
        return true;
    }

    private void ForEachEnabled(Action<Behaviour> hook, string name)
    {
        var list = World.EnabledBehaviours;
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is null || !b.Started || b.IsDestroyPending) continue;
            try { hook(b); }
            catch (Exception ex) { Log.Exception(ex, $"{b} {name}"); }
        }
    }

    private void DeliverAppEvents()
    {
        while (_appEvents.Count > 0)
        {
            var (kind, value) = _appEvents.Dequeue();
            switch (kind)
            {
                case AppEventKind.Focus:
                    if (IsFocused == value) break;
                    IsFocused = value;
                    Broadcast(b => b.OnApplicationFocus(value), "OnApplicationFocus");
                    break;
                case AppEventKind.Pause:
                    if (IsPaused == value) break;
                    IsPaused = value;
                    Broadcast(b => b.OnApplicationPause(value), "OnApplicationPause");
                    OnPauseServices(value);
                    break;
                case AppEventKind.Quit:
                    Broadcast(static b => b.OnApplicationQuit(), "OnApplicationQuit");
                    World.TearDown();
                    // After the teardown, so what OnDisable/OnDestroy stored on the way out is kept too.
                    OnQuitServices();
                    CancelWebRequests();
                    _quitDelivered = true;
                    _appEvents.Clear();
                    return;
            }
        }
    }

    /// <summary>App-lifecycle hooks go to every behaviour on an active object, enabled or not.</summary>
    private void Broadcast(Action<Behaviour> hook, string name)
    {
        foreach (var b in World.FindObjectsOfType<Behaviour>())
        {
            if (!b.Awoken || b.IsDestroyPending) continue;
            try { hook(b); }
            catch (Exception ex) { Log.Exception(ex, $"{b} {name}"); }
        }
    }

    // Services plug into the frame here, each from its own file.
    partial void InitServices();
    partial void ProcessInput();
    partial void StepPhysics(float fixedDelta);
    partial void UpdateTweens(float scaledDelta, float unscaledDelta);
    partial void Render();
    partial void EndOfFrameServices();
    partial void OnPauseServices(bool paused);
    partial void OnQuitServices();
    partial void UpdateAudio();
}
