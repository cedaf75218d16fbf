/*
 * Drives the game's scene in a real window and checks what is drawn and which panel is active.
 * Launch starts a virtual display, resets the static state, builds engine, session and host in
 * that order, then runs frames until the first level is uncovered. After that nothing moves unless
 * a test calls RunUntil, RunFor or the host's RunFrame, so each action is followed by frames
 * before its result is read. Dispose takes the same pieces down again, whichever of them were
 * made.
 */
using System.Runtime.InteropServices;
using Game.Scripts.Behaviours;
using Game.Scripts.Behaviours.UI;
using Game.Scripts.Content;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Glowboard.Engine;
using Glowboard.Engine.Raylib;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.UI;
using Glowboard.Gm;
using Glowboard.TestSupport;
using Glowboard.WindowTestSupport;
using ZantoNavigation;
using Rl = Raylib_cs.Raylib;

namespace Glowboard.App.Tests;

/// <summary>
/// The game's own scene in the real window (under an Xvfb of its own, big enough for every window size), played to
/// the screens a player meets; each screen is written to a PNG that the test reads back.
/// </summary>
public sealed class GameScreensWindowTests : IDisposable
{
    /// <summary>The usual sizes, and a tall window in which the card goes under the picture.</summary>
    private static readonly (int Width, int Height)[] Sizes = [(1280, 720), (640, 360), (1920, 1080), (3840, 2160), (760, 1100)];

    /// <summary>
    /// The fields below stay null until Launch reaches them; a skip halfway leaves the later ones
    /// null, which Dispose allows for.
    /// </summary>
    private readonly TempDirectory _temp = new("glowboard-screens");
    private VirtualDisplay? _xvfb;
    private GameEngine? _engine;
    private RaylibHost? _host;
    private GameSession? _session;

    /// <summary>Where the screenshots stay for a look after the run.</summary>
    private static string ShotFolder
    {
        get
        {
            var folder = Path.Combine(AppContext.BaseDirectory, "screens");
            Directory.CreateDirectory(folder);
            return folder;
        }
    }

    public void Dispose()
    {
        // The engine is told to quit and given one zero-length tick while session, window and
        // display still exist. The window is then closed before the X server it lives on is
        // stopped.
        if (_engine is { HasQuit: false } engine)
        {
            engine.Quit();
            engine.Tick(0);
        }
        _session?.Dispose();
        _host?.Dispose();
        _xvfb?.Dispose();
        _temp.Dispose();
        // Player data is static and outlives this object, so it is put back for the tests that
        // follow.
        PlayerData.FillDefaults();
    }

