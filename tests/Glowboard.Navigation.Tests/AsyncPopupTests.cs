/*
 * Drives popups that must prepare their content before they can show, from registration to opening
 * or closing. Each test builds its own started NavScene, registers a request with scene.Popups and
 * steps frames until a condition holds, while view.MarkInitialized plays the part of the content
 * becoming ready. Preparation is the stretch in which the view is already ActiveView but its scene
 * object is still inactive; the tests end it by readiness, a time limit, failed conditions or an
 * early close. Order is proved through scene.Events, and messages through scene.Logged.
 */
using Glowboard.Engine;
using Glowboard.Navigation.Tests.Fixtures;
using ZantoNavigation.Models;

namespace Glowboard.Navigation.Tests;

public class AsyncPopupTests
{
    private static FixtureAsyncPopup AsyncView(NavScene scene) => scene.View<FixtureAsyncPopup>(NavScene.Async);

    private static bool LoadingShown(NavScene scene) => scene.IsShown(CommonContentTypes.LoadingOverlay);

    [Fact]
    public void The_loading_overlay_covers_the_preparation_and_the_popup_shows_once_it_has_gone()
    {
        using var scene = new NavScene().Started();
        var view = AsyncView(scene);
        // Writing the view's own event into scene.Events puts it in one sequence with the popup
        // and overlay events, so their relative order can be compared later.
        view.Opening += () => scene.Events.Add("view opening");

        scene.Popups.Register(new AsyncPopupParams(NavScene.Async));
        scene.Until(() => scene.Popups.ActiveView is not null, "the async popup to start");

        Assert.Same(view, scene.Popups.ActiveView);
        Assert.True(LoadingShown(scene));
        // Being active and being visible are separate states here. The view already holds the
        // active slot, yet its object stays inactive, and two more seconds without MarkInitialized
        // do not change that.
        Assert.False(view.SceneObject.ActiveSelf);
        scene.RunSeconds(2);
        Assert.False(view.SceneObject.ActiveSelf);

        view.MarkInitialized();
        scene.Until(() => view.SceneObject.ActiveSelf, "the popup to show", maxFrames: 30);
        Assert.False(LoadingShown(scene));
        // Comparing the last three entries proves that the view opens only after the overlay has
        // finished closing, not merely started to.
        Assert.Equal(new[] { "overlay closing LoadingOverlay", "overlay closed LoadingOverlay", "view opening" }, scene.Events.TakeLast(3));
        Assert.Single(scene.Events, "popup opening AsyncPopup");

        scene.Until(() => scene.Events.Contains("popup opened AsyncPopup"), "the opening animation");
    }

    [Fact]
    public void Content_ready_in_one_frame_opens_the_popup_right_after_the_loading_overlay_closed()
    {
        using var scene = new NavScene().Started();
        var view = AsyncView(scene);
        view.Opening += () => scene.Events.Add("view opening");
        // Readiness is marked before the request exists, so there is nothing left to wait for. The
        // loading overlay still runs through its whole opening and closing, as the full event list
        // shows.
        view.MarkInitialized();

        scene.Popups.Register(new AsyncPopupParams(NavScene.Async));

        scene.Until(() => view.SceneObject.ActiveSelf, "the popup to show", maxFrames: 30);
        Assert.False(LoadingShown(scene));
        Assert.Equal(new[] { "popup opening AsyncPopup", "overlay opening LoadingOverlay", "overlay opened LoadingOverlay", "overlay closing LoadingOverlay", "overlay closed LoadingOverlay", "view opening" }, scene.Events);
    }

