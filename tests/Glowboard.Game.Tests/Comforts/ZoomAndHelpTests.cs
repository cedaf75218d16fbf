/*
 * Plays levels through simulated wheel, mouse and key input to check board zoom, panning and the
 * help that points at an empty socket. Each test builds and disposes its own scene, so zoom, pan,
 * picked colour and filled sockets start afresh. Most use a 12x12 board, big enough to leave
 * sockets out of sight when zoomed in; the reveal test plays the scene's default level to its end.
 * The checks lean on two opposite mappings, from a socket to its screen point and from a screen
 * point to the board, which must agree after a zoom or pan.
 */
using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Helpers;
using Glowboard.Engine;

namespace Glowboard.Game.Tests.Comforts;

public class ZoomAndHelpTests
{
    /// <summary>A 12x12 board: red everywhere but a green column on the left and one blue socket in the far right corner.</summary>
    private static readonly string Big = BuildBig();

    private static string BuildBig()
    {
        var rows = new List<string>();
        // The two spaces indent the row under its section key. With no sockets line each character
        // becomes a socket, so the board has 144: 12 green, 131 red and, from row 0 alone, 1 blue.
        for (var r = 0; r < 12; r++) rows.Add("  G" + new string('R', 10) + (r == 0 ? "B" : "R"));
        return "title: Big\ncolors: RED GREEN BLUE\nlegend:\n  R = #E53935\n  G = #43A047\n  B = #29B6F6\npicture:\n" + string.Join("\n", rows) + "\n";
    }

    private static PlayScene Play() => new(("big", Big));

    private static Vector2 Middle(PlayScene game) => new(game.Host.Engine.Screen.WindowWidth / 2f, game.Host.Engine.Screen.WindowHeight / 2f);

    /// <summary>
    /// Tests just the one screen point of the socket, and strictly: a point exactly on the window's
    /// edge counts as out of sight.
    /// </summary>
    private static bool OnScreen(PlayScene game, SocketBehaviour socket)
    {
        var p = game.ScreenPoint(socket);
        return p.X > 0 && p.Y > 0 && p.X < game.Host.Engine.Screen.WindowWidth && p.Y < game.Host.Engine.Screen.WindowHeight;
    }

    [Fact]
    public void The_wheel_zooms_toward_the_cursor_and_a_tap_there_still_places_the_led_under_it()
    {
        using var game = Play();
        var target = game.Sockets().First(s => s._needLedColor == LedColor.RED && s.SceneObject.Name.StartsWith("Socket_9_4->", StringComparison.Ordinal));
        var cursor = game.ScreenPoint(target);
        // Taken before zooming as the reference: the same board point has to stay under this
        // pixel.
        var under = game.View.PlanePoint(cursor);

        game.Wheel(cursor, 3);
        Assert.True(game.View.Zoom > 1.9f, $"zoom {game.View.Zoom}");
        var after = game.View.PlanePoint(cursor);
        Assert.True(Vector3.Distance(under, after) < 0.01f, $"{under} became {after}");
        Assert.True(Vector2.Distance(cursor, game.ScreenPoint(target)) < 1f);

        game.Key(Key.Digit1);
        // Reuses the pixel from before the zoom, so the LED reaches the target only if tapping
        // follows the zoomed view.
        game.Tap(cursor);
        Assert.NotNull(target.CurrentLed);
        Assert.Equal(1, game.Current.FilledSockets);
        // A drag along the row at this zoom fills the red sockets it passes and no others.
        var row = game.Sockets().Where(s => s.SceneObject.Name.StartsWith("Socket_", StringComparison.Ordinal) && s.SceneObject.Name.Contains("_4->", StringComparison.Ordinal) && OnScreen(game, s) && s.isEmpty()).OrderBy(s => s.Transform.Position.X).ToList();
        // The socket just lit is already left out as not empty, and sorting by X makes the first
        // and last reds the two ends of the drag.
        var reds = row.Where(s => s._needLedColor == LedColor.RED).ToList();
        Assert.True(reds.Count >= 2);
        game.Input.Press(game.ScreenPoint(reds[0])).NextFrame().NextFrame().DragTo(game.ScreenPoint(reds[^1]), 24).NextFrame().NextFrame().Release().NextFrame();
        game.Run();
        Assert.All(reds, s => Assert.NotNull(s.CurrentLed));
        Assert.All(row.Where(s => s._needLedColor != LedColor.RED), s => Assert.Null(s.CurrentLed));
    }

    [Fact]
    public void Zoom_stops_at_about_four_sockets_across_the_short_side_and_at_the_whole_board()
    {
        using var game = Play();
        game.Wheel(Middle(game), 40);
        var spacing = game.Sockets()[0].Transform.LossyScale.X;
        // The bottom and top of a 720 pixel high window, projected onto the board. Their distance
        // divided by one socket's size is the number of sockets that fit, close to 4 at the
        // nearest zoom.
        var bottom = game.View.PlanePoint(new Vector2(640, 0));
        var top = game.View.PlanePoint(new Vector2(640, 720));
        Assert.InRange(Vector3.Distance(bottom, top) / spacing, 3.9f, 4.1f);

        // Twice the amount zoomed in, so it overshoots the far stop. The exact comparisons need
        // zoom and pan to land on 1 and zero, not just near them.
        game.Wheel(Middle(game), -80);
        Assert.Equal(1f, game.View.Zoom);
        Assert.Equal(Vector2.Zero, game.View.Pan);
    }