    /// <summary>The game as the program starts it, offline, in a window of the first size, up to the first level.</summary>
    private void Launch()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the virtual display is an X server");
        // The virtual screen has the size of the largest entry in Sizes, so each of the windows
        // fits on it.
        _xvfb = VirtualDisplay.Start(3840, 2160, out var noXvfb);
        Assert.SkipWhen(_xvfb is null, $"No window possible: {noXvfb}.");
        // Asked only after the display is started, since it is that display which has to be
        // drawable. A machine without one skips the test instead of failing it.
        Assert.SkipUnless(Display.IsAvailable(out var cannotDraw), cannotDraw);
        FreshProcessStateAttribute.Reset();
        PlayerData.FillDefaults();
        // OpenInDataFolder takes no path, so the data path must be set, and the folder made,
        // before the engine's preferences are opened.
        Application.DataPath = _temp.File("data");
        Directory.CreateDirectory(Application.DataPath);
        _engine = new GameEngine { Preferences = PreferenceStore.OpenInDataFolder() };
        GmControllerSetup.Create(GmSettings.Load("https://127.0.0.1:1/tracker", null));
        var options = AppOptions.Parse(["--data-dir", Application.DataPath], out _)!;
        _session = new GameSession(LevelContent.FromContentFolder(), options, TextWriter.Null);
        _session.Build();
        Assert.True(_session.Start());
        _host = new RaylibHost(_engine, new RaylibHostOptions { Width = Sizes[0].Width, Height = Sizes[0].Height, TargetFps = 0 });
        _host.Open();
        // The panel becoming active is not enough: the crossfade may still cover it, and a
        // screenshot would then show the cover instead of the level.
        RunUntil(() => Nav.Panel?.ActivePanelView?.ContentType == GameContentTypes.InGamePanel && !_session.Scene!.Screens.Crossfade.SceneObject.ActiveSelf, "the first level", 30);
        RunFor(0.5);
    }

    /// <summary>
    /// Runs a frame before each check, so even a condition that already holds costs one frame.
    /// Running out of time fails the test with the name of what was awaited.
    /// </summary>
    private void RunUntil(Func<bool> condition, string what, double seconds)
    {
        // Bounded by the window's own clock, which the host reads each frame.
        var until = _engine!.Time.RealtimeSinceStartupAsDouble + seconds;
        while (_engine.Time.RealtimeSinceStartupAsDouble < until)
        {
            _host!.RunFrame();
            if (condition()) return;
        }
        Assert.Fail($"{what} did not come within {seconds} s");
    }

    private void RunFor(double seconds)
    {
        var until = _engine!.Time.RealtimeSinceStartupAsDouble + seconds;
        while (_engine.Time.RealtimeSinceStartupAsDouble < until) _host!.RunFrame();
    }

    private void Resize(int width, int height)
    {
        Rl.SetWindowSize(width, height);
        // The new size reaches the engine only as frames run, so this waits until both dimensions
        // match and then allows 0.3 s more before anything is measured.
        RunUntil(() => _engine!.Screen.WindowWidth == width && _engine.Screen.WindowHeight == height, $"the window at {width}x{height}", 10);
        RunFor(0.3);
    }

    private string Shot(string name)
    {
        var path = Path.Combine(ShotFolder, name + ".png");
        Assert.True(_host!.Screenshot(path), $"the screenshot {name}");
        return path;
    }

    /// <summary>Lights every socket the way a restored level does, which leads into the level's end as the last placement would.</summary>
    private static void LightEverySocket()
    {
        var level = InGameController.Instance!.CurrentLevel!;
        var picker = UIColorSwitcher.Instance!;
        foreach (var socket in level.GetComponentsInChildren<SocketBehaviour>())
        {
            // Filled sockets and those about to be destroyed are passed over, so FillSocket is
            // called once for each LED spawned here and the level's count stays right.
            if (socket.SceneObject.IsDestroyPending || !socket.isEmpty()) continue;
            // The LED comes from the picker entry with the colour the socket needs; a needed
            // colour missing from the picker ends the test with an exception.
            socket.SpawnLed(picker.Find(socket._needLedColor)!.GetLedBehaviour()!, socket.Transform.Position);
            level.FillSocket();
        }
    }

    /// <summary>The revealed picture's rectangle on the screen, in pixels (origin bottom-left).</summary>
    private static Rect PictureOnScreen() =>
        InGameController.Instance!.CurrentLevel!.GetComponentInChildren<PictureBehaviour>(includeInactive: true)!.ScreenBounds(Camera.Main)!.Value;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x = 100 and one starting at x = 100 give false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    [Fact]
    public void The_game_over_card_leaves_the_revealed_picture_in_view_at_every_window_size_and_after_a_resize()
    {
        Launch();
        LightEverySocket();
        RunUntil(() => Nav.Panel?.ActivePanelView?.ContentType == GameContentTypes.GameOverPanel, "the game-over panel", 30);
        // The praise is captured 0.6 s after the panel opens; two more seconds pass before the
        // card is measured.
        RunFor(0.6);
        Shot("game-over-praise");
        RunFor(2);
        foreach (var (width, height) in Sizes)
        {
            // Launch opened the window at the first size, so only the later sizes need a resize.
            if ((width, height) != Sizes[0]) Resize(width, height);
            // Card and picture are both read after the resize, in pixels of the same window, so
            // they can be compared directly.
            var card = ((RectTransform)_session!.Scene!.Screens.GameOver._card!.Transform).ScreenRect;
            var picture = PictureOnScreen();
            var shot = Screenshots.Load(Shot($"game-over-{width}x{height}"));
            try
            {
                Assert.False(Overlap(card, picture), $"at {width}x{height} the card {card} covers the picture {picture}");
                Assert.True(picture.XMin >= 0 && picture.YMin >= 0 && picture.XMax <= width && picture.YMax <= height, $"at {width}x{height} the picture {picture} is not all in the window");
                // The white card is drawn where its rectangle says, a little inside its top edge.
                var white = Rl.GetImageColor(shot, (int)card.Center.X, height - (int)(card.YMax - card.Height * 0.05f));
                Assert.True(white.R > 240 && white.G > 240 && white.B > 240, $"at {width}x{height} the card's top is ({white.R}, {white.G}, {white.B})");
            }
            finally
            {
                // The image holds native memory that the garbage collector does not free, so it is
                // released for each size even when an assertion throws.
                Rl.UnloadImage(shot);
            }
        }
        // The board's frame that swung up and away is gone, not left standing at the top of the view.
        var board = InGameController.Instance!.CurrentLevel!._board!;
        // Board children with a SocketBehaviour are left out of the check; all the others must be
        // inactive.
        Assert.All(board.Transform.Children.Where(c => c.SceneObject.GetComponent<SocketBehaviour>() is null), c => Assert.False(c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_first_launch_hints_show_over_the_level_only_and_the_menu_panels_are_panels_of_their_own()
    {
        Launch();
        var screens = _session!.Scene!.Screens;
        Shot("hint-tap");
        var hints = EngineObject.FindObjectOfType<global::Game.Scripts.Utility.Tutorials.HintVisibility>()!;
        Assert.True(hints.Shows);
        // Calls the entry's click method directly; the pointer is not involved here, unlike in the
        // instant-click test.
        UIColorSwitcher.Instance!.ActiveEntries[0].Clicked();
        RunFor(0.6);
        Shot("hint-drag");

        Nav.Panel!.ChangePanel(ZantoNavigation.Models.CommonContentTypes.MainMenuPanel);
        RunFor(0.3);
        // The same hint object is asked again, so this shows that leaving the level's panel hides
        // it.
        Assert.False(hints.Shows);
        Shot("menu");
        screens.MainMenu.ShowSettings();
        RunFor(0.3);
        Assert.Equal(GameContentTypes.SettingsPanel, Nav.Panel.ActivePanelView?.ContentType);
        Shot("settings");
        screens.Settings.Back();
        RunFor(0.3);
        // No level is completed in this test, so two pictures are put into the gallery directly,
        // before it is shown.
        global::Game.Scripts.Views.Gallery.GalleryStore.Add(LevelContent.FromContentFolder().Names[1]);
        global::Game.Scripts.Views.Gallery.GalleryStore.Add(LevelContent.FromContentFolder().Names[0]);
        screens.MainMenu.ShowGallery();
        RunFor(0.3);
        Assert.Equal(GameContentTypes.GalleryPanel, Nav.Panel.ActivePanelView?.ContentType);
        Shot("gallery");
        screens.Gallery.OpenPicture(LevelContent.FromContentFolder().Names[1]);
        RunFor(0.3);
        Shot("gallery-picture");
        Assert.True(screens.Gallery._playAgainButton!.SceneObject.ActiveInHierarchy);

        // The moment after the list's last level, over the cover.
        screens.Crossfade.BeginTransition(() => screens.FinaleNote.SetActive(true));
        // The note is switched on by the transition's callback, not by the call that begins it, so
        // the test waits for it.
        RunUntil(() => screens.FinaleNote.ActiveSelf, "the finale note", 5);
        RunFor(0.2);
        Shot("finale");
    }

    /// <summary>
    /// The runtime loads these libraries at the first call into them, so a missing libXtst appears
    /// as an exception inside the click loop, where it becomes a skip.
    /// </summary>
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, ulong delay);

    /// <summary>Real X clicks with no time between press and release, as a touchpad tap makes them, on the colour bar: each one picks.</summary>
    [Fact]
    public void Ten_instant_clicks_on_the_colour_bar_pick_ten_times()
    {
        Launch();
        var x = XOpenDisplay(IntPtr.Zero);
        Assert.SkipWhen(x == IntPtr.Zero, "the X display cannot be opened");
        try
        {
            // Two entries are used in turn. After one has been picked, the next click asks for the
            // other colour, so an unchanged selection cannot pass for a new pick.
            var entries = UIColorSwitcher.Instance!.ActiveEntries.Where(e => e.SceneObject.ActiveInHierarchy).Take(2).ToList();
            Assert.Equal(2, entries.Count);
            var window = Rl.GetWindowPosition();
            var height = _engine!.Screen.WindowHeight;
            var picked = 0;
            for (var click = 0; click < 10; click++)
            {
                var entry = entries[click % 2];
                var at = ((RectTransform)entry.Transform).ScreenRect.Center;
                try
                {
                    // X counts from the top left of the whole screen, the rectangle from the
                    // bottom left of the window. For a window at (100, 50) of height 720, a centre
                    // of (200, 60) becomes (300, 710).
                    _ = XTestFakeMotionEvent(x, -1, (int)(window.X + at.X), (int)(window.Y + height - at.Y), 0);
                    _ = XTestFakeButtonEvent(x, 1, 1, 0);
                    _ = XTestFakeButtonEvent(x, 1, 0, 0);
                    // Xlib buffers requests; without the flush the motion, press and release could
                    // stay in this process while the loop below waits for them.
                    _ = XFlush(x);
                }
                catch (DllNotFoundException)
                {
                    Assert.Skip("libXtst is not installed");
                }
                var color = entry.GetLedColor();
                var until = _engine.Time.RealtimeSinceStartupAsDouble + 3;
                while (_engine.Time.RealtimeSinceStartupAsDouble < until && UIColorSwitcher.Instance.SelectedColor != color) _host!.RunFrame();
                // A missed click uses up its three seconds and is not counted, so the final
                // assertion reports how many of the ten got through.
                if (UIColorSwitcher.Instance.SelectedColor == color) picked++;
            }
            Assert.Equal(10, picked);
        }
        finally
        {
            _ = XCloseDisplay(x);
        }
    }
}
