/*
 * Checks which source decides the quality setting when the client starts. A setting stored on the
 * device wins and ends the tuning, a usable server setting comes next and leaves it open, and
 * otherwise the quick tune measures the frame rate and may lower the setting. Each test prepares
 * preferences and the tracker answer through TuningContext, then runs frames at a chosen rate.
 * That rate is often slow enough to cause a change, so an unwanted measurement would show.
 */
using Glowboard.Engine;
using ZantoGM;

namespace Glowboard.Gm.Tests.Tuning;

/// <summary>Where the setting comes from at start: the stored one, the server's, or the quick tune's measurement.</summary>
public class LiveTuneStartTests
{
    /// <summary>
    /// The expected values fit 1 + 9 * fps/60, held to 1 to 10. At 30 fps that is 5.5, which goes
    /// to 6, and at 10 fps it is 2.5, which goes to 2, so halves go to the even number.
    /// </summary>
    [Theory]
    [InlineData(45, 8)]
    [InlineData(30, 6)]
    [InlineData(27, 5)]
    [InlineData(20, 4)]
    [InlineData(10, 2)]
    [InlineData(0, 1)]
    [InlineData(60, 10)]
    [InlineData(240, 10)]
    public void The_quick_tune_maps_the_frame_rate_to_a_setting_rounding_halves_to_even(float fps, int expected)
    {
        Assert.Equal(expected, ZanGmLiveTune.CalculateQualitySetting(fps, 60));
    }

    [Fact]
    public void A_slow_device_gets_a_lower_setting_and_resolution_from_the_quick_tune_but_nothing_is_stored()
    {
        using var t = new TuningContext();

        // 27 fps gives 1 + 9 * 0.45 = 5.05, hence setting 5.
        t.QuickTuneAt(27);

        Assert.Equal([5], t.Applied);
        Assert.Equal(5, t.State.CurrentQualitySetting);
        Assert.Equal(27, t.State.InitialFps);
        Assert.Equal((1280, 720), (t.Tune.InitialWidth, t.Tune.InitialHeight));
        // 13/18 of the starting size, halves to even.
        Assert.Equal((924, 520), t.Resolution);
        Assert.Equal([(924, 520)], t.ResolutionChanges);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(0, QualitySettings.VSyncCount);
        // The quick tune is only a first guess. The tuning stays open for later snapshots, so
        // nothing is stored or reported yet.
        Assert.False(t.Tune.IsTuningCompleted);
        Assert.False(PlayerPrefs.HasKey("qualitySetting"));
        Assert.True(t.Gm.LogsContain("QuickTune is finished. Average FPS: 27, QualitySetting: 5"));
        Assert.Empty(t.PerformanceReports);
    }

    [Fact]
    public void A_device_near_its_target_keeps_full_resolution()
    {
        using var t = new TuningContext();

        // The mapping would give 1 + 9 * 50/60 = 8.5, so setting 8, but a device this close to 60
        // fps is left at 10.
        t.QuickTuneAt(50);

        Assert.Empty(t.Applied);
        Assert.Equal((1280, 720), t.Resolution);
        // The reading is kept as the sample for setting 10 but does not count as the initial frame
        // rate, which stays at its unset value of -1.
        Assert.Equal(-1, t.State.InitialFps);
        Assert.Equal(50f, t.State.Samples[10], 3);
        Assert.False(PlayerPrefs.HasKey("qualitySetting"));
        Assert.True(t.Gm.LogsContain("Average FPS: 50, No need to QuickTune!"));
    }

    [Theory]
    [InlineData(7, 7, 1067, 600)]
    [InlineData(15, 10, 1280, 720)]
    [InlineData(0, 1, 640, 360)]
    public void A_stored_setting_is_applied_at_start_held_to_its_range_without_measuring(int stored, int applied, int width, int height)
    {
        // The preference has to be written before the controller is created, because the stored
        // setting is read at start.
        using var t = new TuningContext(beforeStart: () => PlayerPrefs.SetInt("qualitySetting", stored));

        // A measurement at 20 fps would give setting 4, so the stored values below could not pass
        // by accident.
        t.QuickTuneAt(20);

        Assert.Equal([applied], t.Applied);
        // The share of the starting size is 0.5 + 0.5 * (setting - 1)/9; for 7 that is 0.8333, and
        // 1280 * 0.8333 rounds to 1067.
        Assert.Equal((width, height), t.Resolution);
        Assert.True(t.Tune.IsTuningCompleted);
        Assert.Empty(t.State.Samples);
        Assert.Empty(t.PerformanceReports);
        // The log quotes the stored number before it is held to the range, so 15 is logged while
        // 10 is applied.
        Assert.True(t.Gm.LogsContain("Local Config will be applied. QualitySetting: " + stored));
    }

