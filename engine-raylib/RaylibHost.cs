using System.Diagnostics;
using Glowboard.Engine.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Glowboard.Engine.Raylib;

/// <summary>
/// The desktop window: opens it, reads the real clock once per frame, feeds window events and input to the
/// engine, and runs the engine's frame, which the <see cref="FramePainter"/> paints. Closing the window quits the
/// app; minimising pauses it (time scale 0 and the app's pause event) and stops the drawing until it is restored,
/// its frames running ten a second; focus changes are passed on; F11 switches borderless full screen. Raylib runs
/// on the thread that opened it.
/// </summary>
public sealed class RaylibHost : IFramePresenter, IDisposable
{
    private readonly GameEngine _engine;
    private readonly RaylibHostOptions _options;
    private readonly Stopwatch _clock = new();
    private readonly RaylibInput _input = new();
    private FontSet? _fonts;
    private FramePainter? _painter;
    private UI.ITextMeasurer? _previousMeasurer;
    private bool _cursorShown = true;
    private int _appliedFps = int.MinValue;
    private bool _appliedVSync;
    private double _lastTime;
    private bool _minimized;
    private float _timeScaleBeforeMinimize = 1f;
    private bool _fullScreen;
    private WindowPlacement _windowed;
    private WindowPlacement? _remembered;
    private double _rememberedAt = double.NegativeInfinity;
    private bool _focused = true;
    private bool _presented;
    private string? _screenshotPath;
    private bool _screenshotWritten;

