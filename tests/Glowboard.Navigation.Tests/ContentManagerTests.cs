/*
 * Checks the behaviour that content managers share, using the panel and popup managers as
 * examples: which set of definitions is in use, how definitions are added and looked up by view
 * class, and what is announced when content opens and closes. Mistakes such as an unknown
 * variation or a duplicate type are logged and survived, so many tests pair a state check with a
 * scene.Logged check. Some scenes are left unstarted at first because definitions are indexed by
 * view class at start.
 */
using Glowboard.Engine;
using Glowboard.Navigation.Tests.Fixtures;
using ZantoNavigation;

namespace Glowboard.Navigation.Tests;

public class ContentManagerTests
{
    /// <summary>
    /// Exposes the selected variation as a field, so that a test can switch it after reading the
    /// default definitions.
    /// </summary>
    private sealed class VariantPanelManager : PanelManager
    {
        public string Selected = DefaultVariation;

        protected override string SelectedVariation => Selected;
    }

    [Theory]
    [InlineData("", "Selected variation string is null or empty. Fallback to Default.")]
    [InlineData("Winter", "Variation Winter definitions does not exist. Fallback to Default.")]
    public void Unknown_variations_fall_back_to_the_default_definitions(string selected, string message)
    {
        using var scene = new NavScene();
        var manager = new SceneObject("Variant").AddComponent<VariantPanelManager>();
        // Read while Selected is still the default; this reference is what the fallback must
        // return after the switch.
        var defaults = manager.Definitions;
        manager.Selected = selected;

        Assert.Same(defaults, manager.Definitions);
        Assert.Single(scene.Logged(LogLevel.Error, message));
    }

    [Fact]
    public void Added_definitions_go_to_their_variation_and_never_replace_one()
    {
        using var scene = new NavScene().Started();
        var extra = new SceneObject("Extra").AddComponent<GamePanelView>();

        scene.Panels.AddDefinition(NavScene.Game, extra);
        scene.Panels.AddDefinition("Seasonal", extra, "Winter");

        // A duplicate type is refused with an error and the first view stays, whereas an unknown
        // variation is created with only a warning.
        Assert.Single(scene.Logged(LogLevel.Error, "GamePanel alreadys EXISTS in definitions!"));
        Assert.Single(scene.Logged(LogLevel.Warning, "Variation Winter does not exist. Adding new."));
        Assert.Same(scene.Views[NavScene.Game], scene.Panels.Definitions[NavScene.Game]);
        Assert.Same(extra, scene.Panels.Variations["Winter"]["Seasonal"]);

        // Only the selected variation's content can open.
        Assert.Null(scene.Panels.Open("Seasonal"));
        Assert.Single(scene.Logged(LogLevel.Error, "Content Definition could NOT be found!"));
    }

    [Fact]
    public void Definitions_are_found_by_view_class_once_the_manager_started()
    {
        using var scene = new NavScene().Started();

        Assert.Same(scene.Views["B"], scene.Popups.GetDefinition<PopupB>());
        // A view class without a definition throws instead of returning null.
        Assert.Throws<KeyNotFoundException>(() => scene.Popups.GetDefinition<MyPopup>());
    }

    [Fact]
    public void Two_types_sharing_a_view_class_keep_the_first_and_say_so()
    {
        using var scene = new NavScene();
        var twin = new SceneObject("Twin", scene.PopupRoot.Transform);
        twin.SetActive(false);
        // The twin has to be added before Started, since that is when the lookup by class is built
        // and the clash between the two PopupB views is noticed.
        scene.Popups.Definitions.Add("Twin", twin.AddComponent<PopupB>());

        scene.Started();

        Assert.Same(scene.Views["B"], scene.Popups.GetDefinition<PopupB>());
        Assert.Single(scene.Logged(LogLevel.Error, "Twin uses the view class PopupB of B"));
    }

    [Fact]
    public void A_view_reporting_while_nothing_is_active_is_ignored()
    {
        using var scene = new NavScene().Started();

        scene.Panels.ContentOpened();
        scene.Panels.ContentClosed(true);

        // Each of the two calls logs its own error, and neither announces an event.
        Assert.Equal(2, scene.Logged(LogLevel.Error, "ActiveView is NULL!").Count);
        Assert.Empty(scene.Events);
    }

    [Fact]
    public void Opening_and_closing_are_announced_in_order_and_leave_nothing_active()
    {
        using var scene = new NavScene().Started();
        var changed = new List<string>();
        // Collects the content type passed with each change. Opening then closing yields a single
        // entry, so closing does not raise the event.
        scene.Panels.ActiveViewChanged += changed.Add;

        // No frames are stepped between or after these calls, so all four announcements must come
        // from within Open and Close.
        scene.Panels.Open(NavScene.Reporting);
        scene.Panels.Close();

        Assert.Equal(new[] { "panel opening ReportingPanel", "panel opened ReportingPanel", "panel closing ReportingPanel", "panel closed ReportingPanel" }, scene.Events);
        Assert.Equal(new[] { NavScene.Reporting }, changed);
        Assert.Single(scene.Logged(LogLevel.Info, "Content Opened: ReportingPanel"));
        // After the close, no known type may still compare as the active one, the panel just
        // closed included.
        foreach (var type in scene.Views.Keys) Assert.False(scene.Panels.CompareActiveContentType(type));
    }
}
