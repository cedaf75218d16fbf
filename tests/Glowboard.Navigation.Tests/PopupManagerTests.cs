/*
 * Exercises the popup wait list: which entry leaves next, when it leaves and what holds it back.
 * Register puts stack entries at the front and queue entries at the back; a routine opens the
 * front one when no popup shows, popups are switched on, the current panel admits it and panel
 * animations are over. A close restarts the routine one fixed step later; a panel that reports its
 * opening or a further registration also restarts it. Many tests keep a popup showing while the
 * list builds up, then read the leaving order with DrainPopups.
 */
using Glowboard.Engine;
using Glowboard.Navigation.Tests.Fixtures;
using ZantoNavigation.Models;

namespace Glowboard.Navigation.Tests;

public class PopupManagerTests
{
    /// <summary>
    /// X stays open, so whatever a test registers next has to wait and its order can be checked.
    /// The caller owns the scene and must dispose it.
    /// </summary>
    private static NavScene SceneWithX()
    {
        var scene = new NavScene().Started();
        scene.Popups.Register("X");
        scene.UntilPopupShown("X");
        return scene;
    }

    /// <summary>The shop panel shows, and its admission list names only popup A.</summary>
    private static NavScene OnShopAdmittingOnlyA()
    {
        var scene = new NavScene();
        // The list is keyed by panel and names the popups that may show there, so on the shop
        // panel A opens and B is held back. It is filled before Started, ahead of the managers'
        // first frame.
        scene.Popups.PanelBlackList.Add(NavScene.Shop, new ListContainer("A"));
        scene.Started();
        scene.Panels.Open(NavScene.Shop);
        return scene;
    }

    [Fact]
    public void Registered_while_a_popup_shows_stack_entries_leave_first_then_queue_entries_in_order()
    {
        using var scene = SceneWithX();

        scene.Popups.Register("A", NavigationType.Queue);
        scene.Popups.Register("B", NavigationType.Queue);
        scene.Popups.Register("C", NavigationType.Stack);
        scene.Frames(10);
        Assert.Equal("X", scene.Popups.ActiveView!.ContentType);

        // X was already showing and goes first. C went in front of the waiting queue entries
        // although it was registered last, and A and B keep their order.
        Assert.Equal(new[] { "X", "C", "A", "B" }, scene.DrainPopups());
        // The drain's final wait of 60 frames covers the deferred event, which must come once at
        // the end and not between popups.
        Assert.Single(scene.Events, "all popups closed");
    }

    [Fact]
    public void Two_stack_entries_leave_in_reverse_order()
    {
        using var scene = SceneWithX();

        // Registering without a navigation type acts as a stack entry, so the later E goes in
        // front of D.
        scene.Popups.Register("D");
        scene.Popups.Register("E");

        Assert.Equal(new[] { "X", "E", "D" }, scene.DrainPopups());
    }

    [Fact]
    public void The_next_popup_opens_one_fixed_step_after_the_close_and_never_inside_it()
    {
        using var scene = SceneWithX();
        scene.Popups.Register("A", NavigationType.Queue);
        scene.Frames(30);

        scene.Popups.CloseNow();
        var closedAt = scene.Host.Time.RealtimeSinceStartupAsDouble;
        Assert.Null(scene.Popups.ActiveView);
        scene.Step(0.019);
        Assert.Null(scene.Popups.ActiveView);

        scene.Until(() => scene.Popups.ActiveView is not null, "A");
        Assert.Equal("A", scene.Popups.ActiveView!.ContentType);
        Assert.True(scene.Host.Time.RealtimeSinceStartupAsDouble - closedAt >= Time.FixedDeltaTime);
    }

    [Fact]
    public void All_popups_closed_comes_once_after_the_deferred_restart_of_the_last_close()
    {
        using var scene = new NavScene().Started();
        scene.Popups.Register("A");
        scene.UntilPopupShown("A");
        scene.Frames(30);
        Assert.DoesNotContain("all popups closed", scene.Events);

        scene.Popups.Close();
        scene.Until(() => scene.Popups.ActiveView is null, "A to close");
        var closedAt = scene.Host.Time.RealtimeSinceStartupAsDouble;
        Assert.DoesNotContain("all popups closed", scene.Events);
        // One default frame is still too early: the list restarts only after a fixed step, and the
        // event follows when that restart finds nothing waiting.
        scene.Step();
        Assert.DoesNotContain("all popups closed", scene.Events);

        scene.Until(() => scene.Events.Contains("all popups closed"), "all popups closed", maxFrames: 10);
        Assert.True(scene.Host.Time.RealtimeSinceStartupAsDouble - closedAt >= Time.FixedDeltaTime);
        scene.Frames(30);
        Assert.Single(scene.Events, "all popups closed");
    }

