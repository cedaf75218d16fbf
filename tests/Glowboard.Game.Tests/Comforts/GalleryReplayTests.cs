/*
 * Tests replaying a finished picture while another level is saved half done. The levels are
 * "trio", the saved one, and a two-colour level to replay. A replay is started from the gallery or
 * through the game controller, played by choosing each colour by key and tapping its empty
 * sockets, and ended with the claim button, after which the saved level must return. Level changes
 * take time, so the tests wait for the panel and the level name, and before tapping also for the
 * crossfade to be gone.
 */
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Game.Scripts.Views.Gallery;
using Glowboard.Engine;
using ZantoNavigation.Models;

namespace Glowboard.Game.Tests.Comforts;

/// <summary>A gallery picture opens large, and "Play again" plays it without touching the saved game.</summary>
public class GalleryReplayTests
{
    /// <summary>
    /// Escape leads from the game to the main menu, which holds the gallery button, so this must be
    /// called while a level is on screen.
    /// </summary>
    private static void OpenGallery(PlayScene game)
    {
        game.Key(Key.Escape, 6);
        game.Click(game.Loop.Scene.Screens.MainMenu._galleryButton!);
        Assert.Equal(GameContentTypes.GalleryPanel, game.ActivePanel);
    }

    [Fact]
    public void Play_again_replays_a_picture_and_the_saved_level_comes_back_as_it_was_with_nothing_paid_or_reported()
    {
        using var game = new PlayScene(("trio", PlayScene.Trio), ("duo", PlayScene.Duo));
        GalleryStore.Add("duo");
        game.Key(Key.Digit1);
        var lit = game.Empty(LedColor.RED)[0];
        game.Tap(lit);
        // Kept by name because the level is left and comes back during the test, so the socket is
        // looked up again at the end.
        var litName = lit.SceneObject.Name;
        // A known amount to compare with: it must still be 40 after the replay's claim button is
        // pressed.
        PlayerData.CurrencyAmount = 40;

        var gallery = game.Loop.Scene.Screens.Gallery;
        OpenGallery(game);
        game.Click(gallery._gallery!._slots[0]._button!);
        Assert.True(gallery.ShowsPicture);
        Assert.Equal("Duo", gallery._pictureName!.Value);
        Assert.NotNull(gallery._largePicture!.Sprite);
        Assert.True(gallery._playAgainButton!.SceneObject.ActiveSelf);

        game.Click(gallery._playAgainButton);
        var session = game.Loop.Scene.Session;
        // All three conditions matter: the in-game panel is also used by the saved level, so the
        // level name tells them apart, and a crossfade still active would mean that the change is
        // not finished.
        game.Loop.Until(() => game.ActivePanel == GameContentTypes.InGamePanel && session.CurrentLevelName == "duo" && !game.Loop.Scene.Screens.Crossfade.SceneObject.ActiveSelf, "the replay");
        Assert.True(session.IsReplay);
        // The main menu stops time, so the replay has to set it running again.
        Assert.Equal(1f, Time.TimeScale);
        var inGame = game.Loop.Scene.Screens.InGame;
        Assert.Equal("Duo", inGame._levelText!.Value);
        Assert.True(inGame._replayMark!.ActiveSelf);
        game.Host.Frames(3);
        // The sockets are asked for after the colour is chosen, and all those still empty are
        // filled, which completes the replay.
        foreach (var (key, color) in new[] { (Key.Digit1, LedColor.RED), (Key.Digit2, LedColor.GREEN) })
        {
            game.Key(key);
            foreach (var socket in game.Empty(color)) game.Tap(socket);
        }
        var gameOver = game.Loop.Scene.Screens.GameOver;
        game.Loop.Until(() => game.ActivePanel == GameContentTypes.GameOverPanel, "the replay's game-over panel");
        Assert.True(gameOver.CurrentParams!.IsReplay);
        // The score row gives way to the replay note, as there is nothing to pay out.
        Assert.False(gameOver._scoreRow!.ActiveSelf);
        Assert.True(gameOver._replayNote!.ActiveSelf);
        game.Loop.Press(gameOver._regularClaimButton!);

        game.Loop.Until(() => game.ActivePanel == GameContentTypes.InGamePanel && session.CurrentLevelName == "trio" && !game.Loop.Scene.Screens.Crossfade.SceneObject.ActiveSelf, "the saved level again");
        game.Host.Frames(3);
        Assert.False(session.IsReplay);
        Assert.Equal("LEVEL 1", inGame._levelText.Value);
        Assert.False(inGame._replayMark.ActiveSelf);
        Assert.Equal(1, PlayerData.PlayerLevel);
        Assert.Equal(40, PlayerData.CurrencyAmount);
        // The picture was in the gallery already, and completing it again must not add it twice.
        Assert.Equal(["duo"], GalleryStore.Load());
        // No level step was finished: only the install's first start is in the records to send.
        Assert.DoesNotContain("\"stepName\":\"L0", PlayerPrefs.GetString("gmPlayerProgress"), StringComparison.Ordinal);
        // The half-lit level is back with its socket lit.
        Assert.Equal(1, game.Current.FilledSockets);
        Assert.False(game.Sockets().Single(s => s.SceneObject.Name == litName).isEmpty());
    }

