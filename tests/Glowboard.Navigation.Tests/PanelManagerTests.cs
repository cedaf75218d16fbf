/*
 * Checks the panel manager's contract: one panel at a time, opening inside the call, changing by
 * closing now and opening a fixed step later, and refusing bad requests without getting stuck.
 * Each test starts its own NavScene, calls the manager, then compares what it returns with view
 * visibility, the log or the ordered event list. GamePanelView and ShopPanelView do not report
 * that they opened, so their openings leave an "opening" entry and no "opened" one.
 */
using Glowboard.Engine;
using Glowboard.Navigation.Tests.Fixtures;
using ZantoNavigation;
using ZantoNavigation.Models;

namespace Glowboard.Navigation.Tests;

public class PanelManagerTests
{
    [Fact]
    public void Opening_a_panel_while_another_shows_is_refused_and_names_the_one_showing()
    {
        using var scene = new NavScene().Started();

        var game = scene.Panels.Open(NavScene.Game);
        // The refusal shows in three places: a null result, an error naming the current panel and
        // no event for the shop.
        var shop = scene.Panels.Open(NavScene.Shop);

        Assert.Same(scene.Views[NavScene.Game], game);
        Assert.Null(shop);
        Assert.True(scene.IsShown(NavScene.Game));
        Assert.False(scene.IsShown(NavScene.Shop));
        Assert.Single(scene.Logged(LogLevel.Error, "GamePanel is ALREADY opened. Close it or use ChangePanel"));
        Assert.True(scene.Panels.CompareActiveContentType(NavScene.Game));
        Assert.Equal(new[] { "panel opening GamePanel" }, scene.Events);
    }

    [Fact]
    public void Change_with_no_panel_opens_inside_the_call()
    {
        using var scene = new NavScene().Started();

        // No frame is stepped after this call, so the assertions fail if the opening is deferred.
        scene.Panels.ChangePanel(NavScene.Game);

        Assert.True(scene.IsShown(NavScene.Game));
        Assert.Same(scene.Views[NavScene.Game], scene.Panels.ActivePanelView);
    }

    [Fact]
    public void Change_hides_the_current_panel_at_once_and_opens_the_next_one_fixed_step_later()
    {
        using var scene = new NavScene().Started();
        scene.Panels.Open(NavScene.Game);
        scene.Events.Clear();

        scene.Panels.ChangePanel(NavScene.Shop);

        Assert.False(scene.IsShown(NavScene.Game));
        Assert.Null(scene.Panels.ActiveView);
        Assert.Same(scene.Views[NavScene.Game], scene.Panels.PreviousPanelView);
        Assert.Equal(new[] { "panel closing GamePanel", "panel closed GamePanel" }, scene.Events);

        // 0.019 seconds is just short of the fixed step and 0.019 + 0.002 = 0.021 is just past it,
        // so the pair pins the opening to that boundary.
        scene.Step(0.019);
        Assert.False(scene.IsShown(NavScene.Shop));
        scene.Step(0.002);
        Assert.True(scene.IsShown(NavScene.Shop));
        Assert.Equal("panel opening ShopPanel", scene.Events[^1]);
    }

    [Fact]
    public void Changing_to_the_panel_shown_keeps_it_and_drops_the_new_parameters()
    {
        using var scene = new NavScene().Started();
        // Two parameter objects for the same type tell keeping the panel apart from reopening it:
        // the manager and the view must both still hold the first one after five more frames.
        var first = new PanelParams(NavScene.Game);
        scene.Panels.ChangePanel(first);

        scene.Panels.ChangePanel(new PanelParams(NavScene.Game));
        scene.Frames(5);

        Assert.Same(first, scene.Panels.ActiveParams);
        Assert.Same(first, scene.Panels.ActivePanelView!.Params);
        Assert.Equal(new[] { "panel opening GamePanel" }, scene.Events);
    }

