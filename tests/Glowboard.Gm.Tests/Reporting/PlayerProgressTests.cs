/*
 * Drives the progress client through simulated launches and checks which records it sends, stores
 * and drops. A step is started, host time is run on a manual clock, and the step is stopped; the
 * finished record then leaves in a batch with its own key, and the tests compare the form values
 * with exact JSON text. Batches, finished records and running steps sit under separate PlayerPrefs
 * keys, which lets a test seed an earlier launch or inspect what a killed process would leave.
 * Such seeding has to happen in beforeController, ahead of the client reading the stored values.
 */
using Glowboard.Engine;
using Glowboard.Gm.Tests.Reporting.Support;
using Glowboard.TestSupport;
using ZantoGM;
using static Glowboard.Gm.Tests.Reporting.Support.ReportingContext;

namespace Glowboard.Gm.Tests.Reporting;

public class PlayerProgressTests
{
    /// <summary>
    /// Looked up again on each use, so after a test starts a second context the same name reaches
    /// the client's current progress object; a cached field could hold on to an earlier one.
    /// </summary>
    private static ZanGmPlayerProgress Progress => ZanGm.PlayerProgress;

    /// <summary>
    /// Builds the exact text expected on the wire and in storage. Results are compared as strings,
    /// so the field order and the absence of spaces matter. The name is inserted without JSON
    /// escaping and must need none.
    /// </summary>
    private static string Record(string name, int count, int duration, int status) =>
        $"{{\"stepName\":\"{name}\",\"stepCount\":{count},\"stepDuration\":{duration},\"status\":{status}}}";

    /// <summary>
    /// Starting the first level also finishes the GameStart step, whose duration is the time run so
    /// far: 12 s before StartProgress, then 40 s for L001. Each record goes alone because the first
    /// send is waited for before the level is stopped.
    /// </summary>
    [Fact]
    public void First_launch_sends_the_game_start_and_the_first_level_as_bare_arrays_of_records()
    {
        using var r = new ReportingContext();
        r.Start();

        r.Host.RunSeconds(12);
        Progress.StartProgress();
        r.WaitForProgressSends(1);
        r.Host.RunSeconds(40);
        Progress.StopProgress(1);
        r.WaitForProgressSends(2);

        var sends = r.Tracker.To(ProgressEndpoint);
        Assert.Equal(2, sends.Count);
        foreach (var send in sends)
        {
            TrackerForm.AssertForm(send, ProgressEndpoint, "playerId", "progress", "batchKey");
            Assert.Equal("5000000001", send.FormValue("playerId"));
        }
        Assert.Equal("[" + Record("GameStart", 1, 12, 1) + "]", sends[0].FormValue("progress"));
        Assert.Equal("[" + Record("L001", 1, 40, 1) + "]", sends[1].FormValue("progress"));
        Assert.NotEqual(sends[0].FormValue("batchKey"), sends[1].FormValue("batchKey"));
        Assert.False(Progress.HasBatch);
        Assert.Equal(2, Progress.CurrentProgressLevel);
        // The stored 1 marks GameStart as done. Other tests seed this value so that their first
        // record is a level and not GameStart.
        Assert.Equal(1, PlayerPrefs.GetInt(ZanGmPlayerProgress.GameStartKey));
        Assert.False(PlayerPrefs.HasKey(ZanGmPlayerProgress.PlayerProgressKey));
    }

    /// <summary>
    /// The number is padded with zeros up to three digits and is not cut beyond that: 7 gives L007,
    /// while 1234 keeps its four digits.
    /// </summary>
    [Theory]
    [InlineData(1, "L001")]
    [InlineData(7, "L007")]
    [InlineData(12, "L012")]
    [InlineData(1234, "L1234")]
    public void Level_steps_are_named_with_at_least_three_digits(int level, string name) =>
        Assert.Equal(name, ZanGmPlayerProgress.LevelStepName(level));

