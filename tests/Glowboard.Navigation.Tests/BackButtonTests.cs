/*
 * Checks what a back press does, depending on what is on screen: on the main menu two quick
 * presses quit, elsewhere a closable popup starts closing and the panel gives way to the main
 * menu. Most tests call Nav.HandleEscapeButton directly; the last sends a key through Input to an
 * EscapeButtonHandler component. Timing of the double press follows scene.Clock, which a test
 * advances by hand.
 */
using Glowboard.Engine;
using Glowboard.Navigation.Tests.Fixtures;
using ZantoNavigation;
using ZantoNavigation.Models;

namespace Glowboard.Navigation.Tests;

public class BackButtonTests
{
    [Theory]
    [InlineData(999, true)]
    [InlineData(1000, false)]
    public void On_the_main_menu_a_second_press_within_a_second_quits(int millisecondsLater, bool quits)
    {
        using var scene = new NavScene().Started();
        scene.Panels.Open(CommonContentTypes.MainMenuPanel);

        Nav.HandleEscapeButton();
        Assert.False(scene.Host.Engine.QuitRequested);
        // The limit is exclusive: 999 ms after the first press still quits, while exactly 1000 ms
        // counts as a new first press.
        scene.Clock.Advance(TimeSpan.FromMilliseconds(millisecondsLater));
        Nav.HandleEscapeButton();

        Assert.Equal(quits, scene.Host.Engine.QuitRequested);
        if (quits) return;
        // The late press armed the timer again.
        scene.Clock.Advance(TimeSpan.FromMilliseconds(999));
        Nav.HandleEscapeButton();
        Assert.True(scene.Host.Engine.QuitRequested);
    }

    [Fact]
    public void Over_another_panel_the_popup_starts_closing_and_the_main_menu_follows_in_the_same_press()
    {
        using var scene = new NavScene().Started();
        scene.Panels.Open(NavScene.Game);
        scene.Popups.Register("X");
        scene.UntilPopupShown("X");
        // Clearing the opening events leaves only what the press itself causes.
        scene.Events.Clear();

        Nav.HandleEscapeButton();

        // No frame has run yet, so the popup has only begun to close, while the panel has already
        // closed completely.
        Assert.Equal(new[] { "popup closing X", "panel closing GamePanel", "panel closed GamePanel" }, scene.Events);
        Assert.False(scene.IsShown(NavScene.Game));
        scene.Until(() => scene.IsShown(CommonContentTypes.MainMenuPanel), "the main menu");
        scene.Until(() => scene.Popups.ActiveView is null, "X to close");
        Assert.False(scene.Host.Engine.QuitRequested);
    }

    [Fact]
    public void A_popup_without_a_close_button_stays_and_without_a_panel_nothing_else_happens()
    {
        using var scene = new NavScene().Started();
        scene.Popups.Register("B");
        scene.UntilPopupShown("B");
        scene.Events.Clear();

        Nav.HandleEscapeButton();
        // An empty event list right after the press would miss a delayed reaction, so a few frames
        // pass first.
        scene.Frames(5);

        Assert.Empty(scene.Events);
        Assert.Same(scene.Views["B"], scene.Popups.ActiveView);
        Assert.Null(scene.Panels.ActiveView);
    }

    [Fact]
    public void The_escape_key_presses_the_back_button()
    {
        using var scene = new NavScene().Started();
        new SceneObject("BackButton").AddComponent<EscapeButtonHandler>();
        scene.Panels.Open(NavScene.Game);
        var keys = new SimulatedInput();
        Input.Source = keys;

        // The press is seen only while frames run, because the handler component reads it from
        // Input; hence the frames that follow.
        keys.KeyPress(Key.Escape);
        scene.Frames(2);

        Assert.False(scene.IsShown(NavScene.Game));
        scene.Until(() => scene.IsShown(CommonContentTypes.MainMenuPanel), "the main menu");
    }
}