    [Fact]
    public void Closing_reports_the_outcome_and_closing_with_nothing_active_is_silent()
    {
        using var scene = new NavScene().Started();
        // Starts as null so that a callback that never ran fails the check just as one that
        // reported false does.
        bool? outcome = null;
        scene.Panels.Open(new PanelParams(NavScene.Game) { CloseCallback = ok => outcome = ok });
        scene.View<PanelView>(NavScene.Game).IsSuccess = true;

        scene.Panels.Close();
        Assert.True(outcome);
        Assert.False(scene.IsShown(NavScene.Game));

        scene.Events.Clear();
        var lines = scene.Lines.Count;
        scene.Panels.Close();
        Assert.Empty(scene.Events);
        Assert.Equal(lines, scene.Lines.Count);
    }

    [Fact]
    public void Close_and_do_runs_at_once_with_nothing_active()
    {
        using var scene = new NavScene().Started();
        var ran = false;
        scene.Panels.CloseAndDo(() => ran = true);
        Assert.True(ran);
    }

    [Fact]
    public void Bad_requests_log_and_leave_the_manager_idle()
    {
        using var scene = new NavScene().Started();

        Assert.Null(scene.Panels.Open("Nowhere"));
        Assert.Null(scene.Panels.Open((PanelParams?)null));
        Assert.Null(scene.Panels.Open("StrayPopup"));
        scene.Panels.ChangePanel((PanelParams?)null);

        Assert.Single(scene.Logged(LogLevel.Error, "Content Definition could NOT be found!"));
        // One comes from Open and one from ChangePanel; the casts pick the parameter overload for
        // null.
        Assert.Equal(2, scene.Logged(LogLevel.Error, "Content Params could NOT be found!").Count);
        Assert.Single(scene.Logged(LogLevel.Error, "Content type StrayPopup is not defined as a panel!"));
        Assert.Null(scene.Panels.ActiveView);
        Assert.Null(scene.Panels.ActiveParams);
        Assert.False(scene.IsShown("StrayPopup"));
        Assert.Empty(scene.Events);

        // The manager still works afterwards.
        Assert.NotNull(scene.Panels.Open(NavScene.Game));
    }

    /// <summary>
    /// A view that is defined but is no panel gives null; a missing definition throws.
    /// </summary>
    [Fact]
    public void Panel_view_lookup_throws_only_for_an_undefined_type()
    {
        using var scene = new NavScene().Started();

        Assert.Same(scene.Views[NavScene.Game], scene.Panels.GetPanelView(NavScene.Game));
        Assert.Null(scene.Panels.GetPanelView("StrayPopup"));
        var error = Assert.Throws<ArgumentException>(() => scene.Panels.GetPanelView("Nowhere"));
        Assert.Equal("Content type Nowhere is not defined as a panel!", error.Message);
    }

    [Fact]
    public void Nav_finds_the_manager_of_a_newly_loaded_scene()
    {
        using var scene = new NavScene().Started();
        Assert.Same(scene.Panels, Nav.Panel);

        EngineObject.Destroy(scene.PanelRoot);
        // After a frame the destroyed manager must no longer be handed out by Nav.
        scene.Step();
        Assert.Null(Nav.Panel);

        // This manager stands outside the fixture's canvas and is found without stepping a frame
        // or registering it.
        var next = new SceneObject("NextScenePanels").AddComponent<PanelManager>();
        Assert.Same(next, Nav.Panel);
    }

    [Fact]
    public void Panel_parameters_come_back_as_a_copy()
    {
        using var scene = new NavScene().Started();
        var given = new PanelParams(NavScene.Game);
        scene.Panels.Open(given);

        // The caller gets its own object, so replacing a property on it leaves the open panel's
        // parameters alone.
        var copy = scene.View<GamePanelView>(NavScene.Game).GetParameters();

        Assert.NotNull(copy);
        Assert.NotSame(given, copy);
        Assert.Equal(NavScene.Game, copy.ContentType);
    }
}