    /// <summary>
    /// The first StartProgress(3) freezes GameStart into a batch, and the standing rejection keeps
    /// it there. The three attempts at level 3 finish behind it and are merged by step and status:
    /// the failures of 5 s and 6 s become count 2, duration 11, while the 7 s success stays a
    /// record of its own.
    /// </summary>
    [Fact]
    public void A_rejected_batch_goes_again_identical_while_attempts_finished_meanwhile_merge_per_result_into_the_next()
    {
        using var r = new ReportingContext();
        r.Tracker.Answer(ProgressEndpoint, ScriptedResponse.Json(ReportingTracker.Rejected));
        r.Start();

        foreach (var (seconds, status) in new[] { (5, 0), (6, 0), (7, 1) })
        {
            Progress.StartProgress(3);
            r.Host.RunSeconds(seconds);
            Progress.StopProgress(3, status);
            // Lets the answer arrive before the next lap runs the clock, so each attempt starts
            // with the batch already refused and waiting for its retry.
            r.Gm.WaitFor(() => !Progress.IsSending, "the rejected send");
        }
        // The laps run 18 s in total, longer than the ten-second retry delay, so there can be more
        // than one rejected send. Later checks therefore count from rejected.Count and not from 1.
        var rejected = r.Tracker.To(ProgressEndpoint);
        Assert.All(rejected, s => Assert.Equal("[" + Record("GameStart", 1, 0, 1) + "]", s.FormValue("progress")));
        Assert.Single(rejected.Select(s => s.FormValue("batchKey")).Distinct());
        // Removes the standing rejection before the clock passes the retry delay; otherwise the
        // frozen batch would be refused again and the L003 records would stay queued behind it.
        r.Tracker.Answer(ProgressEndpoint, null);
        r.Host.RunSeconds(10.2);
        r.Play(1);
        r.Gm.WaitFor(() => r.Tracker.To(ProgressEndpoint).Count >= rejected.Count + 2 && !Progress.IsSending && !Progress.HasBatch, "both batches");

        var accepted = r.Tracker.To(ProgressEndpoint).Skip(rejected.Count).ToList();
        Assert.Equal((rejected[0].FormValue("progress"), rejected[0].FormValue("batchKey")), (accepted[0].FormValue("progress"), accepted[0].FormValue("batchKey")));
        Assert.Equal("[" + Record("L003", 2, 11, 0) + "," + Record("L003", 1, 7, 1) + "]", accepted[1].FormValue("progress"));
        Assert.NotEqual(accepted[0].FormValue("batchKey"), accepted[1].FormValue("batchKey"));
        Assert.Empty(Progress.GetPlayerProgressList());
        Assert.False(PlayerPrefs.HasKey(ZanGmPlayerProgress.PlayerProgressKey));
        // Level 3 was finished with status 1, yet the expected level is 2 and not 4: the counter
        // does not jump to the level after the one that was stopped.
        Assert.Equal(2, Progress.CurrentProgressLevel);
    }

