/*
 * Checks the main menu as the hub of the game: Esc or the corner button opens it over a paused
 * level, Continue goes back, and its other buttons lead to the settings, the gallery or out of the
 * game. Each test starts its own PlayScene and sends keys and clicks through simulated input, then
 * reads the active panel, Time.TimeScale and the engine's quit flags. A time scale of 0 stands for
 * paused and 1 for running. The timed quit needs no real waiting, because the navigation clock
 * follows the host's manual clock.
 */
using Game.Scripts.Behaviours;
using Game.Scripts.Models;
using Game.Scripts.Scene;
using Game.Scripts.Views;
using Glowboard.Engine;
using ZantoNavigation;
using ZantoNavigation.Models;

namespace Glowboard.Game.Tests.Comforts;

public class MainMenuTests
{
    [Fact]
    public void Esc_during_play_opens_the_main_menu_paused_and_continue_returns_to_the_level_as_it_was()
    {
        using var game = new PlayScene();
        game.Key(Key.Digit1);
        var red = game.Empty(LedColor.RED)[0];
        game.Tap(red);
        // Kept to prove below that Continue returns to this very object, not to a level built
        // anew.
        var level = game.Current;

        // Six frames instead of the usual three give the menu time to open before it is checked.
        game.Key(Key.Escape, 6);
        Assert.Equal(CommonContentTypes.MainMenuPanel, game.ActivePanel);
        Assert.Equal(0f, Time.TimeScale);
        // Paused: a tap on the board places nothing, the menu takes the pointer.
        game.Tap(game.Empty(LedColor.RED)[0]);
        Assert.Equal(1, level.FilledSockets);

        var menu = game.Loop.Scene.Screens.MainMenu;
        game.Click(menu._continueButton!);
        Assert.Equal(GameContentTypes.InGamePanel, game.ActivePanel);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Same(level, game.Current);
        Assert.Equal(1, level.FilledSockets);
        // The picked colour survives the pause too, so the next tap places a LED without picking
        // again.
        Assert.Equal(LedColor.RED, game.Level.Picker.SelectedColor);
        game.Tap(game.Empty(LedColor.RED)[0]);
        Assert.Equal(2, level.FilledSockets);

        // The corner button leads to the same menu.
        game.Click(game.Loop.Scene.Screens.InGame._menuButton!);
        Assert.Equal(CommonContentTypes.MainMenuPanel, game.ActivePanel);
    }

    [Fact]
    public void On_the_main_menu_one_esc_shows_the_note_and_a_second_within_a_second_quits_the_normal_way_saving()
    {
        using var game = new PlayScene();
        // An amount easy to find in the preferences file, where the end of the test looks for it.
        PlayerData.CurrencyAmount = 321;
        game.Key(Key.Escape, 6);
        var menu = game.Loop.Scene.Screens.MainMenu;

        // The menu is already open, so this press arms the quit and shows the note instead of
        // opening anything.
        game.Key(Key.Escape);
        Assert.True(menu.ShowsQuitNote);
        Assert.False(game.Host.Engine.QuitRequested);
        // More than a second later the press only arms again.
        game.Host.RunSeconds(1.1);
        Assert.False(menu.ShowsQuitNote);
        game.Key(Key.Escape, 1);
        Assert.False(game.Host.Engine.QuitRequested);
        Assert.True(menu.ShowsQuitNote);

        // Half a second is inside the limit counted from the press just made, so the next one
        // quits.
        game.Host.RunSeconds(0.5);
        game.Key(Key.Escape, 2);
        Assert.True(game.Host.Engine.HasQuit);
        // Read only after the engine has quit, so finding the amount shows that it was saved by
        // then.
        Assert.Contains("321", File.ReadAllText(game.Loop.PrefsFile), StringComparison.Ordinal);
    }

