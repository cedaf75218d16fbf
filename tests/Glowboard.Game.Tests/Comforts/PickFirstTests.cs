/*
 * Plays real levels through simulated keys and pointer moves to check what happens before a colour
 * is picked and while a LED is being dragged. The picker tells which colour is chosen and whether
 * the bar is hopping, and the level's count of filled sockets tells whether a touch placed
 * anything.
 */
using Game.Scripts.Behaviours;
using Game.Scripts.Behaviours.UI;
using Game.Scripts.Views;
using Glowboard.Engine;

namespace Glowboard.Game.Tests.Comforts;

/// <summary>Each level starts with nothing picked and says so when the board is touched; the LED copy follows only a pressed pointer.</summary>
public class PickFirstTests
{
    [Fact]
    public void The_next_level_starts_with_nothing_picked_and_the_disc_empty()
    {
        // The same picture twice under two names: red, green and blue exist in both, so a pick
        // carried over would still be valid and would be noticed.
        using var game = new PlayScene(("trio", PlayScene.Trio), ("again", PlayScene.Trio));
        var picker = game.Level.Picker;
        Assert.Equal(UIColorSwitcher.EmptyDiscColor, picker._currentColor!.Color);
        // A pick has to colour the disc first, or finding it empty in the next level would prove
        // nothing.
        game.Key(Key.Digit3);
        Assert.NotEqual(UIColorSwitcher.EmptyDiscColor, picker._currentColor.Color);

        game.Current.Complete(true, 0);
        game.Loop.Until(() => game.ActivePanel == GameContentTypes.GameOverPanel, "the game-over panel");
        game.Loop.Press(game.Loop.Scene.Screens.GameOver._regularClaimButton!);
        game.Loop.Until(() => game.Loop.Scene.Session.CurrentLevelName == "again" && game.ActivePanel == GameContentTypes.InGamePanel, "the next level");
        Assert.Null(picker.SelectedColor);
        Assert.Equal(UIColorSwitcher.EmptyDiscColor, picker._currentColor.Color);
    }

    [Fact]
    public void A_drag_or_tap_on_the_board_with_nothing_picked_makes_the_colour_bar_hop_and_places_nothing()
    {
        using var game = new PlayScene();
        var picker = game.Level.Picker;
        var sockets = game.Empty(LedColor.RED);
        game.Input.Press(game.ScreenPoint(sockets[0])).NextFrame().DragTo(game.ScreenPoint(sockets[^1]), 8).NextFrame().Release().NextFrame();
        // Few extra frames, because the hop is short: one second later it must be over.
        game.Run(1);
        Assert.True(picker.IsNudging);
        Assert.Equal(0, game.Current.FilledSockets);
        game.Host.RunSeconds(1);
        Assert.False(picker.IsNudging);

        game.Tap(sockets[0]);
        game.Host.Frames(1);
        Assert.True(picker.IsNudging);
        game.Host.RunSeconds(1);

        // Picked, a tap places and the bar keeps still.
        game.Key(Key.Digit1);
        game.Tap(sockets[0]);
        Assert.False(picker.IsNudging);
        Assert.Equal(1, game.Current.FilledSockets);
    }

    [Fact]
    public void The_led_copy_shows_while_the_pointer_is_down_and_goes_with_the_release()
    {
        using var game = new PlayScene();
        game.Key(Key.Digit1);
        var indicator = game.Current._ledIndicator!.GetComponent<LedIndicator>()!;
        var copy = indicator._ledTransform!.SceneObject;
        Assert.False(copy.ActiveSelf);
        var red = game.Empty(LedColor.RED);
        // No release is scripted yet, so the pointer is still down when the copy is checked.
        game.Input.Press(game.ScreenPoint(red[0])).NextFrame().NextFrame();
        game.Run(2);
        Assert.True(copy.ActiveSelf);
        game.Input.DragTo(game.ScreenPoint(red[1]), 6).NextFrame().Release().NextFrame();
        game.Run(2);
        Assert.False(copy.ActiveSelf);
        // At least one, because the drag may fill more than the socket it started on.
        Assert.True(game.Current.FilledSockets >= 1);
    }
}