    /// <summary>
    /// The flag says whether the batch counts as delivered. A readable envelope with another server
    /// code, such as 3, still ends the batch, and a code of 0 may be text. Code -1, an unreadable
    /// body, a bare array, an HTTP 500 even with a success envelope, and a missing answer all keep
    /// it for a retry.
    /// </summary>
    public static TheoryData<string, ScriptedResponse, bool> Answers => new()
    {
        { "code -1", ScriptedResponse.Json(ReportingTracker.Rejected), false },
        { "garbage body", ScriptedResponse.Ok("<html>busy</html>"), false },
        { "JSON array", ScriptedResponse.Json("[]"), false },
        { "connection closed", ScriptedResponse.Close(), false },
        { "500 with an envelope", ScriptedResponse.Json(ReportingTracker.Success, 500), false },
        { "time-out", ScriptedResponse.Never(), false },
        { "success", ScriptedResponse.Json(ReportingTracker.Success), true },
        { "code 0 as text", ScriptedResponse.Json("{\"ServerReturnCode\":\"0\"}"), true },
        { "other server code", ScriptedResponse.Json("{\"ServerReturnCode\":3}"), true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_send_is_delivered_or_kept_and_retried_ten_seconds_later(string name, ScriptedResponse answer, bool delivered)
    {
        using var r = new ReportingContext();
        // Scripts one answer only, so the retry meets the tracker's usual reply and the last
        // assertion can expect the batch to be gone.
        r.Tracker.Enqueue(ProgressEndpoint, answer);
        r.Start();

        Progress.StartProgress();
        // A time-out takes its 10 s on the manual clock, once the request has reached the tracker.
        r.WaitForRequests(ProgressEndpoint, 1);
        if (answer.Kind == ResponseKind.NeverAnswer) r.Host.RunSeconds(10.1);
        r.WaitForProgressSends(1);

        // A batch not acknowledged stays frozen and stored; its records are no longer among those finished.
        Assert.Equal(!delivered, Progress.HasBatch);
        Assert.Empty(Progress.GetPlayerProgressList());
        Assert.Equal(!delivered, r.Gm.LogsContain("UpdatePlayerProgress REJECTED! responseCode: "));
        // The two runs straddle the retry delay: at 9.8 s there must still be one request, and at
        // 10.2 s the second is due. A delivered batch must show no second request at either point.
        r.Host.RunSeconds(9.8);
        Assert.Single(r.Tracker.To(ProgressEndpoint));

        r.Host.RunSeconds(0.4);
        if (delivered)
        {
            Assert.Single(r.Tracker.To(ProgressEndpoint));
            return;
        }
        r.WaitForProgressSends(2);
        var (first, retry) = (r.Tracker.To(ProgressEndpoint)[0], r.Tracker.To(ProgressEndpoint)[1]);
        Assert.Equal((first.FormValue("progress"), first.FormValue("batchKey")), (retry.FormValue("progress"), retry.FormValue("batchKey")));
        Assert.False(Progress.HasBatch, name);
    }

    /// <summary>
    /// The step ends at 5 s, when StartProgress is called, so the extra second run afterwards is
    /// not in its duration. The record is only stored while offline, and restoring reachability is
    /// enough to get it sent, with no further progress call.
    /// </summary>
    [Fact]
    public void Before_initialization_finished_steps_are_stored_and_sent_when_the_client_is_initialized()
    {
        using var r = new ReportingContext();
        r.Start(online: false);
        r.Host.RunSeconds(5);

        Progress.StartProgress();
        r.Host.RunSeconds(1);

        Assert.True(r.Gm.LogsContain("ZanGm is NOT Initialized yet!"));
        // Finished records are stored as two parallel lists. A key is the step name followed by
        // the status, so GameStart with status 1 becomes GameStart1, and L003 has separate keys
        // L0030 and L0031 for failures and successes.
        Assert.Equal("{\"m_keys\":[\"GameStart1\"],\"m_values\":[" + Record("GameStart", 1, 5, 1) + "]}",
            PlayerPrefs.GetString(ZanGmPlayerProgress.PlayerProgressKey));
        Assert.Empty(r.Tracker.To(ProgressEndpoint));

        r.Gm.Platform.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        r.Host.RunSeconds(1.1);
        r.WaitForRequests(ProgressEndpoint, 1, () => !Progress.IsSending && !Progress.HasBatch);
        Assert.Equal("[" + Record("GameStart", 1, 5, 1) + "]", r.Tracker.To(ProgressEndpoint)[0].FormValue("progress"));
        Assert.False(PlayerPrefs.HasKey(ZanGmPlayerProgress.PlayerProgressKey));
    }

    /// <summary>
    /// No step is started or stopped here: starting the client is enough to send the stored
    /// records. Their counts and durations go out unchanged, and the stored level stays 4, since
    /// reading back an old success does not advance it again.
    /// </summary>
    [Fact]
    public void A_copy_stored_by_an_earlier_launch_is_read_back_and_sent_first()
    {
        using var r = new ReportingContext();
        r.Start(beforeController: () =>
        {
            PlayerPrefs.SetInt(ZanGmPlayerProgress.GameStartKey, 1);
            PlayerPrefs.SetInt(ZanGmPlayerProgress.ProgressLevel, 4);
            PlayerPrefs.SetString(ZanGmPlayerProgress.PlayerProgressKey,
                "{\"m_keys\":[\"L0030\",\"L0031\"],\"m_values\":[" + Record("L003", 2, 11, 0) + "," + Record("L003", 1, 7, 1) + "]}");
        });

        r.WaitForProgressSends(1);

        Assert.Equal("[" + Record("L003", 2, 11, 0) + "," + Record("L003", 1, 7, 1) + "]", r.Tracker.To(ProgressEndpoint)[0].FormValue("progress"));
        Assert.False(PlayerPrefs.HasKey(ZanGmPlayerProgress.PlayerProgressKey));
        Assert.Equal(4, Progress.CurrentProgressLevel);
    }

    /// <summary>
    /// The copies are broken in different ways: cut off midway, a null record, a step name of the
    /// wrong type, and text that is not JSON. Three use the key L0011, the one the following play
    /// finishes under, so leftovers merged into it could show up as a changed count or duration.
    /// </summary>
    [Theory]
    [InlineData("{\"m_keys\":[\"L0011\"],\"m_val")]
    [InlineData("{\"m_keys\":[\"L0011\"],\"m_values\":[null]}")]
    [InlineData("{\"m_keys\":[\"L0011\"],\"m_values\":[{\"stepName\":7}]}")]
    [InlineData("not json")]
    public void A_damaged_stored_copy_is_reported_and_play_goes_on(string stored)
    {
        using var r = new ReportingContext();
        r.Start(beforeController: () =>
        {
            PlayerPrefs.SetInt(ZanGmPlayerProgress.GameStartKey, 1);
            PlayerPrefs.SetString(ZanGmPlayerProgress.PlayerProgressKey, stored);
        });

        Progress.StartProgress();
        r.Host.RunSeconds(2);
        Progress.StopProgress(1);
        r.WaitForProgressSends(1);

        Assert.Equal("[" + Record("L001", 1, 2, 1) + "]", r.Tracker.To(ProgressEndpoint)[^1].FormValue("progress"));
    }

    /// <summary>
    /// The server setting takes effect when StartProgress finishes GameStart and a send is
    /// attempted. The running L001 is dropped along with the finished records, which is why
    /// stopping it afterwards logs that the key does not exist.
    /// </summary>
    [Fact]
    public void With_tracking_off_on_the_server_the_first_send_drops_every_record_and_both_stored_copies()
    {
        using var r = new ReportingContext(gameSettings: "{\"trackProgress\":false}");
        r.Start(options: o => o.PersistentProgressEnabled = true);
        r.Host.RunSeconds(1);
        // Written by hand so that there is a stored copy of running steps whose removal can be
        // observed.
        PlayerPrefs.SetString(ZanGmPlayerProgress.NonFinalizedPlayerProgressKey, "{\"m_keys\":[],\"m_values\":[]}");

        Progress.StartProgress();
        r.Host.RunSeconds(1);

        Assert.True(r.Gm.LogsContain("Player Progress is disabled in GM. Please enable it."));
        Assert.False(PlayerPrefs.HasKey(ZanGmPlayerProgress.PlayerProgressKey));
        Assert.False(PlayerPrefs.HasKey(ZanGmPlayerProgress.NonFinalizedPlayerProgressKey));
        Assert.Empty(Progress.GetPlayerProgressList());
        Progress.StopProgress(1);
        Assert.True(r.Gm.LogsContain("[ZanGm] [StopProgress]: Player progress with key L001 does NOT exist!"));
        Assert.Empty(r.Tracker.To(ProgressEndpoint));
    }

    /// <summary>
    /// The gate holds back the first answer, keeping the GameStart batch in flight while L001 runs
    /// for 3 s and is stopped. The new record must not join that batch, whose content is already
    /// fixed.
    /// </summary>
    [Fact]
    public void A_record_finished_during_a_send_is_stored_at_once_and_goes_in_the_next_batch_a_fixed_step_after_the_answer()
    {
        using var r = new ReportingContext();
        var release = new TaskCompletionSource();
        r.Tracker.Enqueue(ProgressEndpoint, ScriptedResponse.Json(ReportingTracker.Success) with { Gate = release.Task });
        r.Start();
        Progress.StartProgress();
        // Waits only for the request to arrive, because its answer cannot come until the gate is
        // released.
        r.WaitForRequests(ProgressEndpoint, 1);

        r.Host.RunSeconds(3);
        Progress.StopProgress(1);

        Assert.True(Progress.IsSending);
        Assert.Contains("GameStart", PlayerPrefs.GetString(ZanGmPlayerProgress.BatchKey), StringComparison.Ordinal);
        // Stored beside the batch in flight, so a process killed now loses neither.
        Assert.Equal(["L0011"], Progress.GetPlayerProgressList().Select(p => p.Key));
        Assert.Contains("\"L0011\"", PlayerPrefs.GetString(ZanGmPlayerProgress.PlayerProgressKey), StringComparison.Ordinal);

        release.SetResult();
        r.Gm.WaitFor(() => !Progress.IsSending, "the first answer");
        Assert.False(Progress.HasBatch);
        // The answer alone does not trigger the next send. L001 goes out only once the host clock
        // moves on, here by 0.05 s.
        Assert.Single(r.Tracker.To(ProgressEndpoint));

        r.Host.RunSeconds(0.05);
        r.WaitForProgressSends(2);
        Assert.Equal("[" + Record("L001", 1, 3, 1) + "]", r.Tracker.To(ProgressEndpoint)[1].FormValue("progress"));
        Assert.False(PlayerPrefs.HasKey(ZanGmPlayerProgress.PlayerProgressKey));
        Assert.False(Progress.HasBatch);
    }

    /// <summary>
    /// The stored batch text and its key k-1 must be sent exactly as they were saved, ahead of the
    /// L003 record. That record then forms a new batch, which needs a different key.
    /// </summary>
    [Fact]
    public void A_batch_left_by_a_launch_killed_mid_send_goes_again_identical_before_the_records_read_back()
    {
        const string batch = "[{\"stepName\":\"L002\",\"stepCount\":1,\"stepDuration\":9,\"status\":1}]";
        using var r = new ReportingContext();
        r.Start(beforeController: () =>
        {
            PlayerPrefs.SetInt(ZanGmPlayerProgress.GameStartKey, 1);
            PlayerPrefs.SetString(ZanGmPlayerProgress.BatchKey, batch);
            PlayerPrefs.SetString(ZanGmPlayerProgress.BatchKeyKey, "k-1");
            PlayerPrefs.SetString(ZanGmPlayerProgress.PlayerProgressKey, "{\"m_keys\":[\"L0031\"],\"m_values\":[" + Record("L003", 1, 7, 1) + "]}");
        });

        r.Play(1);
        r.Gm.WaitFor(() => r.Tracker.To(ProgressEndpoint).Count >= 2 && !Progress.IsSending && !Progress.HasBatch, "both batches");

        var sends = r.Tracker.To(ProgressEndpoint);
        Assert.Equal((batch, "k-1"), (sends[0].FormValue("progress"), sends[0].FormValue("batchKey")));
        Assert.Equal("[" + Record("L003", 1, 7, 1) + "]", sends[1].FormValue("progress"));
        Assert.NotEqual("k-1", sends[1].FormValue("batchKey"));
    }

    [Fact]
    public void Bad_calls_are_refused_with_their_messages_and_change_nothing()
    {
        using var r = new ReportingContext();
        r.Start(beforeController: () => PlayerPrefs.SetInt(ZanGmPlayerProgress.GameStartKey, 1));

        Progress.StartProgress(0);
        Progress.StopProgress(-1, 1);
        Progress.PauseProgress(0);
        Progress.ResumeProgress(0);
        Progress.StopProgress("L009", 1);
        Progress.PauseProgress("L009");
        Progress.StartProgress(2);
        r.Host.RunSeconds(4);
        Progress.StartProgress(2);
        r.Host.RunSeconds(1);
        Progress.StopProgress(2, 0);
        r.WaitForProgressSends(1);

        // One error for each call with a level below 1: start, stop, pause and resume. The two
        // calls naming L009 each log twice, once from the shared lookup and once from the method
        // itself.
        Assert.Equal(4, r.Gm.Logs.Matching(LogLevel.Error, "[ZanGm] : Level can NOT be lower than 1!").Count);
        Assert.Equal(2, r.Gm.Logs.Matching(LogLevel.Error, "[ZanGm] [GetNonFinalizedProgress]: Player progress with key L009 does NOT exist!").Count);
        Assert.Single(r.Gm.Logs.Matching(LogLevel.Error, "[ZanGm] [StopProgress]: Player progress with key L009 does NOT exist!"));
        Assert.Single(r.Gm.Logs.Matching(LogLevel.Error, "[ZanGm] [PauseProgress]: Player progress with key L009 does NOT exist!"));
        Assert.Single(r.Gm.Logs.Matching(LogLevel.Error, "[ZanGm] : Same progress with key: L002is ALREADY being tracked!"));
        // The first attempt kept running through the refused second start.
        Assert.Equal("[" + Record("L002", 1, 5, 0) + "]", r.Tracker.To(ProgressEndpoint)[^1].FormValue("progress"));
        // The only finished attempt had status 0, so the level does not advance.
        Assert.Equal(1, Progress.CurrentProgressLevel);
    }

    /// <summary>
    /// Of 170 s on the clock only 10 + 5 + 5 = 20 count. The 100 s between the pause events and the
    /// 50 s without focus are both left out.
    /// </summary>
    [Fact]
    public void The_apps_pause_and_focus_events_keep_background_time_out_of_a_step()
    {
        using var r = new ReportingContext();
        r.Start(beforeController: () => PlayerPrefs.SetInt(ZanGmPlayerProgress.GameStartKey, 1));
        Progress.StartProgress();

        r.Host.RunSeconds(10);
        r.Host.Engine.PostAppEvent(AppEventKind.Pause, true);
        r.Host.RunSeconds(100);
        r.Host.Engine.PostAppEvent(AppEventKind.Pause, false);
        r.Host.RunSeconds(5);
        r.Host.Engine.PostAppEvent(AppEventKind.Focus, false);
        r.Host.RunSeconds(50);
        r.Host.Engine.PostAppEvent(AppEventKind.Focus, true);
        r.Host.RunSeconds(5);
        Progress.StopProgress(1);
        r.WaitForProgressSends(1);

        Assert.Equal("[" + Record("L001", 1, 20, 1) + "]", r.Tracker.To(ProgressEndpoint)[0].FormValue("progress"));
    }

    /// <summary>
    /// Running steps are stored under the step name alone, with no status suffix. The second step,
    /// Tutorial, shows that stopping L001 removes just that entry and does not clear the whole
    /// copy.
    /// </summary>
    [Fact]
    public void With_persistence_stopping_a_step_takes_it_out_of_the_stored_running_steps_at_once()
    {
        using var r = new ReportingContext();
        r.Start(options: o => o.PersistentProgressEnabled = true, beforeController: () => PlayerPrefs.SetInt(ZanGmPlayerProgress.GameStartKey, 1));
        Progress.StartProgress(1);
        Progress.StartProgress("Tutorial");
        r.Host.RunSeconds(3);
        r.Host.Engine.PostAppEvent(AppEventKind.Pause, true);
        // The posted event is handled when the host steps; the pause is what writes the running
        // steps that the next assertion reads.
        r.Host.Step();
        Assert.Contains("\"L001\"", PlayerPrefs.GetString(ZanGmPlayerProgress.NonFinalizedPlayerProgressKey), StringComparison.Ordinal);

        Progress.StopProgress(1, 1);

        // A kill now must not bring the finished attempt back as a running one at the next launch.
        var stored = PlayerPrefs.GetString(ZanGmPlayerProgress.NonFinalizedPlayerProgressKey);
        Assert.DoesNotContain("\"L001\"", stored, StringComparison.Ordinal);
        Assert.Contains("\"Tutorial\"", stored, StringComparison.Ordinal);
    }

    /// <summary>
    /// With persistence on, a second StartProgress continues the running attempt: 20 + 10 = 30 s
    /// are stored at the pause, with count 0 because it has not finished. After the relaunch the 50
    /// s before StartProgress do not count, so the final duration is 30 + 10 = 40 s.
    /// </summary>
    [Fact]
    public void With_persistence_an_attempt_goes_on_across_a_second_start_and_a_relaunch()
    {
        string stored;
        // A block, so the first context is disposed before the second one is created; the stored
        // text is carried over in a local and seeded by hand.
        using (var first = new ReportingContext())
        {
            first.Start(options: o => o.PersistentProgressEnabled = true, beforeController: () => PlayerPrefs.SetInt(ZanGmPlayerProgress.GameStartKey, 1));
            Progress.StartProgress();
            first.Host.RunSeconds(20);
            Progress.StartProgress();
            first.Host.RunSeconds(10);
            first.Host.Engine.PostAppEvent(AppEventKind.Pause, true);
            first.Host.RunSeconds(1);
            stored = PlayerPrefs.GetString(ZanGmPlayerProgress.NonFinalizedPlayerProgressKey);
            Assert.Equal("{\"m_keys\":[\"L001\"],\"m_values\":[" + Record("L001", 0, 30, 0) + "]}", stored);
        }

        using var second = new ReportingContext();
        second.Start(options: o => o.PersistentProgressEnabled = true, beforeController: () =>
        {
            PlayerPrefs.SetInt(ZanGmPlayerProgress.GameStartKey, 1);
            PlayerPrefs.SetString(ZanGmPlayerProgress.NonFinalizedPlayerProgressKey, stored);
        });
        second.Host.RunSeconds(50);
        Progress.StartProgress();
        second.Host.RunSeconds(10);
        Progress.StopProgress(1);
        second.WaitForProgressSends(1);

        Assert.Equal("[" + Record("L001", 1, 40, 1) + "]", second.Tracker.To(ProgressEndpoint)[0].FormValue("progress"));
        Assert.False(PlayerPrefs.HasKey(ZanGmPlayerProgress.NonFinalizedPlayerProgressKey));
    }
}