    [Fact]
    public void With_popups_switched_off_a_registration_waits_in_front_until_they_are_switched_on()
    {
        using var scene = new NavScene().Started();
        scene.Popups.ShouldOpenPopup = false;
        var request = new PopupParams("A", NavigationType.Queue);

        scene.Popups.Register(request);
        scene.Frames(20);

        Assert.Null(scene.Popups.ActiveView);
        // The manager rewrites the caller's own object: a held-back Queue request becomes Stack,
        // so it goes back to the front and keeps its turn.
        Assert.Equal(NavigationType.Stack, request.NavigationType);
        Assert.True(scene.Popups.ExistsInQueue("A"));

        // The polling routine sees the switch at the end of this frame and opens at the end of the next.
        scene.Popups.ShouldOpenPopup = true;
        scene.Frames(2);
        Assert.Equal("A", scene.Popups.ActiveView?.ContentType);
        Assert.True(scene.Popups.IsQueueStackEmpty);
    }

    /// <summary>
    /// Force-show overrides the panel's list only; the switch still wins.
    /// </summary>
    [Fact]
    public void A_forced_popup_opens_on_a_panel_that_holds_it_back_but_not_while_popups_are_off()
    {
        using var scene = OnShopAdmittingOnlyA();

        scene.Popups.ShouldOpenPopup = false;
        scene.Popups.Register(new PopupParams("B", forceShow: true));
        scene.Frames(20);
        Assert.Null(scene.Popups.ActiveView);

        // While switched off, the held-back entry ended the routine; the next registration restarts it.
        scene.Popups.ShouldOpenPopup = true;
        scene.Frames(20);
        Assert.Null(scene.Popups.ActiveView);
        scene.Popups.Register("A", NavigationType.Queue);
        // B went back in front when it was held, so it leaves before A, whose registration woke
        // the routine.
        Assert.Equal(new[] { "B", "A" }, scene.DrainPopups());
    }

    [Fact]
    public void A_forced_popup_opens_at_once_on_a_panel_that_holds_it_back()
    {
        using var scene = OnShopAdmittingOnlyA();

        scene.Popups.Register(new PopupParams("B", forceShow: true));

        scene.UntilPopupShown("B");
    }

    [Fact]
    public void A_panel_admission_list_holds_other_popups_back_until_a_panel_opens()
    {
        using var scene = OnShopAdmittingOnlyA();
        var request = new PopupParams("B", NavigationType.Queue);

        scene.Popups.Register(request);
        scene.Frames(20);
        Assert.Null(scene.Popups.ActiveView);
        Assert.Equal(NavigationType.Stack, request.NavigationType);

        // An admitted popup still shows; the held-back one keeps waiting after it.
        scene.Popups.Register("A", NavigationType.Queue);
        scene.UntilPopupShown("A");
        scene.Popups.CloseNow();
        // Closing A restarts the list, but the shop still refuses B, so B must remain waiting
        // rather than be lost.
        scene.Frames(20);
        Assert.Null(scene.Popups.ActiveView);
        Assert.True(scene.Popups.ExistsInQueue("B"));

        // A panel that reports its opening restarts the wait list, and it admits B.
        scene.Panels.ChangePanel(NavScene.Reporting);
        scene.UntilPopupShown("B");
    }

    [Fact]
    public void A_panel_that_never_reports_opening_leaves_the_held_back_popup_for_the_next_registration()
    {
        using var scene = OnShopAdmittingOnlyA();
        scene.Popups.Register("B", NavigationType.Queue);
        scene.Frames(5);

        // The game panel would admit B, but it does not report its opening, so nothing restarts
        // the list here.
        scene.Panels.ChangePanel(NavScene.Game);
        scene.Frames(20);
        Assert.Null(scene.Popups.ActiveView);

        scene.Popups.Register("C", NavigationType.Queue);
        Assert.Equal(new[] { "B", "C" }, scene.DrainPopups());
    }