    [Fact]
    public void Quit_on_the_menu_quits_the_normal_way_and_the_highlight_setting_is_stored_for_the_next_launch()
    {
        using var game = new PlayScene();
        var menu = game.Loop.Scene.Screens.MainMenu;
        var settings = game.Loop.Scene.Screens.Settings;
        game.Key(Key.Escape, 6);
        game.Click(menu._settingsButton!);
        // One click turns the setting from on to off, which is why false is expected in the file.
        game.Click(settings.SwitchOf(SettingsPanelBuilder.HighlightRow)!);
        game.Click(settings._backButton!);
        game.Click(menu._quitButton!);
        Assert.True(game.Host.Engine.HasQuit);

        using var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(game.Loop.PrefsFile));
        // GetProperty throws when a name is missing, so this also fails if the setting was never
        // written.
        Assert.False(stored.RootElement.GetProperty("entries").GetProperty(PlayerSettings.HighlightKey).GetProperty("value").GetBoolean());
    }

    [Fact]
    public void Esc_on_the_game_over_panel_changes_nothing()
    {
        using var game = new PlayScene();
        // Ends the level at once, to reach the game-over panel without playing it through.
        game.Current.Complete(true, 0);
        game.Loop.Until(() => game.ActivePanel == GameContentTypes.GameOverPanel, "the game-over panel");
        game.Key(Key.Escape, 10);
        Assert.Equal(GameContentTypes.GameOverPanel, game.ActivePanel);
        // Still running: Esc must not pause the game behind the panel either.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Esc_over_a_popup_closes_it_and_during_play_also_opens_the_main_menu()
    {
        using var game = new PlayScene();
        var popupObject = new SceneObject("TestPopup");
        // Kept inactive while it is put together, so the close button is in place before the popup
        // is opened.
        popupObject.SetActive(false);
        var popup = popupObject.AddComponent<PopupView>();
        popup.CloseButton = new SceneObject("Close", popupObject.Transform).AddComponent<Glowboard.Engine.UI.Button>();
        // Nav opens popups by name, so the definition has to be registered under the same name
        // first.
        game.Loop.Scene.Screens.Popups.AddDefinition("TestPopup", popup);
        Nav.Popup!.Open("TestPopup");
        // Frames for the popup to open. It must be the active view before Esc is pressed, or the
        // test would show only the ordinary opening of the menu.
        game.Host.Frames(30);
        Assert.NotNull(Nav.Popup.ActiveView);

        game.Key(Key.Escape, 30);
        Assert.Null(Nav.Popup.ActiveView);
        // A single press did both: the popup is gone and the menu is open.
        Assert.Equal(CommonContentTypes.MainMenuPanel, game.ActivePanel);
    }

    [Fact]
    public void Settings_switch_full_screen_and_show_its_state()
    {
        using var game = new PlayScene();
        var menu = game.Loop.Scene.Screens.MainMenu;
        var fullScreen = game.Loop.Scene.Screens.Settings.SwitchOf(SettingsPanelBuilder.FullScreenRow)!;
        game.Key(Key.Escape, 6);
        game.Click(menu._settingsButton!);
        // The switch toggles, so the windowed start is checked first. The second click below
        // brings it back.
        Assert.False(Screen.FullScreen);
        game.Click(fullScreen);
        Assert.True(Screen.FullScreen);
        Assert.Equal("On", fullScreen.SceneObject.Transform.Find("Label")!.GetComponent<Glowboard.Engine.UI.Text>()!.Value);
        game.Click(fullScreen);
        Assert.False(Screen.FullScreen);
        // The last row tells the game's version.
        var version = game.Loop.Scene.Screens.Settings._rows[^1];
        Assert.Equal(SettingsPanelBuilder.VersionRow, version.Name);
        Assert.Equal(Application.Version, version.Transform.Find("Value")!.GetComponent<Glowboard.Engine.UI.Text>()!.Value);
    }

    /// <summary>Esc on the gallery and the settings goes back to the main menu, held down or not, and never arms the quit.</summary>
    [Fact]
    public void Esc_on_the_gallery_and_the_settings_goes_back_to_the_main_menu_and_never_quits()
    {
        using var game = new PlayScene();
        var screens = game.Loop.Scene.Screens;
        game.Key(Key.Escape, 6);
        // The second round starts from the main menu that the first one returned to, so the order
        // of steps inside the loop matters.
        foreach (var (button, panel) in new[] { (screens.MainMenu._settingsButton!, GameContentTypes.SettingsPanel), (screens.MainMenu._galleryButton!, GameContentTypes.GalleryPanel) })
        {
            game.Click(button);
            Assert.Equal(panel, game.ActivePanel);
            Assert.Equal(0f, Time.TimeScale);
            // Held for a second: one press.
            game.Input.KeyDown(Key.Escape).NextFrame();
            game.Run();
            game.Host.RunSeconds(0.5);
            game.Input.KeyUp(Key.Escape).NextFrame();
            game.Run();
            Assert.Equal(CommonContentTypes.MainMenuPanel, game.ActivePanel);
            Assert.False(screens.MainMenu.ShowsQuitNote);
            Assert.False(game.Host.Engine.QuitRequested);
            Assert.Equal(0f, Time.TimeScale);
        }
        // Continue still returns to the level, not to a panel of the menu.
        Assert.Equal(GameContentTypes.InGamePanel, screens.MainMenu.ReturnsTo);
        game.Click(screens.MainMenu._continueButton!);
        Assert.Equal(GameContentTypes.InGamePanel, game.ActivePanel);
        Assert.Equal(1f, Time.TimeScale);
    }
}
