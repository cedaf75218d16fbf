/*
 * Drives popups and overlays through a scene fixture and checks when they report opened, closing
 * and closed. Each test starts its own NavScene, asks a manager to show a view, then advances the
 * scene with RunSeconds or waits for a condition. Results are read from the view, from the
 * manager's ActiveView, and from the scene's event list and log. The tests allow 0.35 seconds for
 * an opening to finish and 0.25 for a closing; assertions made earlier look at the state in
 * between.
 */
using Glowboard.Engine;
using Glowboard.Navigation.Tests.Fixtures;
using ZantoNavigation;
using ZantoNavigation.Models;

namespace Glowboard.Navigation.Tests;

public class ViewTests
{
    [Fact]
    public void A_popup_pops_in_reports_opened_then_shows_its_close_button()
    {
        using var scene = new NavScene().Started();
        var a = scene.Popup("A");
        var opened = 0;
        var openCallbacks = 0;
        a.Opened += () => opened++;

        scene.Popups.Register(new PopupParams("A") { OpenCallback = () => openCallbacks++ });
        scene.UntilPopupShown("A");

        // Shown is not yet opened: the view is active but still below full scale, so the button is
        // hidden and no event has come.
        Assert.True(a.Transform.LocalScale.X < 1f);
        Assert.False(a.CloseButton!.SceneObject.ActiveSelf);
        Assert.False(a.CloseButtonElements[0].ActiveSelf);
        Assert.Equal(0, opened);

        scene.RunSeconds(0.35);
        Assert.Equal(1f, a.Transform.LocalScale.X, 3);
        Assert.Equal(1, opened);
        Assert.Equal(1, openCallbacks);
        Assert.True(a.CloseButton.SceneObject.ActiveSelf);
        Assert.True(a.CloseButtonElements[0].ActiveSelf);
        Assert.Contains("popup opened A", scene.Events);
    }

    [Fact]
    public void A_click_while_the_close_button_is_hidden_does_nothing_and_a_click_after_opening_closes()
    {
        using var scene = new NavScene().Started();
        var a = scene.Popup("A");
        scene.Popups.Register("A");
        scene.UntilPopupShown("A");

        // The button is still hidden here, so even a direct call to the handler must not start a
        // close.
        a.CloseButtonClicked();
        Assert.DoesNotContain("popup closing A", scene.Events);

        scene.RunSeconds(0.35);
        NavScene.Click(a.CloseButton!);
        // The first click hides the button and starts the close; the second must not start
        // another, hence the single closing event below.
        NavScene.Click(a.CloseButton!);
        Assert.False(a.CloseButton!.SceneObject.ActiveSelf);
        Assert.Single(scene.Events, "popup closing A");
        Assert.True(a.SceneObject.ActiveSelf);

        scene.RunSeconds(0.25);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Null(scene.Popups.ActiveView);
    }

    [Fact]
    public void A_popup_closed_while_it_scales_in_reports_opened_once_when_it_next_opens()
    {
        using var scene = new NavScene().Started();
        var opened = 0;
        scene.Popups.Opened += _ => opened++;
        scene.Popups.Register("A");
        scene.UntilPopupShown("A");

        // Closes before the scale-in has ended. The half second after the close gives a leftover
        // opening animation time to report, and the count must still be 0.
        scene.Popups.Close();
        scene.Until(() => scene.Popups.ActiveView is null, "A to close");
        scene.RunSeconds(0.5);
        Assert.Equal(0, opened);

        scene.Popups.Register("A");
        scene.UntilPopupShown("A");
        scene.RunSeconds(0.5);

        Assert.Equal(1, opened);
        Assert.Single(scene.Logged(LogLevel.Info, "Content Opened: A"));
    }

    [Fact]
    public void Without_a_close_callback_the_close_still_reports_to_the_manager()
    {
        using var scene = new NavScene().Started();
        var called = false;
        scene.Popups.Register(new PopupParams("B") { CloseCallback = _ => called = true });
        scene.UntilPopupShown("B");
        scene.RunSeconds(0.35);

        // Removing the caller's callback must not cut off the manager's own notice: called stays
        // false, yet the closed event is expected.
        scene.Popup("B").CleanCloseCallback();
        scene.Popups.Close();
        scene.RunSeconds(0.25);

        Assert.False(called);
        Assert.Contains("popup closed B", scene.Events);
    }

    [Fact]
    public void An_overlay_without_animation_reports_opened_within_the_call_and_closes_at_once()
    {
        using var scene = new NavScene().Started();
        var overlay = scene.View<OverlayView>(NavScene.NoInternet);
        var opened = false;
        overlay.Opened += () => opened = true;

        scene.Overlays.Open(new OverlayParams(NavScene.NoInternet, animationEnabled: false));
        // No time is advanced between the call and this check, so the report has to come from
        // inside Open.
        Assert.True(opened);
        Assert.True(overlay.CloseButton!.SceneObject.ActiveSelf);

        scene.Overlays.Close();
        Assert.False(overlay.SceneObject.ActiveSelf);
        Assert.Null(scene.Overlays.ActiveView);
        Assert.Same(overlay, scene.Overlays.PreviousOverlayView);
    }

    [Fact]
    public void An_animated_overlay_refuses_a_second_by_type_and_its_close_button_closes_it()
    {
        using var scene = new NavScene().Started();
        var overlay = scene.View<OverlayView>(NavScene.NoInternet);

        scene.Overlays.Open(NavScene.NoInternet);
        // Opening by type while another overlay is active returns null and logs an error; opening
        // with parameters, as the next test does, is allowed.
        Assert.Null(scene.Overlays.Open(NavScene.Consent));
        Assert.Single(scene.Logged(LogLevel.Error, "Can NOT open ConsentOverlay overlay because NoInternetOverlay is ALREADY active!"));
        Assert.DoesNotContain("overlay opened NoInternetOverlay", scene.Events);

        scene.RunSeconds(0.35);
        Assert.Contains("overlay opened NoInternetOverlay", scene.Events);
        scene.Overlays.CloseButtonClicked();
        Assert.Contains("overlay closing NoInternetOverlay", scene.Events);
        Assert.True(overlay.SceneObject.ActiveSelf);
        scene.RunSeconds(0.25);
        Assert.False(overlay.SceneObject.ActiveSelf);

        scene.Overlays.CloseButtonClicked();
        Assert.Single(scene.Logged(LogLevel.Error, "ActiveOverlayView is NULL!"));
    }

    [Fact]
    public void Overlays_opened_with_parameters_take_over_and_wrong_kinds_are_refused()
    {
        using var scene = new NavScene().Started();

        scene.Overlays.Open(NavScene.NoInternet);
        // The parameter form takes over without hiding the first overlay: NoInternet stays shown
        // while Consent becomes the ActiveView.
        var consent = scene.Overlays.Open(new OverlayParams(NavScene.Consent));

        Assert.Same(scene.Views[NavScene.Consent], consent);
        Assert.True(scene.IsShown(NavScene.NoInternet));
        Assert.Same(consent, scene.Overlays.ActiveView);

        Assert.Null(scene.Popups.Open("StrayOverlay"));
        Assert.Single(scene.Logged(LogLevel.Error, "Content type StrayOverlay is not defined as a popup!"));
        // Asking for a view throws where opening only logs: a view of the wrong kind fails its
        // cast, an unknown name fails the lookup.
        Assert.Throws<InvalidCastException>(() => scene.Popups.GetPopupView("StrayOverlay"));
        Assert.Throws<KeyNotFoundException>(() => scene.Overlays.GetOverlayView("Nowhere"));
    }
}