    [Fact]
    public void The_no_duplicate_list_discards_a_type_that_shows_or_waits()
    {
        using var scene = new NavScene();
        scene.Popups.NoDuplicateList.List.Add("A");
        scene.Started();
        var incoming = 0;
        scene.Popups.IncomingPopupScreen += () => incoming++;

        scene.Popups.Register("A");
        scene.UntilPopupShown("A");
        scene.Popups.Register("A");
        Assert.False(scene.Popups.ExistsInQueue("A"));

        scene.Popups.Register("X", NavigationType.Queue);
        scene.Popups.Register("B", NavigationType.Queue);
        scene.Popups.Register("B", NavigationType.Queue);
        scene.Popups.CloseNow();
        scene.UntilPopupShown("X");
        scene.Popups.Register("A", NavigationType.Queue);
        scene.Popups.Register(new AsyncPopupParams("A"));

        Assert.Equal(2, scene.Logged(LogLevel.Error, "Same content with type A exists in queue. Discarding...").Count);
        // Of seven registrations five are accepted: A, X, B, B, and A again once it neither shows
        // nor waits. The second A is refused because A is showing, the asynchronous A because A is
        // waiting. B is not on the list, so its repeat stays.
        Assert.Equal(5, incoming);
        Assert.Equal(new[] { "X", "B", "B", "A" }, scene.DrainPopups());
    }

    [Fact]
    public void Restore_needs_an_earlier_opening_and_then_comes_back_first_with_its_parameters()
    {
        using var scene = new NavScene().Started();
        Assert.False(scene.Popups.Restore("A"));
        Assert.Single(scene.Logged(LogLevel.Error, "ATTEMPTED TO RESTORE A POPUP NEVER OPENED BEFORE! THIS IS NOT ALLOWED!"));
        Assert.Null(scene.Popups.ActiveView);

        var closes = 0;
        var first = new PopupParams("A") { CloseCallback = _ => closes++ };
        scene.Popups.Register(first);
        scene.UntilPopupShown("A");
        scene.Popups.CloseNow();
        scene.Popups.Register("X");
        scene.UntilPopupShown("X");
        scene.Popups.Register("B", NavigationType.Queue);
        // Subscribed this late so that it counts the restore alone.
        var incoming = 0;
        scene.Popups.IncomingPopupScreen += () => incoming++;

        Assert.True(scene.Popups.Restore("A", "page 2"));

        Assert.Equal(1, incoming);
        // The restored A takes the front, ahead of B in the queue, but still waits for X to close.
        Assert.Equal(new[] { "X", "A", "B" }, scene.DrainPopups());
        var a = scene.Popup("A");
        Assert.Equal(1, a.Restores);
        Assert.Equal("page 2", a.LastRestoreInfo);
        Assert.Same(first, a.Params);
        // The restored popup reuses the first parameters, so their callback runs for both closes.
        Assert.Equal(2, closes);
    }

    [Fact]
    public void Restoring_a_type_that_names_no_popup_is_a_programming_error_and_throws()
    {
        using var scene = new NavScene().Started();
        var incoming = 0;
        scene.Popups.IncomingPopupScreen += () => incoming++;

        Assert.Throws<KeyNotFoundException>(() => scene.Popups.Restore("Nowhere"));
        // StrayOverlay is defined with the popup manager, so the lookup succeeds and the cast
        // fails; Nowhere already fails at the lookup.
        Assert.Throws<InvalidCastException>(() => scene.Popups.Restore("StrayOverlay"));

        Assert.Equal(0, incoming);
        Assert.True(scene.Popups.IsQueueStackEmpty);
        Assert.Empty(scene.Logged(LogLevel.Error, "ATTEMPTED TO RESTORE"));
    }

    [Fact]
    public void Opening_directly_shows_over_the_popup_that_shows_and_tracks_only_the_new_one()
    {
        using var scene = SceneWithX();

        var a = scene.Popups.Open("A");

        Assert.Same(scene.Views["A"], a);
        Assert.True(scene.IsShown("A"));
        // Direct opening skips the wait list and leaves X on screen, though only A is tracked as
        // active from now on.
        Assert.True(scene.IsShown("X"));
        Assert.Same(a, scene.Popups.ActiveView);
        Assert.Equal(NavScene.PopupCanvasOrder + 5, ((PopupParams)scene.Popups.ActiveParams!).SortingOrder);
        Assert.Equal(NavScene.PopupCanvasOrder + 5, scene.Popups.CurrentOrder);
    }