    public RaylibHost(GameEngine engine, RaylibHostOptions? options = null)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _options = options ?? new RaylibHostOptions();
    }

    public bool IsOpen { get; private set; }

    /// <summary>Frames drawn since the window opened.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Triangles and draw calls of the last 3D view.</summary>
    public int LastTriangles => _painter?.LastTriangles ?? 0;
    public int LastDrawCalls => _painter?.LastDrawCalls ?? 0;

    /// <summary>True when the last frame was laid down whole from the kept picture of the frames before it.</summary>
    public bool LastFrameFromCache => _painter?.LastFrameFromCache ?? false;

    /// <summary>True when the last frame's 3D view and labels were laid down from the kept picture (the UI perhaps drawn over them).</summary>
    public bool LastViewFromCache => _painter?.LastViewFromCache ?? false;

    /// <summary>Size of the render target the last lowered frame drew its 3D view into; none while drawing at window size.</summary>
    internal (int Width, int Height)? LastTargetSize => _painter?.LastTargetSize;

    /// <summary>Least real time between two stores of a placement that keeps changing (a window being dragged or resized).</summary>
    private const double RememberInterval = 0.5;

    /// <summary>True when the window opened at a placement remembered from an earlier run.</summary>
    public bool RestoredPlacement { get; private set; }

    /// <summary>True while the window is borderless full screen.</summary>
    public bool IsFullScreen => _fullScreen;

    /// <summary>The frame-rate cap (0: none) and vertical sync the window runs with since the last frame began.</summary>
    internal int AppliedFrameRate => _appliedFps;
    internal bool AppliedVSync => _appliedVSync;

    /// <summary>Opens the window and makes the GPU resources; throws when there is no display.</summary>
    public void Open()
    {
        if (IsOpen) return;
        if (!Display.IsAvailable(out var reason)) throw new InvalidOperationException($"Cannot open the window: {reason}.");
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (QualitySettings.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        Rl.SetConfigFlags(flags);
        _appliedVSync = QualitySettings.VSyncCount > 0;
        Rl.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("The window did not open.");
        IsOpen = true;
        Rl.SetWindowMinSize(_options.MinWidth, _options.MinHeight);
        // Escape is the game's back button, not a way to close the window.
        Rl.SetExitKey(KeyboardKey.Null);
        _fullScreen = false;
        _windowed = CurrentWindowed();
        if (_options.RememberWindow) RestorePlacement();
        ApplyFrameRate();
        _fonts = new FontSet(_options.FontPath ?? BundledFont.Find());
        _painter = new FramePainter(_fonts);
        // UI text is laid out with the real font's widths while the window is open.
        _previousMeasurer = UI.TextMeasurer.Current;
        UI.TextMeasurer.Current = _fonts;
        _engine.Input.Source = _input;
        _engine.Input.HasKeyboard = true;
        _engine.Screen.SetWindowSize(Rl.GetScreenWidth(), Rl.GetScreenHeight(), 96f * Rl.GetWindowScaleDPI().X);
        _engine.Rendering.Presenter = this;
        ApplyFullScreen();
        _clock.Restart();
        _lastTime = 0;
    }

    /// <summary>Opens where the last run left off, on a monitor that still exists.</summary>
    private void RestorePlacement()
    {
        if (WindowMemory.Load(_engine.Preferences) is not { } stored) return;
        // A size asked for is a window of that size, not full screen.
        if (!_options.UseRememberedSize) stored = stored with { Width = _options.Width, Height = _options.Height, FullScreen = false };
        var placement = stored.ClampTo(Monitors(), _options.MinWidth, _options.MinHeight);
        Rl.SetWindowSize(placement.Width, placement.Height);
        Rl.SetWindowPosition(placement.X, placement.Y);
        _windowed = placement with { FullScreen = false };
        RestoredPlacement = true;
        // Written again only once the placement differs from what was stored (a clamped one does at once).
        _remembered = stored;
        if (placement.FullScreen) _engine.Screen.FullScreen = true;
    }

    /// <summary>The monitors the window library knows, the primary one first.</summary>
    public static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        for (var i = 0; i < Rl.GetMonitorCount(); i++)
        {
            var p = Rl.GetMonitorPosition(i);
            list.Add(new MonitorArea((int)p.X, (int)p.Y, Rl.GetMonitorWidth(i), Rl.GetMonitorHeight(i)));
        }
        return list;
    }

    private static WindowPlacement CurrentWindowed()
    {
        var p = Rl.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Rl.GetScreenWidth(), Rl.GetScreenHeight(), false);
    }

    /// <summary>Switches to what <see cref="ScreenState.FullScreen"/> asks, and says so there when the switch did not take.</summary>
    private void ApplyFullScreen()
    {
        var wanted = _engine.Screen.FullScreen;
        if (wanted == _fullScreen) return;
        Rl.ToggleBorderlessWindowed();
        _fullScreen = Rl.IsWindowState(ConfigFlags.BorderlessWindowMode);
        _engine.Screen.FullScreen = _fullScreen;
        var w = Rl.GetScreenWidth();
        var h = Rl.GetScreenHeight();
        if (w > 0 && h > 0) _engine.Screen.SetWindowSize(w, h);
    }

    /// <summary>
    /// Stores the windowed placement and the full-screen state when they changed: at most every half second while
    /// they keep changing, and at once when the app is about to quit.
    /// </summary>
    private void RememberPlacement(double now)
    {
        if (_minimized) return;
        if (!_fullScreen) _windowed = CurrentWindowed();
        var current = _windowed with { FullScreen = _fullScreen };
        if (current == _remembered) return;
        if (!_engine.QuitRequested && now - _rememberedAt < RememberInterval) return;
        WindowMemory.Save(_engine.Preferences, current);
        _remembered = current;
        _rememberedAt = now;
    }

    /// <summary>The cache of soft shadows, once the window is open.</summary>
    internal ShadowCache? Shadows => _painter?.Shadows;



    /// <summary>Runs one frame: window events, input, the engine's frame and its drawing. False once the app has quit.</summary>
    public bool RunFrame()
    {
        if (!IsOpen) Open();
        if (_engine.HasQuit) return false;
        var now = _clock.Elapsed.TotalSeconds;
        var delta = now - _lastTime;
        _lastTime = now;

        if (Rl.WindowShouldClose()) _engine.Quit();
        ReadWindowState();
        ApplyFullScreen();
        if (_options.RememberWindow) RememberPlacement(now);
        ApplyFrameRate();

        _presented = false;
        _engine.Tick(delta);
        if (!_engine.HasQuit && _engine.Input.GetKeyDown(Key.F11))
        {
            _engine.Screen.FullScreen = !_fullScreen;
            ApplyFullScreen();
        }
        // A frame that drew nothing (the quit frame, a minimised window) still has to pump the window's events.
        if (!_presented) Rl.PollInputEvents();
        ApplyCursor();
        if (_minimized && !_engine.HasQuit) WaitOutMinimizedFrame(now);
        return !_engine.HasQuit;
    }

    /// <summary>
    /// Real time between two frames of a minimised window: the game's timers, web answers and the restore are still
    /// seen within a tenth of a second, and the frames cost about a hundredth of a core, nothing drawn.
    /// </summary>
    internal const double MinimizedFrameInterval = 0.1;

    private void WaitOutMinimizedFrame(double frameStart)
    {
        var left = MinimizedFrameInterval - (_clock.Elapsed.TotalSeconds - frameStart);
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    /// <summary>Runs frames until the app quits or <paramref name="maxFrames"/> (when above 0) have run.</summary>
    public void Run(long maxFrames = 0)
    {
        for (long i = 0; maxFrames <= 0 || i < maxFrames; i++)
            if (!RunFrame()) return;
    }

    /// <summary>Draws the current state again and writes that frame to a PNG at <paramref name="path"/>.</summary>
    public bool Screenshot(string path)
    {
        if (!IsOpen) throw new InvalidOperationException("The window is not open.");
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        _screenshotPath = full;
        _screenshotWritten = false;
        Present(_engine);
        _screenshotPath = null;
        return _screenshotWritten && File.Exists(full);
    }

    /// <summary>Draws one frame of the engine's world; called in the frame's render phase.</summary>
    public void Present(GameEngine engine)
    {
        if (!IsOpen || _painter is null) return;
        // Nobody sees a minimised window: its frames draw nothing (a screenshot asked for still does).
        if (_minimized && _screenshotPath is null) return;
        Rl.BeginDrawing();
        _painter.Paint(engine, _options.CacheStillFrames);
        if (_screenshotPath is { } path)
        {
            // Flush what is still batched (text, UI) so the read sees the finished frame.
            Rlgl.DrawRenderBatchActive();
            _screenshotWritten = ScreenPng.Write(path);
        }
        Rl.EndDrawing();
        _presented = true;
        FramesDrawn++;
    }

    private void ReadWindowState()
    {
        var w = Rl.GetScreenWidth();
        var h = Rl.GetScreenHeight();
        var screen = _engine.Screen;
        // A minimised window may report 0 x 0; the screen keeps its last size then. A lowered drawing resolution
        // keeps its share of the window (quality tuning's multiplier) at the new size.
        if (w > 0 && h > 0 && (w != screen.WindowWidth || h != screen.WindowHeight)) screen.SetWindowSize(w, h);
        var minimized = Rl.IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            // Game time stands still while nobody can see it; on restore it runs as it did, unless the game has
            // changed the time scale meanwhile.
            var time = _engine.Time;
            if (minimized)
            {
                _timeScaleBeforeMinimize = time.TimeScale;
                time.TimeScale = 0f;
            }
            else if (time.TimeScale == 0f)
            {
                time.TimeScale = _timeScaleBeforeMinimize;
            }
            _engine.PostAppEvent(AppEventKind.Pause, minimized);
        }
        var focused = Rl.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            _engine.PostAppEvent(AppEventKind.Focus, focused);
        }
    }

    /// <summary>The game's frame-rate cap when it set one, else the host's; vertical sync as the quality settings say.</summary>
    private void ApplyFrameRate()
    {
        var fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : _options.TargetFps;
        if (fps != _appliedFps)
        {
            _appliedFps = fps;
            Rl.SetTargetFPS(fps);
        }
        // The game (or live quality tuning) may switch vertical sync at any time.
        var vsync = QualitySettings.VSyncCount > 0;
        if (vsync == _appliedVSync) return;
        _appliedVSync = vsync;
        if (vsync) Rl.SetWindowState(ConfigFlags.VSyncHint);
        else Rl.ClearWindowState(ConfigFlags.VSyncHint);
    }

    private void ApplyCursor()
    {
        if (_engine.HasQuit) return;
        var visible = _engine.Input.CursorVisible;
        if (visible == _cursorShown) return;
        _cursorShown = visible;
        if (visible) Rl.ShowCursor(); else Rl.HideCursor();
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        if (ReferenceEquals(_engine.Rendering.Presenter, this)) _engine.Rendering.Presenter = null;
        if (ReferenceEquals(_engine.Input.Source, _input))
        {
            _engine.Input.Source = null;
            _engine.Input.HasKeyboard = false;
        }
        if (ReferenceEquals(UI.TextMeasurer.Current, _fonts)) UI.TextMeasurer.Current = _previousMeasurer!;
        // The window library keeps the full-screen mark past closing, and the next window would start from it.
        if (_fullScreen) Rl.ToggleBorderlessWindowed();
        _fullScreen = false;
        _painter?.Dispose();
        _painter = null;
        _fonts?.Dispose();
        Rl.CloseWindow();
        _input.Dispose();
        IsOpen = false;
    }
}