    /// <summary>
    /// The level is the two-colour one under a longer title. The pill must grow to hold that title,
    /// keep it when the menu is closed again, and return to its exact former width for "LEVEL 1".
    /// </summary>
    [Fact]
    public void The_replay_header_keeps_the_picture_name_through_the_menu_and_its_pill_fits_a_long_name_then_shrinks_back()
    {
        const string longTitle = "Running shirt with sash";
        using var game = new PlayScene(("trio", PlayScene.Trio), ("sash", PlayScene.Duo.Replace("title: Duo", "title: " + longTitle, StringComparison.Ordinal)));
        var inGame = game.Loop.Scene.Screens.InGame;
        var pill = inGame._levelPill!;
        // Measured while the saved level's short label is shown, before the replay can widen the
        // pill.
        var normalWidth = pill.SizeDelta.X;
        Assert.Equal("LEVEL 1", inGame._levelText!.Value);
        Assert.False(inGame._replayMark!.ActiveSelf);

        var session = game.Loop.Scene.Session;
        // Starts the replay directly, without the gallery, where this level was never added.
        Assert.True(GameController.Instance!.PlayReplay("sash"));
        game.Loop.Until(() => game.ActivePanel == GameContentTypes.InGamePanel && session.CurrentLevelName == "sash" && !game.Loop.Scene.Screens.Crossfade.SceneObject.ActiveSelf, "the replay");
        Assert.Equal(longTitle, inGame._levelText.Value);
        // The lower bound of 1 rejects a text that measures as empty, which would fit any pill.
        Assert.InRange(inGame._levelText.PreferredWidth, 1f, pill.SizeDelta.X);
        Assert.True(pill.SizeDelta.X > normalWidth);

        // The menu's Continue opens the panel again: it must still name the replay, not the saved level.
        game.Key(Key.Escape, 6);
        game.Click(game.Loop.Scene.Screens.MainMenu._continueButton!);
        Assert.Equal(GameContentTypes.InGamePanel, game.ActivePanel);
        Assert.Equal(longTitle, inGame._levelText.Value);
        Assert.True(inGame._replayMark.ActiveSelf);

        game.Host.Frames(3);
        foreach (var (key, color) in new[] { (Key.Digit1, LedColor.RED), (Key.Digit2, LedColor.GREEN) })
        {
            game.Key(key);
            foreach (var socket in game.Empty(color)) game.Tap(socket);
        }
        game.Loop.Until(() => game.ActivePanel == GameContentTypes.GameOverPanel, "the replay's game-over panel");
        game.Loop.Press(game.Loop.Scene.Screens.GameOver._regularClaimButton!);
        game.Loop.Until(() => game.ActivePanel == GameContentTypes.InGamePanel && session.CurrentLevelName == "trio", "the saved level again");
        Assert.Equal("LEVEL 1", inGame._levelText.Value);
        Assert.False(inGame._replayMark.ActiveSelf);
        Assert.Equal(normalWidth, pill.SizeDelta.X);
    }

    /// <summary>
    /// Back and Escape differ on a large picture: Back goes one step to the grid, while Escape
    /// leaves the gallery for the main menu, where time stands still. Opening the gallery again
    /// must start at the grid and not at the picture that was left open.
    /// </summary>
    [Fact]
    public void Back_on_a_large_picture_shows_the_grid_and_esc_goes_to_the_main_menu()
    {
        using var game = new PlayScene(("trio", PlayScene.Trio), ("duo", PlayScene.Duo));
        GalleryStore.Add("duo");
        var gallery = game.Loop.Scene.Screens.Gallery;
        OpenGallery(game);
        game.Click(gallery._gallery!._slots[0]._button!);
        game.Click(gallery._pictureBackButton!);
        Assert.False(gallery.ShowsPicture);
        Assert.True(gallery._gallery._slots[0].SceneObject.ActiveInHierarchy);

        game.Click(gallery._gallery._slots[0]._button!);
        game.Key(Key.Escape, 6);
        Assert.Equal(CommonContentTypes.MainMenuPanel, game.ActivePanel);
        Assert.Equal(0f, Time.TimeScale);
        game.Click(game.Loop.Scene.Screens.MainMenu._galleryButton!);
        Assert.False(gallery.ShowsPicture);
    }
}
