/*
 * Drives the live tuner through snapshots taken at chosen frame rates and checks the decision it
 * takes from them. Evaluate leads a TuningContext through a fixed order: server setting, changed
 * setting, baseline snapshot, second snapshot, with ApplyResult after each snapshot. The tests
 * then read the outcome from the log, the tuner state, the stored preferences and the recorded
 * completions. The later tests cover calls out of turn, a return to a setting already measured,
 * and the performance report that follows a finished tuning.
 */
using Glowboard.Engine;
using Glowboard.Gm.Tests.Support;
using Glowboard.TestSupport;
using ZantoGM;

namespace Glowboard.Gm.Tests.Tuning;

/// <summary>The evaluation of snapshots: each row of the decision table, the loop branch and the performance report.</summary>
public class ApplyResultTests
{
    /// <summary>
    /// Brings the tuner to setting <paramref name="cur"/> coming from <paramref name="prev"/> (the server's setting),
    /// with a first snapshot at <paramref name="previousFps"/> that the evaluation only takes note of, then a second
    /// at <paramref name="lastFps"/>, and evaluates it.
    /// </summary>
    private static TuningContext Evaluate(int prev, int cur, float previousFps, float lastFps)
    {
        var t = new TuningContext(prev.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // These frames let the client apply the server's setting first; otherwise prev would not
        // be the setting that the next call moves away from.
        t.RunAt(64, 0.1);
        // This records prev as the previous setting, which the rows use to go back or to aim
        // between the two values.
        t.Tune.SetQualitySetting(cur);
        t.Snapshot(previousFps);
        t.Tune.ApplyResult();
        // The first evaluation has no earlier frame rate to compare with, so it must leave the
        // setting alone. This check proves that the second snapshot is the one being judged.
        Assert.True(t.Gm.LogsContain("Config applied but previous snapshot is NOT available. Wait for next capture."));
        t.Snapshot(lastFps);
        t.Tune.ApplyResult();
        return t;
    }

    // Frame rates whose frame length round-trips exactly in single precision, so the ratios below are exact.
    [Theory]
    [InlineData(10, 6, 32, 58, "Target FPS is reached. But There was too big difference try higher value", 8, false, 60)]
    [InlineData(7, 6, 32, 58, "Target FPS is reached. But There was too big difference try higher value", 7, false, 60)]
    // An increase of 0.3f is above 0.3 once widened to double.
    [InlineData(10, 6, 40, 58, "Target FPS is reached. But There was too big difference try higher value", 8, false, 60)]
    [InlineData(10, 6, 42, 58, "Target FPS is reached", 6, true, 60)]
    [InlineData(10, 8, 54, 55, "Target FPS is reached", 8, true, 60)]
    // A ratio of 0.9f is not above 0.9f in single precision.
    [InlineData(10, 8, 54, 54, "Nothing changed on last try, stay! targetFrameRate:54", 8, true, 60)]
    [InlineData(10, 8, 46, 48, "Nothing changed on last try, stay! targetFrameRate:48", 8, true, 60)]
    // An increase of 0.05f is not below 0.05 in double precision: it counts as better.
    [InlineData(10, 8, 45, 48, "Got better", 7, false, 60)]
    [InlineData(10, 8, 50, 32, "Gone too bad, try lower value", 9, false, 60)]
    [InlineData(9, 8, 50, 32, "Gone too bad, try lower value", 7, false, 60)]
    // An increase of -0.2f is below -0.2 once widened.
    [InlineData(10, 8, 50, 38, "Gone too bad, try lower value", 9, false, 60)]
    [InlineData(10, 8, 51, 45, "Gone a little bad, go back and stay", 10, true, 60)]
    // An increase of -0.05f is below -0.05 once widened.
    [InlineData(10, 8, 48, 45, "Gone a little bad, go back and stay", 10, true, 60)]
    [InlineData(10, 8, 32, 40, "Got better", 7, false, 60)]
    [InlineData(10, 7, 40, 50, "Got better", 6, false, 60)]
    // Weak devices: 20 fps or less, or 40 or less at setting 5 or below, aim at 30 from then on.
    [InlineData(10, 8, 10, 16, "Got better", 6, false, 30)]
    [InlineData(10, 5, 34, 36, "Target FPS is reached", 5, true, 30)]
    public void Each_row_of_the_decision_table(int prev, int cur, float previousFps, float lastFps, string line, int setting, bool completed, int targetFps)
    {
        using var t = Evaluate(prev, cur, previousFps, lastFps);

        // The search looks for a substring in the whole log, and "Target FPS is reached" is also
        // the start of the longer "too big difference" line. The setting and completion checks
        // below tell those two rows apart.
        Assert.True(t.Gm.LogsContain("[ZanGmLiveTune] : " + line), "expected: " + line);
        Assert.Equal(setting, t.State.CurrentQualitySetting);
        Assert.Equal(completed, t.Tune.IsTuningCompleted);
        // The ratios use this target. With 10 then 16 fps the target drops to 30, so the increase
        // is 6/30 = 0.2 and counts as better.
        Assert.Equal(targetFps, t.State.TargetFps);
        // The setting is raised as applied even in rows that end up keeping the current one.
        Assert.Equal(setting, t.Applied[^1]);
        if (completed)
        {
            // The default of -1 lies outside the range of settings, so a missing key fails here.
            Assert.Equal(setting, PlayerPrefs.GetInt("qualitySetting", -1));
            // On completion the frame rate is capped at the last measured value instead of the
            // target; 58 fps against a target of 60 leaves 58.
            Assert.Equal((int)lastFps, Application.TargetFrameRate);
            var (finalSetting, finalFps, source) = Assert.Single(t.Completions);
            Assert.Equal((setting, (int)lastFps), (finalSetting, finalFps));
            // Ending on prev means ending on the server's own setting, so the source stays Remote,
            // as when 10 to 8 turns out worse and goes back to 10. A setting the tuner moved to
            // itself counts as Runtime.
            Assert.Equal(setting == prev ? LiveTuneSource.Remote : LiveTuneSource.Runtime, source);
        }
        else
        {
            // An open tuning stores nothing, so an unfinished result is not taken for a final one
            // at the next start.
            Assert.False(PlayerPrefs.HasKey("qualitySetting"));
            Assert.Equal(targetFps, Application.TargetFrameRate);
            Assert.Empty(t.Completions);
        }
    }

    [Fact]
    public void The_evaluation_explains_its_figures()
    {
        // Both figures are shares of the target of 60: 40/60 = 0.6666667 and (40 - 32)/60 =
        // 0.13333334.
        using var t = Evaluate(10, 8, 32, 40);

        Assert.True(t.Gm.LogsContain("FpsToTarget: 0.6666667,\nIncreaseInLastTry: 0.13333334,\nFpsOnPreviousSnapshot: 32,\nCurrentQualitySetting: 8"));
    }

    [Fact]
    public void Evaluating_without_a_snapshot_or_after_completion_changes_nothing()
    {
        using var t = new TuningContext();
        // At 64 fps the quick tune has nothing to lower, so no snapshot is waiting when
        // ApplyResult is called next.
        t.QuickTuneAt(64);

        t.Tune.ApplyResult();
        Assert.True(t.Gm.LogsContain("No Snapshot to Apply"));

        t.Snapshot(42);
        // Without a quick tune result, the first snapshot supplies the initial frame rate.
        Assert.Equal(42, t.State.InitialFps);
        // A snapshot that has not been evaluated blocks a new one, so its reading cannot be
        // overwritten before ApplyResult has used it.
        t.Tune.TakeSnapshot(1);
        Assert.True(t.Gm.LogsContain("There is unapplied results. Snapshot will NOT be taken"));
        t.Tune.ApplyResult();
        Assert.True(t.Gm.LogsContain("Got better"));
        // From 42 to 58 the increase is 16/60 = 0.267, under the 0.3 that would call for another
        // try, and 58/60 is above 0.9, so the tuning completes.
        t.Snapshot(58);
        t.Tune.ApplyResult();
        Assert.True(t.Tune.IsTuningCompleted);
        var applied = t.Applied.Count;

        t.Tune.ApplyResult();
        t.Tune.TakeSnapshot(1);
        // One and a half seconds outlast a one-second snapshot, so a sampling wrongly started
        // after completion would have ended and shown its effect.
        t.RunAt(64, 1.5);

        Assert.True(t.Gm.LogsContain("Tuning is already completed"));
        Assert.Equal(applied, t.Applied.Count);
    }

    [Fact]
    public void Revisiting_a_measured_setting_ends_the_tuning_with_the_best_sample_and_reports_once()
    {
        using var t = new TuningContext();
        // 32 fps maps to 1 + 9 * 32/60 = 5.8, which rounds to setting 6.
        t.QuickTuneAt(32);
        Assert.Equal(6, t.State.CurrentQualitySetting);

        // The step from 32 to 48 is 16/60 = 0.267 at a ratio of 0.8, so it is better but short of
        // the target, and the tuner tries 5.
        t.Snapshot(48);
        t.Tune.ApplyResult();
        Assert.Equal(5, t.State.CurrentQualitySetting);
        // The drop from 48 to 45 is -0.05, which counts as a little bad and points back to setting
        // 6. That setting already has a sample, which is the loop.
        t.Snapshot(45);
        t.Tune.ApplyResult();
        // Waiting for the request alone is not enough: the report routine must also have left the
        // scheduler, so that the answer has been handled and logged.
        t.Gm.WaitFor(() => t.PerformanceReports.Any() && !ZantoCoroutine.CoroutineController.Coroutines.Keys.Any(k => k.Contains("PerformanceReport", StringComparison.Ordinal)), "the performance report");
        // The extra half second gives a second report time to arrive, so that the single-report
        // check below means something.
        t.RunAt(64, 0.5);

        Assert.True(t.Gm.LogsContain("We are in a loop, choose best sample and continue"));
        Assert.True(t.Gm.LogsContain("## BEST SAMPLE: QualitySetting: 6, FPS: 48"));
        Assert.Equal(6, t.State.CurrentQualitySetting);
        Assert.Equal(6, PlayerPrefs.GetInt("qualitySetting", -1));
        // The cap comes from the best sample, 48, and not from the last reading of 45.
        Assert.Equal(48, Application.TargetFrameRate);
        // The loop finalizes, then the row finalizes again: two completions, one report.
        Assert.Equal([(6, 48, LiveTuneSource.Runtime), (6, 48, LiveTuneSource.Runtime)], t.Completions);
        var report = Assert.Single(t.PerformanceReports);
        // The comparison is ordered, so moving a form field fails the test as well as adding or
        // dropping one.
        Assert.Equal(
            ["clientApiVersion", "secretKey", "gameId", "deviceModel", "deviceOs", "qualitySetting", "initialFps", "finalFps"],
            report.Form.Select(f => f.Key));
        Assert.Equal(GmTestContext.Secret, report.FormValue("secretKey"));
        Assert.Equal("42", report.FormValue("gameId"));
        Assert.Equal("Test Model", report.FormValue("deviceModel"));
        Assert.Equal("Test OS 1.0", report.FormValue("deviceOs"));
        // The initial frame rate is the quick tune's 32, measured before any setting was lowered.
        Assert.Equal(("6", "32", "48"), (report.FormValue("qualitySetting"), report.FormValue("initialFps"), report.FormValue("finalFps")));
        Assert.True(t.Gm.LogsContain("Performance report is sent!"));
        Assert.True(t.Gm.LogsContain("Best value for Quality Setting is: 6, best FPS available: 48"));
    }

    /// <summary>
    /// The first row is refused for its HTTP status although its return code is 0; the second has a
    /// good status but a return code other than 0.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"ServerReturnCode\":0}", "Performance report REJECTED! responseCode: 500 errorCode: {\"ServerReturnCode\":0}")]
    [InlineData(200, "{\"ServerReturnCode\":3}", "Server Error! ServerReturnCode: 3")]
    public void A_refused_report_is_logged_and_the_result_stays_stored(int status, string body, string line)
    {
        // The server's setting 8 is kept: the first snapshot is the baseline, and the second rises
        // by 16/60 = 0.267 to reach the target.
        using var t = new TuningContext("8", performanceAnswer: ScriptedResponse.Json(body, status));
        t.RunAt(64, 0.1);
        t.Snapshot(42);
        t.Tune.ApplyResult();
        t.Snapshot(58);
        t.Tune.ApplyResult();

        t.Gm.WaitFor(() => t.Gm.LogsContain(line), line);

        // The result is stored on the device whatever the tracker answers, so a refused report
        // does not cost the player the tuning.
        Assert.Equal(8, PlayerPrefs.GetInt("qualitySetting", -1));
        Assert.False(t.Gm.LogsContain("Performance report is sent!"));
        Assert.Single(t.PerformanceReports);
    }

    [Fact]
    public void A_report_before_the_gm_client_is_initialized_is_not_sent()
    {
        using var gm = new GmTestContext();
        // The network must be down before the controller exists, or the client could initialize
        // before the report is attempted.
        gm.Platform.Reachability = NetworkReachability.NotReachable;
        gm.CreateController();

        ZanGm.LiveTune!.ReportPerformance(5, 20, 40);
        gm.Host.RunSeconds(0.5);

        Assert.True(gm.LogsContain("ZanGm is NOT Initialized yet!"));
        // The count covers the initialization request too, so nothing at all reached the tracker.
        Assert.Equal(0, gm.Server!.RequestCount);
    }
}
