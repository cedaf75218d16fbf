/*
 * Plays one console session from start to end: open, type a level that is refused, type one that
 * is accepted, take a screenshot, close. Keys are faked through the X server and reach the game by
 * way of its window, so each step runs frames until its effect shows instead of counting them. The
 * steps build on each other: the refusal must leave the level at 1 before 5 is tried.
 */
using Game.Scripts.Models;
using Game.Scripts.Views.Debug;
using Glowboard.WindowTestSupport;
using Plugins.KesStats;
using Rl = Raylib_cs.Raylib;

namespace Glowboard.Engine.Raylib.Tests.Window;

/// <summary>The game's debug console in the real window, driven by real X key presses.</summary>
public sealed class DebugConsoleWindowTests
{
    /// <summary>
    /// X keysyms: printable Latin keys use their character code ('0' is 0x30), while Return has a
    /// code outside that range.
    /// </summary>
    private const ulong Grave = 0x60, Zero = 0x30, Five = 0x35, Return = 0xFF0D;

    [Fact]
    public void The_backquote_opens_the_console_over_the_game_and_a_typed_level_is_set_while_a_refused_one_changes_nothing()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "drives X11 input");
        var xvfb = WindowSkip.DisplayOrSkip();
        var x = IntPtr.Zero;
        var shot = Path.Combine(Path.GetTempPath(), $"glowboard-console-{Guid.NewGuid():N}.png");
        try
        {
            x = X11Client.OpenOrSkip();
            X11Client.RequireXTest(x);
            var engine = new GameEngine();
            PlayerStats.Initialize(PlayerData.Stats);
            var console = DebugConsoleBuilder.Build();
            DebugOptions.OnStartup();
            using var host = new RaylibHost(engine, new RaylibHostOptions { TargetFps = 0 });
            host.Open();
            host.Run(2);
            Assert.True(engine.Input.HasKeyboard);
            // The fake motion takes screen coordinates, so the window's position is added to a
            // point inside it.
            var window = Rl.GetWindowPosition();
            // Keys go to the window under the pointer when no window manager gives focus.
            _ = X11Client.XTestFakeMotionEvent(x, -1, (int)window.X + 640, (int)window.Y + 600, 0);
            // Waits until the server has handled the motion, so the pointer is in place before any
            // key is sent.
            _ = X11Client.XSync(x, 0);
            host.Run(2);

            TapKey(x, Grave);
            X11Client.RunUntil(host, () => console.IsOpen, "the console opening");
            Assert.Equal("Level", DebugConsoleOptionName(console));

            TapKey(x, Zero);
            X11Client.RunUntil(host, () => console.TypedText == "0", "the typed 0");
            TapKey(x, Return);
            X11Client.RunUntil(host, () => console.MessageText.Length > 0, "the refusal");
            Assert.Equal("Level must be 1 or more.", console.MessageText);
            Assert.Equal(1, PlayerData.PlayerLevel);

            TapKey(x, Five);
            // Waiting for exactly "5" also proves that the refused 0 has left the input; otherwise
            // the text would be "05".
            X11Client.RunUntil(host, () => console.TypedText == "5", "the typed 5");
            TapKey(x, Return);
            X11Client.RunUntil(host, () => PlayerData.PlayerLevel == 5, "the level being set");
            Assert.Equal("Level set to 5.", console.MessageText);

            host.RunFrame();
            Assert.True(host.Screenshot(shot));
            var image = Screenshots.Load(shot);
            try
            {
                // The console's dark panel lies over the top of the game.
                var panel = Rl.GetImageColor(image, 1150, 400);
                Assert.True(panel.R < 40 && panel.G < 40 && panel.B < 50, $"the console panel: found ({panel.R}, {panel.G}, {panel.B})");
            }
            finally
            {
                Rl.UnloadImage(image);
            }

            TapKey(x, Grave);
            X11Client.RunUntil(host, () => !console.IsOpen, "the console closing");
            // A closed console must hand the keyboard back, or the game would get no more keys.
            Assert.False(engine.Input.IsKeyboardCaptured);
        }
        finally
        {
            // The host's using ends with the try block, so the window closes first, then this
            // connection, and last the display both were using. The handle is still zero if the
            // test was skipped before connecting.
            if (x != IntPtr.Zero) _ = X11Client.XCloseDisplay(x);
            xvfb?.Dispose();
            File.Delete(shot);
        }
    }

    private static void TapKey(IntPtr x, ulong keysym)
    {
        // Fake key events take keycodes, which depend on the server's keyboard mapping, so the
        // keysym is looked up first. The release (0) must follow the press (1), or the key would
        // stay held down.
        var code = X11Client.XKeysymToKeycode(x, keysym);
        _ = X11Client.XTestFakeKeyEvent(x, code, 1, 0);
        _ = X11Client.XTestFakeKeyEvent(x, code, 0, 0);
        _ = X11Client.XSync(x, 0);
    }

    /// <summary>
    /// Drops leading '&gt;' and spaces, so "&gt; Level" and "Level" compare alike.
    /// </summary>
    private static string DebugConsoleOptionName(DebugConsole console) => console._rows[0].NameText.TrimStart('>', ' ');
}