    [Fact]
    public void The_time_limit_closes_the_popup_unseen_and_the_wait_list_moves_on()
    {
        using var scene = new NavScene().Started();
        var view = AsyncView(scene);
        var opened = 0;
        view.Opening += () => opened++;
        var startedAt = scene.Host.Time.RealtimeSinceStartupAsDouble;

        scene.Popups.Register(new AsyncPopupParams(NavScene.Async, waitTimeInSeconds: 3));
        // B waits in the queue behind the async popup, so its appearance later proves that the
        // timeout released the active slot.
        scene.Popups.Register("B", NavigationType.Queue);
        // At 2.9 of 3 seconds the limit has not been reached, so both the overlay and the active
        // view must still be there.
        scene.RunSeconds(2.9);
        Assert.True(LoadingShown(scene));
        Assert.Same(view, scene.Popups.ActiveView);

        scene.Until(() => !LoadingShown(scene), "the time limit");
        var elapsed = scene.Host.Time.RealtimeSinceStartupAsDouble - startedAt;
        // The measured span runs from before the registration until the overlay is gone, so it
        // holds some frames besides the 3 second wait. The upper bound of 3.2 leaves room for
        // them, while the lower bound rules out an early close.
        Assert.InRange(elapsed, 3.0, 3.2);
        Assert.Single(scene.Logged(LogLevel.Info, "Waiting timer has finished. Closing popup!"));

        scene.UntilPopupShown("B");
        // Content that becomes ready after the timeout must have no effect: the request is over,
        // so Opening is not raised and the object stays inactive.
        view.MarkInitialized();
        scene.RunSeconds(1);
        Assert.Equal(0, opened);
        Assert.False(view.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_time_limit_the_popup_waits_for_its_content_as_long_as_it_takes()
    {
        using var scene = new NavScene().Started();

        scene.Popups.Register(new AsyncPopupParams(NavScene.Async));
        // No waitTimeInSeconds is passed, so even 12 seconds, four times the limit used in the
        // timed test, must neither close the popup nor log the timer message.
        scene.RunSeconds(12);

        Assert.True(LoadingShown(scene));
        Assert.Same(AsyncView(scene), scene.Popups.ActiveView);
        Assert.Empty(scene.Logged(LogLevel.Info, "Waiting timer has finished."));
    }

    [Fact]
    public void The_close_button_counts_only_after_the_opening_animation()
    {
        using var scene = new NavScene().Started();
        var view = AsyncView(scene);
        view.MarkInitialized();
        // With content ready and no loading overlay, the popup goes straight to its opening
        // animation, which is the phase this test needs to catch.
        scene.Popups.Register(new AsyncPopupParams(NavScene.Async, showLoadingOverlay: false));
        scene.Until(() => view.SceneObject.ActiveSelf, "the popup to show", maxFrames: 30);

        // Even a close button left visible by the layout is ignored while the popup scales in.
        view.CloseButton!.SceneObject.SetActive(true);
        view.CloseButtonClicked();
        // One step gives a wrongly accepted click the chance to take effect before its absence is
        // asserted.
        scene.Step();
        Assert.Same(view, scene.Popups.ActiveView);
        Assert.DoesNotContain("popup closing AsyncPopup", scene.Events);

        scene.Until(() => scene.Events.Contains("popup opened AsyncPopup"), "the opening animation");
        Assert.True(view.CloseButton.SceneObject.ActiveSelf);
        NavScene.Click(view.CloseButton);
        Assert.Contains("popup closing AsyncPopup", scene.Events);
        scene.Until(() => scene.Popups.ActiveView is null, "the popup to close");
    }

    [Fact]
    public void Failed_conditions_close_the_popup_without_showing_it()
    {
        using var scene = new NavScene().Started();
        var view = AsyncView(scene);
        view.Conditions = false;
        var asked = new AsyncPopupParams(NavScene.Async);

        scene.Popups.Register(asked);
        // B can show only once the refused popup has left the active slot, so waiting for B also
        // waits for the refusal.
        scene.Popups.Register("B", NavigationType.Queue);

        scene.UntilPopupShown("B");
        Assert.Same(asked, view.ConditionsAskedWith);
        Assert.False(view.SceneObject.ActiveSelf);
        // The conditions are checked before the loading overlay opens, so a refusal leaves no
        // trace of it in the events.
        Assert.DoesNotContain("overlay opening LoadingOverlay", scene.Events);
    }

    [Fact]
    public void Plain_parameters_get_the_default_loading_overlay_and_no_time_limit()
    {
        using var scene = new NavScene().Started();
        var view = AsyncView(scene);

        scene.Popups.Register(NavScene.Async);
        scene.Until(() => scene.Popups.ActiveView is not null, "the async popup to start");

        Assert.Equal(1, view.ConditionsAsked);
        // The request was made by content type alone, so the conditions are asked with null, yet
        // the view still ends up with parameters that carry the defaults.
        Assert.Null(view.ConditionsAskedWith);
        Assert.NotNull(view.PopupParams);
        Assert.Equal(AsyncPopupParams.NoTimeLimit, view.PopupParams.WaitTimeInSeconds);
        Assert.True(LoadingShown(scene));
        Assert.False(scene.Overlays.ActiveOverlayView!.OverlayParams!.AnimationEnabled);
    }

    [Fact]
    public void Plain_parameters_keep_their_callbacks_and_sorting_order_through_the_wrapping()
    {
        using var scene = new NavScene().Started();
        var view = AsyncView(scene);
        view.MarkInitialized();
        var opened = 0;
        // Starting from null keeps a callback that never ran apart from one that reported false;
        // either would fail the final assertion.
        bool? closedWith = null;
        var request = new PopupParams(NavScene.Async) { OpenCallback = () => opened++, CloseCallback = ok => closedWith = ok };

        scene.Popups.Register(request);
        scene.Until(() => scene.Events.Contains("popup opened AsyncPopup"), "the popup to open");
        Assert.Equal(1, opened);
        // The plain request sets no sorting order of its own, so its default must arrive unchanged
        // in the parameters the view receives.
        Assert.Equal(NavScene.PopupCanvasOrder + 5, view.PopupParams!.SortingOrder);

        // The success flag is set before closing because its value is what the close callback
        // receives.
        view.IsSuccess = true;
        scene.Popups.Close();
        scene.Until(() => scene.Popups.ActiveView is null, "the popup to close");
        Assert.True(closedWith);
    }

    [Fact]
    public void Closing_while_preparing_ends_the_preparation_so_the_popup_never_shows_later()
    {
        using var scene = new NavScene().Started();
        var view = AsyncView(scene);
        var opened = 0;
        view.Opening += () => opened++;

        scene.Popups.Register(new AsyncPopupParams(NavScene.Async));
        scene.Until(() => scene.Popups.ActiveView is not null, "the async popup to start");
        // CloseNow takes effect within the call: the overlay and the active view are checked with
        // no frame stepped in between, whereas after Close the tests wait.
        scene.Popups.CloseNow();
        Assert.False(LoadingShown(scene));
        Assert.Null(scene.Popups.ActiveView);

        view.MarkInitialized();
        scene.RunSeconds(1);
        Assert.Equal(0, opened);

        scene.Popups.Register(new AsyncPopupParams(NavScene.Async));
        // No second MarkInitialized is needed, since the readiness marked after the early close
        // still counts. The counter reaches 1 only through this second request.
        scene.Until(() => view.SceneObject.ActiveSelf, "the popup to show the second time", maxFrames: 30);
        Assert.Equal(1, opened);
    }

    [Fact]
    public void Closing_while_preparing_leaves_an_overlay_that_is_not_its_loading_overlay()
    {
        using var scene = new NavScene().Started();
        scene.Overlays.Open(NavScene.NoInternet);
        scene.RunSeconds(0.5);

        // Without a loading overlay of its own, the popup has nothing to close among the overlays,
        // so NoInternet must survive the early close.
        scene.Popups.Register(new AsyncPopupParams(NavScene.Async, showLoadingOverlay: false));
        scene.Until(() => scene.Popups.ActiveView is not null, "the async popup to start");
        scene.Popups.Close();
        scene.RunSeconds(0.5);

        Assert.True(scene.IsShown(NavScene.NoInternet));
        Assert.Equal(NavScene.NoInternet, scene.Overlays.ActiveView?.ContentType);
    }

    [Fact]
    public void Ready_content_does_not_wait_for_an_overlay_that_is_not_its_loading_overlay()
    {
        using var scene = new NavScene().Started();
        var view = AsyncView(scene);
        scene.Overlays.Open(NavScene.NoInternet);
        scene.RunSeconds(0.5);

        // No definition exists for this type, so opening the loading overlay fails with a logged
        // error and NoInternet stays the overlay on screen. A popup that waited for just any
        // overlay to go would exceed the 30 frames below.
        scene.Popups.Register(new AsyncPopupParams(NavScene.Async, loadingOverlayContentType: "MissingSpinner"));
        scene.Until(() => scene.Popups.ActiveView is not null, "the async popup to start");
        view.MarkInitialized();

        scene.Until(() => view.SceneObject.ActiveSelf, "the popup to show", maxFrames: 30);
        Assert.True(scene.IsShown(NavScene.NoInternet));
        Assert.Single(scene.Logged(LogLevel.Error, "Content Definition could NOT be found!"));
    }
}