    [Fact]
    public void A_popup_opened_directly_over_itself_reports_its_close_once()
    {
        using var scene = new NavScene().Started();
        scene.Popups.Open("A");
        // A second opening of the same view must still lead to one close; a doubled close would
        // add a second event or log that ActiveView is null.
        scene.Popups.Open("A");

        scene.Popups.CloseNow();

        Assert.Single(scene.Events, "popup closed A");
        Assert.Empty(scene.Logged(LogLevel.Error, "ActiveView is NULL!"));
    }

    [Fact]
    public void Closing_by_type_only_closes_the_popup_that_shows()
    {
        using var scene = SceneWithX();

        // Both calls name a popup that is not the active one, so each logs a warning and X stays.
        scene.Popups.Close("A");
        scene.Popups.CloseNow("A");
        Assert.Equal(2, scene.Logged(LogLevel.Warning, "Popup is NOT active: A").Count);
        Assert.True(scene.IsShown("X"));

        scene.Popups.CloseNow("X");
        Assert.False(scene.IsShown("X"));
        Assert.Null(scene.Popups.ActiveView);

        scene.Popups.CloseButtonClicked();
        Assert.Single(scene.Logged(LogLevel.Error, "ActivePopupView is NULL!"));
    }

    [Fact]
    public void Undefined_or_wrong_kind_entries_are_consumed_and_the_rest_waits_for_the_next_restart()
    {
        using var scene = new NavScene().Started();
        // With popups off the entries pile up unopened. StrayOverlay, registered last as a stack
        // entry, ends up in front, then Nowhere, then B.
        scene.Popups.ShouldOpenPopup = false;
        scene.Popups.Register("B", NavigationType.Queue);
        scene.Popups.Register("Nowhere");
        scene.Popups.Register("StrayOverlay");
        scene.Popups.ShouldOpenPopup = true;
        scene.Frames(20);

        Assert.Single(scene.Logged(LogLevel.Error, "Content type StrayOverlay is not defined as a popup!"));
        Assert.Null(scene.Popups.ActiveView);
        Assert.False(scene.IsShown("StrayOverlay"));
        Assert.DoesNotContain(scene.Events, e => e.StartsWith("popup opening", StringComparison.Ordinal));

        // The next restart takes the next entry, and an undefined one is consumed in turn.
        scene.Popups.Register("C");
        // After C closes, the restart is used up on Nowhere, so no popup follows and the drain
        // ends with B still waiting.
        Assert.Equal(new[] { "C" }, scene.DrainPopups());
        Assert.Single(scene.Logged(LogLevel.Error, "Content Definition could NOT be found!"));
        Assert.True(scene.Popups.ExistsInQueue("B"));

        scene.Popups.Register("D");
        // D goes ahead of B; closing D restarts the list and this time B opens.
        Assert.Equal(new[] { "D", "B" }, scene.DrainPopups());
        Assert.Null(scene.Popups.ActiveView);
        Assert.Null(scene.Popups.ActiveParams);
    }

    [Fact]
    public void The_wait_list_waits_for_the_panel_entry_animations()
    {
        using var scene = new NavScene().Started();
        scene.Panels.Open(NavScene.Animated);

        scene.Popups.Register("A");
        // The animated panel reports unfinished animations until Finish is called, so these 20
        // frames must pass without a popup.
        scene.Frames(20);
        Assert.Null(scene.Popups.ActiveView);

        scene.View<AnimatedPanelView>(NavScene.Animated).Finish();
        scene.UntilPopupShown("A");
    }

    [Fact]
    public void Emptying_the_wait_list_drops_every_entry()
    {
        using var scene = SceneWithX();
        scene.Popups.Register("A");
        scene.Popups.Register("B");

        // Only waiting entries go; X is already showing and is still there to be closed.
        scene.Popups.EmptyQueue();

        Assert.True(scene.Popups.IsQueueStackEmpty);
        Assert.Equal(new[] { "X" }, scene.DrainPopups());
    }
}
