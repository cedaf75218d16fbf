/*
 * Checks how an applied quality setting changes the drawing resolution while the window keeps its
 * size. The tuner holds the setting to 1 to 10 and raises it as applied; the controller's handler
 * then turns it into a share of the starting size, from one half at 1 to the whole at 10. Most
 * tests let the server's setting take effect in a few frames before asking for another. The rest
 * cover window resizes, a destroyed controller and a starting size that was not recorded.
 */
namespace Glowboard.Gm.Tests.Tuning;

/// <summary>The GM controller's quality handler: a setting becomes a drawing resolution as a share of the starting size.</summary>
public class QualityHandlerTests
{
    [Fact]
    public void Setting_5_on_a_1080_by_2340_screen_draws_at_780_by_1690_and_full_resolution_changes_nothing()
    {
        // Setting 5 gives 0.5 + 0.5 * 4/9 = 13/18, so 1080 becomes 780 and 2340 becomes 1690 with
        // nothing to round.
        using var t = new TuningContext("5", width: 1080, height: 2340);
        t.RunAt(64, 0.1);

        Assert.Equal((780, 1690), t.Resolution);
        Assert.Equal([(780, 1690)], t.ResolutionChanges);
        // The window keeps its size; only the drawing is smaller.
        Assert.Equal((1080, 2340), (t.Gm.Host.Engine.Screen.WindowWidth, t.Gm.Host.Engine.Screen.WindowHeight));
        Assert.True(t.Gm.LogsContain("[ZanGmController] [ApplyQualitySettings]: QualitySetting: 5Multiplier: 0.7222222"));
        Assert.True(t.Gm.LogsContain("Resolution is set. W: 780, H: 1690"));
        Assert.True(t.Gm.LogsContain("Resolution is changed!"));

        t.Tune.SetQualitySetting(10);

        Assert.Equal((1080, 2340), t.Resolution);
        // Going back to full size raises no further change event, so a listener that follows only
        // the event does not hear of it.
        Assert.Single(t.ResolutionChanges);
        Assert.True(t.Gm.LogsContain("Resolution is set. W: 1080, H: 2340"));
    }

    [Theory]
    [InlineData(12, 10)]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    public void A_setting_out_of_range_is_held_to_1_to_10(int asked, int applied)
    {
        using var t = new TuningContext("6");
        t.RunAt(64, 0.1);

        t.Tune.SetQualitySetting(asked);

        Assert.Equal(applied, t.Applied[^1]);
        Assert.Equal(applied, t.State.CurrentQualitySetting);
        // The previous setting is the server's 6, not the number asked for, so going back lands on
        // a setting that was really in use.
        Assert.Equal(6, t.State.PreviousQualitySetting);
    }

    [Fact]
    public void The_same_setting_again_is_applied_again_without_touching_the_previous_one()
    {
        using var t = new TuningContext("6");
        t.RunAt(64, 0.1);

        t.Tune.SetQualitySetting(6);

        Assert.Equal([6, 6], t.Applied);
        // The previous setting is still the 10 from before the server's 6. Overwriting it with 6
        // would lose the value the tuner can go back to.
        Assert.Equal(10, t.State.PreviousQualitySetting);
    }

    [Fact]
    public void A_later_window_resize_keeps_the_chosen_share_and_a_minimised_window_changes_nothing()
    {
        using var t = new TuningContext("1");
        t.RunAt(64, 0.1);
        var screen = t.Gm.Host.Engine.Screen;
        Assert.Equal((640, 360), t.Resolution);

        // The share of one half is taken again from the new window size, giving 960 by 540.
        screen.SetWindowSize(1920, 1080);
        Assert.Equal((960, 540), t.Resolution);
        // A size of zero is what a minimised window reports; taking it over would leave nothing to
        // draw on, so the last real size stays.
        screen.SetWindowSize(0, 0);
        Assert.Equal((1920, 1080), (screen.WindowWidth, screen.WindowHeight));
        Assert.Equal((960, 540), t.Resolution);
        t.RunAt(64, 0.1);
    }

    [Fact]
    public void A_destroyed_controller_no_longer_changes_the_resolution()
    {
        using var t = new TuningContext("6");
        t.RunAt(64, 0.1);
        var drawn = t.Resolution;

        Glowboard.Engine.EngineObject.Destroy(t.Gm.Controller!.SceneObject);
        // Frames run after Destroy so that the removal has taken effect before the next setting is
        // applied.
        t.RunAt(64, 0.1);
        t.Tune.SetQualitySetting(2);

        // The tuner works on without the controller and still raises the setting as applied; only
        // the handler that changes the drawing is gone.
        Assert.Equal(2, t.Applied[^1]);
        Assert.Equal(drawn, t.Resolution);
        Assert.Single(t.ResolutionChanges);
    }

    [Fact]
    public void A_setting_applied_before_tuning_recorded_the_starting_size_leaves_the_drawing_alone()
    {
        // With live tuning off the starting size is not recorded, so the handler has no base for a
        // share and must skip the change.
        using var t = new TuningContext(liveTuneEnabled: false);

        t.Tune.SetQualitySetting(4);

        Assert.Equal((1280, 720), t.Resolution);
        Assert.Empty(t.ResolutionChanges);
        Assert.True(t.Gm.LogsContain("Resolution is NOT set: the initial resolution is not recorded yet."));
    }
}