    /// <summary>
    /// The tracker may send the setting as a JSON string or as a number, and both must be read
    /// alike.
    /// </summary>
    [Theory]
    [InlineData("\"6\"")]
    [InlineData("6")]
    public void A_server_setting_is_applied_without_a_quick_tune_and_leaves_the_tuning_open(string qualitySetting)
    {
        using var t = new TuningContext(qualitySetting);

        t.QuickTuneAt(20);

        Assert.Equal([6], t.Applied);
        Assert.Equal(LiveTuneSource.Remote, t.State.Source);
        Assert.True(t.State.IsConfigApplied);
        // Unlike a stored setting, the server's is a starting point that later snapshots may still
        // change.
        Assert.False(t.Tune.IsTuningCompleted);
        Assert.Empty(t.State.Samples);
        Assert.True(t.Gm.LogsContain("Received QualitySetting from Server. QualitySetting: 6"));
    }

    [Theory]
    [InlineData("\"x\"", "Server returned MALFORMED QualitySetting")]
    [InlineData(null, "Server did NOT return any QualitySetting")]
    public void Without_a_usable_server_setting_the_quick_tune_measures(string? qualitySetting, string line)
    {
        // With null the field is left out of the tracker's answer altogether, while "x" is present
        // but is not a number.
        using var t = new TuningContext(qualitySetting);

        t.QuickTuneAt(32);

        Assert.True(t.Gm.LogsContain(line));
        Assert.Equal([6], t.Applied);
        Assert.Equal(LiveTuneSource.None, t.State.Source);
    }

    /// <summary>
    /// A device switch of -1 means that no preference is written, so the first row tests the
    /// server's flag alone and the second the device's alone.
    /// </summary>
    [Theory]
    [InlineData(false, -1)]
    [InlineData(true, 0)]
    public void Tuning_switched_off_by_the_server_or_the_device_measures_and_applies_nothing(bool serverEnables, int deviceSwitch)
    {
        using var t = new TuningContext("4", serverEnables,
            beforeStart: () => { if (deviceSwitch >= 0) PlayerPrefs.SetInt("LiveTuneEnabled", deviceSwitch); });

        t.QuickTuneAt(20);
        // A snapshot asked for directly must be ignored too; the 1.5 seconds that follow would be
        // enough for it to finish.
        t.Tune.TakeSnapshot(1);
        t.RunAt(20, 1.5);

        Assert.False(t.Tune.IsLiveTuneEnabled);
        Assert.Empty(t.Applied);
        // The starting size stays at zero because it is recorded only when tuning starts.
        Assert.Equal(0, t.Tune.InitialWidth);
        Assert.Equal(0, t.Tune.InitialHeight);
        Assert.Empty(t.State.Samples);
        Assert.True(t.Gm.LogsContain("LiveTune is DISABLED"));
    }

    [Fact]
    public void The_device_switch_is_stored_and_read_back()
    {
        using var t = new TuningContext("4", beforeStart: () => PlayerPrefs.SetInt("qualitySetting", 8));

        t.Tune.IsLiveTuneEnabled = false;

        // The switch is kept as 0 or 1, and the default of -1 separates a stored "off" from a
        // missing key.
        Assert.Equal(0, PlayerPrefs.GetInt("LiveTuneEnabled", -1));
        Assert.False(t.Tune.IsLiveTuneEnabled);
        t.Tune.IsLiveTuneEnabled = true;
        Assert.Equal(1, PlayerPrefs.GetInt("LiveTuneEnabled", -1));
        Assert.True(t.Tune.IsLiveTuneEnabled);
    }
}
