/*
 * Checks, on a real X window, what survives between runs of a host and what minimising does to a
 * running game. Each OpenWindow and Quit pair stands for one run of the program, with a new engine
 * and host, and what one run hands to the next goes through the preference file. The tests also
 * hold an X connection of their own, through which they press keys and set the window state. Such
 * changes arrive some frames later, so X11Client.RunUntil runs frames until the engine or window
 * shows them, and only then are the results asserted.
 */
using Glowboard.WindowTestSupport;
using Rl = Raylib_cs.Raylib;

namespace Glowboard.Engine.Raylib.Tests.Window;

/// <summary>
/// The real window under X: its placement kept in the preference file and restored at the next open, F11 and
/// back, and the pause while minimised. Xvfb has no window manager, so the test plays the manager's part where
/// one is needed: it marks the window iconic through the WM_STATE property, which is what the window library
/// watches for.
/// </summary>
public sealed class WindowConventionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test starts with an empty directory and no
    /// stored placement.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "glowboard-window-" + Guid.NewGuid().ToString("N"));

    public WindowConventionTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    /// <summary>
    /// Reads the store from disk again, so a run sees only what was saved before it. The 800 by 450
    /// here applies when no placement is restored: the second run asks for it too, yet opens at 900
    /// by 500.
    /// </summary>
    private (GameEngine Engine, RaylibHost Host) OpenWindow(string title)
    {
        var engine = new GameEngine { Preferences = PreferenceStore.Open(PrefsPath) };
        var host = new RaylibHost(engine, new RaylibHostOptions { TargetFps = 0, RememberWindow = true, Title = title, Width = 800, Height = 450 });
        host.Open();
        host.Run(2);
        return (engine, host);
    }

    /// <summary>
    /// Ends a run: the frame after engine.Quit must report false, and the host is disposed before a
    /// test reads the preference file again.
    /// </summary>
    private static void Quit(GameEngine engine, RaylibHost host)
    {
        engine.Quit();
        Assert.False(host.RunFrame());
        host.Dispose();
    }

    [Fact]
    public void Size_position_and_full_screen_are_stored_and_restored_and_F11_toggles()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "drives X11");
        var xvfb = WindowSkip.DisplayOrSkip();
        // Stays zero if opening the connection skips the test, which tells the finally block that
        // there is nothing to close.
        var x = IntPtr.Zero;
        try
        {
            x = X11Client.OpenOrSkip();
            X11Client.RequireXTest(x);

            // First run: the player moves and resizes the window, then quits.
            var (engine, host) = OpenWindow("first");
            Assert.False(host.RestoredPlacement);
            Rl.SetWindowSize(900, 500);
            Rl.SetWindowPosition(100, 80);
            X11Client.RunUntil(host, () => Rl.GetScreenWidth() == 900 && Rl.GetWindowPosition().X == 100, "the resize");
            Quit(engine, host);
            Assert.Equal(new WindowPlacement(100, 80, 900, 500, false), WindowMemory.Load(PreferenceStore.Open(PrefsPath)));

            // Second run opens there; F11 goes full screen on the (only) monitor and back to the same place.
            (engine, host) = OpenWindow("second");
            Assert.True(host.RestoredPlacement);
            Assert.Equal((900, 500), (engine.Screen.WindowWidth, engine.Screen.WindowHeight));
            Assert.Equal(new System.Numerics.Vector2(100, 80), Rl.GetWindowPosition());
            var monitor = RaylibHost.Monitors()[0];
            PressF11(x, host, engine);
            // The width can tell full screen from windowed because the monitor is not 900 wide;
            // the Xvfb started by WindowSkip is 1280.
            X11Client.RunUntil(host, () => engine.Screen.WindowWidth == monitor.Width, "full screen");
            Assert.True(host.IsFullScreen);
            Assert.True(engine.Screen.FullScreen);
            Assert.Equal((monitor.Width, monitor.Height), (engine.Screen.WindowWidth, engine.Screen.WindowHeight));
            PressF11(x, host, engine);
            X11Client.RunUntil(host, () => engine.Screen.WindowWidth == 900, "back to the window");
            Assert.False(engine.Screen.FullScreen);
            Assert.Equal(new System.Numerics.Vector2(100, 80), Rl.GetWindowPosition());

            // Quitting while full screen keeps the windowed placement beside the full-screen state.
            engine.Screen.FullScreen = true;
            X11Client.RunUntil(host, () => host.IsFullScreen, "full screen from the game");
            Quit(engine, host);
            Assert.Equal(new WindowPlacement(100, 80, 900, 500, true), WindowMemory.Load(PreferenceStore.Open(PrefsPath)));

            (engine, host) = OpenWindow("third");
            Assert.True(host.IsFullScreen);
            Assert.True(engine.Screen.FullScreen);
            Assert.Equal((monitor.Width, monitor.Height), (engine.Screen.WindowWidth, engine.Screen.WindowHeight));
            // Further frames at the monitor's size must not replace the stored 900 by 500, which
            // is checked after quitting.
            host.Run(3);
            Quit(engine, host);
            Assert.Equal(new WindowPlacement(100, 80, 900, 500, true), WindowMemory.Load(PreferenceStore.Open(PrefsPath)));

            // A placement on a monitor that is gone opens centred on the primary one.
            var prefs = PreferenceStore.Open(PrefsPath);
            // The left edge lies 3000 pixels beyond the monitor's right edge, so no part of the
            // window would show on it.
            WindowMemory.Save(prefs, new WindowPlacement(monitor.X + monitor.Width + 3000, 200, 800, 450, false));
            prefs.Save();
            (engine, host) = OpenWindow("fourth");
            // On a 1280 by 720 monitor at the origin this is (240, 135).
            Assert.Equal(new System.Numerics.Vector2(monitor.X + (monitor.Width - 800) / 2, monitor.Y + (monitor.Height - 450) / 2), Rl.GetWindowPosition());
            Assert.False(host.IsFullScreen);
            Quit(engine, host);
        }
        finally
        {
            // The connection is closed before the server it talks to; xvfb is null when a display
            // already existed.
            if (x != IntPtr.Zero) _ = X11Client.XCloseDisplay(x);
            xvfb?.Dispose();
        }
    }

    [Fact]
    public void Minimising_pauses_the_game_and_restoring_resumes_it()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "drives X11");
        var xvfb = WindowSkip.DisplayOrSkip();
        var x = IntPtr.Zero;
        try
        {
            x = X11Client.OpenOrSkip();
            // The window is looked up by its title, so the title has to be unique on the display.
            var title = "pause-" + Guid.NewGuid().ToString("N");
            var (engine, host) = OpenWindow(title);
            var listener = new SceneObject("Listener").AddComponent<PauseListener>();
            // A scale other than 1 shows that resuming brings back the game's own value and not a
            // default.
            engine.Time.TimeScale = 0.5f;
            host.Run(2);
            var window = IconicState.FindWindow(x, title);
            Assert.SkipWhen(window == 0, "the window is not a child of the root window (a window manager reparents it)");

            IconicState.Set(x, window, IconicState.Iconic);
            X11Client.RunUntil(host, () => engine.IsPaused, "the pause");
            Assert.Equal(0f, engine.Time.TimeScale);
            Assert.Equal([true], listener.Pauses);
            // Taken once the pause holds, so the three frames that follow are all paused ones.
            var before = engine.Time.TimeAsDouble;
            var drawn = host.FramesDrawn;
            var frames = engine.Time.FrameCount;
            host.Run(3);
            Assert.Equal(before, engine.Time.TimeAsDouble);
            // The game's frames go on (its timers and web answers), but nothing is drawn for nobody to see.
            Assert.Equal(frames + 3, engine.Time.FrameCount);
            Assert.Equal(drawn, host.FramesDrawn);

            IconicState.Set(x, window, IconicState.Normal);
            X11Client.RunUntil(host, () => !engine.IsPaused, "the resume");
            Assert.Equal(0.5f, engine.Time.TimeScale);
            Assert.Equal([true, false], listener.Pauses);
            // Counted afresh, since the number of frames run while waiting for the resume is not
            // fixed.
            drawn = host.FramesDrawn;
            host.Run(2);
            Assert.Equal(drawn + 2, host.FramesDrawn);
            Quit(engine, host);
        }
        finally
        {
            if (x != IntPtr.Zero) _ = X11Client.XCloseDisplay(x);
            xvfb?.Dispose();
        }
    }

    /// <summary>
    /// Keeps the calls in order, so comparing the whole list also catches a repeated pause or
    /// resume.
    /// </summary>
    private sealed class PauseListener : Behaviour
    {
        public List<bool> Pauses { get; } = [];

        protected override void OnApplicationPause(bool paused) => Pauses.Add(paused);
    }

    /// <summary>
    /// Holds the key until a frame reports it down, then waits for the release, so that a second
    /// call makes a new press.
    /// </summary>
    private static void PressF11(IntPtr x, RaylibHost host, GameEngine engine)
    {
        var f11 = X11Client.XKeysymToKeycode(x, 0xFFC8);
        _ = X11Client.XTestFakeKeyEvent(x, f11, 1, 0);
        // Sends the buffered request and waits for the server to handle it; otherwise the key
        // event could sit in this connection while RunUntil uses up its frames.
        _ = X11Client.XSync(x, 0);
        X11Client.RunUntil(host, () => engine.Input.GetKeyDown(Key.F11), "F11");
        _ = X11Client.XTestFakeKeyEvent(x, f11, 0, 0);
        _ = X11Client.XSync(x, 0);
        X11Client.RunUntil(host, () => !engine.Input.GetKey(Key.F11), "F11 released");
    }
}