    [Fact]
    public void A_right_or_middle_drag_pans_without_placing_and_home_or_a_double_right_click_shows_the_whole_board()
    {
        using var game = Play();
        // With a colour picked, a pan mistaken for a placing drag would fill sockets and break the
        // count of 0 below.
        game.Key(Key.Digit1);
        game.Wheel(Middle(game), 4);
        foreach (var button in new[] { BoardZoomInput.RightButton, BoardZoomInput.MiddleButton })
        {
            // Read again for each button, because the second drag starts from the view the first
            // one left.
            var pan = game.View.Pan;
            var from = Middle(game);
            var grabbed = game.View.PlanePoint(from);
            game.ButtonDrag(button, from, from + new Vector2(-150, 80));
            Assert.NotEqual(pan, game.View.Pan);
            // The board point that was grabbed follows the pointer.
            Assert.True(Vector3.Distance(grabbed, game.View.PlanePoint(from + new Vector2(-150, 80))) < 0.05f);
        }
        Assert.Equal(0, game.Current.FilledSockets);

        game.Key(Key.Home, 40);
        Assert.Equal(1f, game.View.Zoom);

        // Home has just restored the whole board, so zoom in again to give the double click
        // something to undo.
        game.Wheel(Middle(game), 4);
        var at = Middle(game);
        game.Input.Press(at, 1).NextFrame().Release(at, 1).NextFrame().NextFrame().Press(at, 1).NextFrame().Release(at, 1).NextFrame();
        game.Run(40);
        Assert.Equal(1f, game.View.Zoom);
        Assert.Equal(Vector2.Zero, game.View.Pan);
        Assert.Equal(0, game.Current.FilledSockets);
    }

    [Fact]
    public void Help_points_at_an_empty_socket_of_the_picked_colour_brings_it_into_view_and_falls_back_to_any_colour()
    {
        using var game = Play();
        var help = game.Level.Help;
        // Zoomed in on the far left corner: the blue socket in the far right corner is out of sight.
        game.Wheel(new Vector2(1, 719), 30);
        var blue = game.Empty(LedColor.BLUE).Single();
        Assert.False(OnScreen(game, blue));

        // Digit3 picks BLUE, the third entry in this board's colors line.
        game.Key(Key.Digit3);
        game.Key(Key.H, 2);
        Assert.Same(blue, help.LastPointed);
        Assert.True(OnScreen(game, blue));
        // Still zoomed in, so help moved the view to the socket rather than going back to the
        // whole board.
        Assert.True(game.View.IsZoomedIn);
        // It pulses for as long as three seconds, then settles back to its own size.
        var model = blue._socketModel!.Transform;
        var rest = new Vector3(0.9f, 1f, 0.9f);
        Assert.NotEqual(rest, model.LocalScale);
        // Still pulsing 0.4 seconds short of the limit; the further 0.6 seconds end 0.2 past it,
        // when the pulse must be over.
        game.Host.RunSeconds(SocketHelp.PulseLimitSeconds - 0.4);
        Assert.Same(blue, help.Pulsing);
        game.Host.RunSeconds(0.6);
        Assert.Null(help.Pulsing);
        Assert.Equal(rest, model.LocalScale);

        // Asked again, it pulses until the socket is lit.
        game.Key(Key.H, 2);
        Assert.Same(blue, help.Pulsing);

        // The second pulse has barely begun, so lighting the socket ends it, not the time limit.
        // This is the only blue socket, so the colour is finished too.
        game.Tap(blue);
        Assert.Null(help.Pulsing);
        Assert.Equal(rest, model.LocalScale);
        Assert.True(game.Entry(LedColor.BLUE).IsDone);
        // The picked colour is done: help shows an empty socket of any colour, here through its button.
        game.Click(game.Level.HelpButton);
        Assert.NotNull(help.LastPointed);
        Assert.True(help.LastPointed!.isEmpty());
        Assert.NotEqual(LedColor.BLUE, help.LastPointed._needLedColor);
        Assert.True(OnScreen(game, help.LastPointed));
    }

    [Fact]
    public void The_reveal_at_the_end_of_the_level_returns_to_the_whole_board()
    {
        using var game = new PlayScene();
        game.Wheel(Middle(game), 2);
        Assert.True(game.View.IsZoomedIn);
        foreach (var color in new[] { LedColor.RED, LedColor.GREEN, LedColor.BLUE })
        {
            // The digits follow the order of the level's colors, so this mapping needs the default
            // level to list red, green, blue.
            game.Key(color switch { LedColor.RED => Key.Digit1, LedColor.GREEN => Key.Digit2, _ => Key.Digit3 });
            foreach (var socket in game.Empty(color))
            {
                // While zoomed in, a socket may lie outside the window, where a tap could not hit
                // it.
                game.Level.View.BringIntoView(socket.Transform.Position);
                game.Tap(socket);
            }
        }
        Assert.Equal(game.Current.SocketAmount, game.Current.FilledSockets);
        game.Host.RunSeconds(1);
        Assert.Equal(1f, game.View.Zoom);
        Assert.Equal(Vector2.Zero, game.View.Pan);
        // And it stays whole while the board is swept.
        game.Wheel(Middle(game), 3);
        Assert.Equal(1f, game.View.Zoom);
    }
}
