/*
 * Drives session reporting on a hand-moved clock and checks both ends: the forms the tracker
 * received and the state left in Session. In normal mode, foreground seconds and ad impressions
 * are packed into a keyed record and posted to updateSessionData; after a success the key waits in
 * a second store until updateSessionDataSuccess has confirmed it. Legacy mode posts a plain
 * duration and ad counters to updateSession instead. Many tests stop the 30-s interval and restart
 * the timer after Start, so that a Pause triggers the report and the seconds come out exact.
 */
using System.Text.RegularExpressions;
using Glowboard.Engine;
using Glowboard.Gm.Tests.Reporting.Support;
using Glowboard.TestSupport;
using ZantoGM;
using ZantoUtils;
using static Glowboard.Gm.Tests.Reporting.Support.ReportingContext;

namespace Glowboard.Gm.Tests.Reporting;

public class SessionReportingTests
{
    /// <summary>
    /// The event is handled in the frame that follows it; a step of 0 runs that frame without
    /// adding to the measured time.
    /// </summary>
    private static void Pause(ReportingContext r, bool paused)
    {
        r.Host.Engine.PostAppEvent(AppEventKind.Pause, paused);
        r.Host.Step(0);
    }

    [Fact]
    public void Backgrounding_after_42_5_s_posts_a_record_of_42_s_and_then_confirms_its_key()
    {
        using var r = new ReportingContext();
        r.Start();
        // The 30-s interval stays out of this report.
        Session.StopIntervalRoutine();
        Session.RestartTimer();
        // Records hold whole seconds: 42.5 s of play must come out as 42.
        r.Host.RunSeconds(42.5);

        Pause(r, true);
        var post = Assert.Single(r.WaitForSessionSends(1));
        var confirmation = Assert.Single(r.WaitForConfirmations(1));

        TrackerForm.AssertForm(post, SessionDataEndpoint, "playerId", "sessionData");
        Assert.Equal("5000000001", post.FormValue("playerId"));
        var record = Assert.Single(Records(post));
        Assert.Matches(new Regex("^5000000001_[0-9]+$"), record.Key);
        // Comparing the raw text pins the field order and shows that the impressions travel as a
        // string holding JSON, not as a nested object.
        Assert.Equal("{\"impressionDataList\":[{\"k\":\"" + record.Key + "\",\"d\":42,\"i\":\"{}\"}]}", post.FormValue("sessionData"));
        TrackerForm.AssertForm(confirmation, SessionSuccessEndpoint, "keys");
        Assert.Equal(record.Key, confirmation.FormValue("keys"));
        // WaitForConfirmations returned after the confirming routine had ended, so the stores are
        // settled: no record unsent, no key unconfirmed, no time or impression left over.
        Assert.Equal("{}", Session.SentSessionData);
        Assert.Equal("", Session.UpdatedSessionDataKeyString);
        Assert.Equal(0, Session.Duration);
        Assert.Equal("{}", Session.RawImpressionData);
    }

    [Fact]
    public void Three_banners_and_a_rewarded_video_make_two_impression_records_that_travel_in_the_next_record()
    {
        using var r = new ReportingContext();
        r.Start();
        Session.StopIntervalRoutine();

        ZanGm.Reporting.SaveAdWatched(AdFormat.Banner);
        ZanGm.Reporting.SaveAdWatched(AdFormat.RewardedVideo);
        ZanGm.Reporting.SaveAdWatched(AdFormat.Banner);
        ZanGm.Reporting.SaveAdWatched(AdFormat.Banner);
        // Native and None have no counter: both calls must log a complaint and leave the counts
        // and the impression list alone.
        ZanGm.Reporting.SaveAdWatched(AdFormat.Native);
        ZanGm.Reporting.SaveAdWatched(AdFormat.None);

        Assert.Equal((3, 0, 1), (Session.BannerCount, Session.InterstitialCount, Session.RewardedCount));
        // Entries stand in the order in which their format was first seen, and later banners raise
        // the first entry's count to 3. An ad given by format alone gets the network "NaN", no
        // revenue and empty texts.
        const string raw = "{\"impressionDataList\":[{\"n\":\"NaN\",\"g\":\"\",\"f\":\"Banner\",\"c\":3,\"r\":0,\"v\":\"\"},"
            + "{\"n\":\"NaN\",\"g\":\"\",\"f\":\"Rewarded Video\",\"c\":1,\"r\":0,\"v\":\"\"}]}";
        Assert.Equal(raw, Session.RawImpressionData);
        Assert.True(r.Gm.LogsContain("Enter a valid AdFormat! Current AdFormat: Native"));
        Assert.True(r.Gm.LogsContain("Enter a valid AdFormat! Current AdFormat: None"));

        // Impressions alone make a record, even without foreground time.
        Session.ReportSession(0, false);
        // The record carries the raw list unchanged in its impressions field; packing empties the
        // list, so the next record cannot count these ads again.
        var record = Assert.Single(Records(r.WaitForSessionSends(1)[0]));
        Assert.Equal((0L, raw), (record.Duration, record.Impressions));
        Assert.Equal("{}", Session.RawImpressionData);
    }

    [Fact]
    public void Impressions_of_one_network_and_format_merge_count_and_revenue()
    {
        using var r = new ReportingContext();
        r.Start();

        // Network and format decide what merges: the first two add up to 2 + 1 = 3 and 0.25 + 0.5
        // = 0.75, keeping "g1" and "9.1" from the first, while the third differs in network and
        // gets its own entry. These fractions are exact in binary, so the text can be compared
        // literally.
        ZanGm.Reporting.SaveAdWatched(new ImpressionData("net", "g1", "Banner", 2, 0.25f, "9.1"));
        ZanGm.Reporting.SaveAdWatched(new ImpressionData("net", "g2", "Banner", 1, 0.5f, "9.2"));
        ZanGm.Reporting.SaveAdWatched(new ImpressionData("other", "g", "Banner", 1, 1f, "1"));

        Assert.Equal("{\"impressionDataList\":[{\"n\":\"net\",\"g\":\"g1\",\"f\":\"Banner\",\"c\":3,\"r\":0.75,\"v\":\"9.1\"},"
            + "{\"n\":\"other\",\"g\":\"g\",\"f\":\"Banner\",\"c\":1,\"r\":1,\"v\":\"1\"}]}", Session.RawImpressionData);
    }

    [Fact]
    public void Five_minutes_without_the_tracker_pile_records_up_that_all_go_in_one_post_once_it_answers()
    {
        using var r = new ReportingContext();
        r.Tracker.Answer(SessionDataEndpoint, ScriptedResponse.WithStatus(503));
        r.Start();
        Session.RestartTimer();
        // Counts the seconds played by hand, 5 × 50 = 250 in the end, to be checked against what
        // the records hold.
        var foreground = 0.0;

        for (var minute = 0; minute < 5; minute++)
        {
            // The interval is left running here, so it fires during some of the play stretches
            // while the pauses add reports of their own. Waiting for each report to finish keeps
            // the next one from being refused as already running.
            r.Play(25);
            r.Gm.WaitFor(() => !Session.IsReportInProgress, "the interval's report");
            r.Play(25);
            foreground += 50;
            Pause(r, true);
            r.Gm.WaitFor(() => !Session.IsReportInProgress, "the pause's report");
            // These 10 s pass while paused and must not show up in any record, which is why
            // foreground grows by 50 and not 60.
            r.Play(10);
            Pause(r, false);
        }
        Pause(r, true);
        r.Gm.WaitFor(() => !Session.IsReportInProgress, "the last report");
        // A post carries the records still undelivered along with the new one, so the latest post
        // shows the whole pile.
        var piled = Records(r.Tracker.To(SessionDataEndpoint)[^1]);
        Assert.True(piled.Count >= 5, $"{piled.Count} records");
        Assert.Empty(r.Tracker.To(SessionSuccessEndpoint));
        Assert.True(r.Gm.LogsContain("ReportSessionForNewMarketing FAILED!\nresponseCode: 503\nerror: HTTP/1.1 503 Service Unavailable\ntext: "));

        // Null removes the standing 503, and the tracker answers with success again.
        r.Tracker.Answer(SessionDataEndpoint, null);
        var before = r.Tracker.To(SessionDataEndpoint).Count;
        // The app is still paused, so no new play is added; 10.5 s just passes the ten-second
        // delay before a retry.
        r.Play(10.5);
        var last = r.WaitForSessionSends(before + 1)[^1];
        var confirmation = r.WaitForConfirmations(1)[^1];

        var records = Records(last);
        Assert.Equal(records.Count, records.Select(x => x.Key).Distinct().Count());
        // No second may be lost or counted twice: what was not packed into a record must still be
        // in Session.Duration, and both together make the 250 s played.
        Assert.Equal(foreground, records.Sum(x => x.Duration) + Session.Duration);
        // One confirmation covers the whole post, its keys joined by commas in the order of the
        // records.
        Assert.Equal(string.Join(",", records.Select(x => x.Key)), confirmation.FormValue("keys"));
        Assert.Equal("{}", Session.SentSessionData);
        Assert.Equal("", Session.UpdatedSessionDataKeyString);
    }

    /// <summary>
    /// Five ways to fail: an error status although the body reports success, a 200 whose body is
    /// not JSON, a well-formed answer with a return code of -1, a closed connection, and no answer.
    /// The client has to check status, format and return code, since each of the first three passes
    /// some of these checks.
    /// </summary>
    public static TheoryData<string, ScriptedResponse> FailedAnswers => new()
    {
        { "500", ScriptedResponse.Json(ReportingTracker.Success, 500) },
        { "garbage", ScriptedResponse.Ok("<html>captive portal</html>") },
        { "code -1", ScriptedResponse.Json(ReportingTracker.Rejected) },
        { "reset", ScriptedResponse.Close() },
        { "time-out", ScriptedResponse.Never() },
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void A_session_post_that_fails_keeps_its_records_and_is_retried_after_ten_seconds(string name, ScriptedResponse answer)
    {
        using var r = new ReportingContext();
        // Queued for one request only, so the retry meets the tracker's normal success.
        r.Tracker.Enqueue(SessionDataEndpoint, answer);
        r.Start();
        Session.StopIntervalRoutine();
        Session.RestartTimer();
        r.Host.RunSeconds(5);

        Pause(r, true);
        // The other answers end the request themselves; a silent tracker ends it only when the
        // clock passes the time-out.
        if (answer.Kind == ResponseKind.NeverAnswer) RunOutTheClock(r, SessionDataEndpoint);
        var first = r.WaitForSessionSends(1)[0];
        Assert.True(r.Gm.LogsContain("ReportSessionForNewMarketing FAILED!\nresponseCode: "), name);
        Assert.Single(Records(first));
        Assert.Contains(Records(first)[0].Key, Session.SentSessionData, StringComparison.Ordinal);
        Assert.Empty(r.Tracker.To(SessionSuccessEndpoint));

        // Brackets the ten-second delay: still one post after 9.8 s, a second one by 10.1 s.
        r.Host.RunSeconds(9.8);
        Assert.Single(r.Tracker.To(SessionDataEndpoint));
        r.Host.RunSeconds(0.3);
        var retry = r.WaitForSessionSends(2)[1];
        // The same text again, key included: a retry must not pack the record anew under another
        // key.
        Assert.Equal(first.FormValue("sessionData"), retry.FormValue("sessionData"));
        Assert.Equal(Records(first)[0].Key, r.WaitForConfirmations(1)[0].FormValue("keys"));
        Assert.Equal("{}", Session.SentSessionData);
    }

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void A_confirmation_that_fails_keeps_its_keys_and_is_retried_after_ten_seconds(string name, ScriptedResponse answer)
    {
        using var r = new ReportingContext();
        r.Tracker.Enqueue(SessionSuccessEndpoint, answer);
        r.Start();
        Session.StopIntervalRoutine();
        Session.RestartTimer();
        r.Host.RunSeconds(5);

        Pause(r, true);
        // The session post itself succeeds here, so the record is done with, and only its key
        // remains to be confirmed.
        var key = Records(r.WaitForSessionSends(1)[0])[0].Key;
        if (answer.Kind == ResponseKind.NeverAnswer) RunOutTheClock(r, SessionSuccessEndpoint);
        r.WaitForConfirmations(1);
        Assert.True(r.Gm.LogsContain("NotifyServer FAILED!\nresponseCode: "), name);
        // The key stays stored until a confirmation succeeds; cleared earlier, it would leave the
        // retry nothing to send.
        Assert.Equal(key, Session.UpdatedSessionDataKeyString);

        r.Host.RunSeconds(9.8);
        Assert.Single(r.Tracker.To(SessionSuccessEndpoint));
        r.Host.RunSeconds(0.3);
        Assert.Equal(key, r.WaitForConfirmations(2)[1].FormValue("keys"));
        Assert.Equal("", Session.UpdatedSessionDataKeyString);
    }

    [Fact]
    public void A_report_while_one_is_in_flight_is_refused_and_its_time_goes_into_the_next_record()
    {
        using var r = new ReportingContext();
        var release = new TaskCompletionSource();
        // The gate holds the answer back until release is set, which keeps the report in flight
        // for as long as the test needs.
        r.Tracker.Enqueue(SessionDataEndpoint, ScriptedResponse.Json(ReportingTracker.Success) with { Gate = release.Task });
        r.Start();
        Session.StopIntervalRoutine();
        Session.RestartTimer();
        r.Host.RunSeconds(4);
        Pause(r, true);
        // Waits for the arrival only. WaitForSessionSends would also wait for the report to end,
        // which it cannot do before the release.
        r.WaitForRequests(SessionDataEndpoint, 1);

        Pause(r, false);
        // 7 s stays below the request's 10-s time-out, so the first report is still in flight at
        // the second pause.
        r.Host.RunSeconds(7);
        Pause(r, true);

        Assert.True(r.Gm.LogsContain("[ZanGmSessionReporting] : Task Is Already Running!"));
        // The first 4 s left with the record in flight; the refused report's 7 s stay in
        // Session.Duration.
        Assert.Equal(7, Session.Duration);
        release.SetResult();
        r.WaitForSessionSends(1);
        Pause(r, false);
        r.Host.RunSeconds(2);
        Pause(r, true);
        var second = Records(r.WaitForSessionSends(2)[1]);
        // The 7 s kept from the refused report and the 2 s played since make one record of 9 s.
        Assert.Equal(9, Assert.Single(second).Duration);
        Assert.NotEqual(Records(r.Tracker.To(SessionDataEndpoint)[0])[0].Key, second[0].Key);
    }

    [Fact]
    public void A_pause_right_after_a_resume_sends_nothing()
    {
        using var r = new ReportingContext();
        r.Start();
        Session.StopIntervalRoutine();
        Pause(r, true);
        Pause(r, false);
        // The first pause, a moment after the start, already had nothing to send: only the second one counts here.
        r.Gm.Logs.Clear();
        // 0.4 s is below the one-second minimum for a record without impressions.
        r.Host.RunSeconds(0.4);
        Pause(r, true);
        // Gives a post that should not exist time to show up before the tracker is checked.
        r.Host.RunSeconds(1);

        Assert.True(r.Gm.LogsContain("Duration can NOT be lower than 1!"));
        Assert.Empty(r.Tracker.To(SessionDataEndpoint));
    }

    [Fact]
    public void After_a_restart_the_first_initialization_posts_exactly_the_stored_records_and_confirms_stored_keys()
    {
        const string stored = "{\"impressionDataList\":[{\"k\":\"5000000001_1700000000\",\"d\":31,\"i\":\"{}\"},{\"k\":\"5000000001_1700000030\",\"d\":30,\"i\":\"{}\"}]}";
        using var r = new ReportingContext();
        // The post is held until the stored key's confirmation has left. Were it answered first, the one confirmation
        // would rightly carry all three keys, and this test could not tell the stored key's own request from it.
        var release = new TaskCompletionSource();
        r.Tracker.Enqueue(SessionDataEndpoint, ScriptedResponse.Json(ReportingTracker.Success) with { Gate = release.Task });
        r.Start(beforeController: () =>
        {
            // Written before the controller exists, as if an earlier run had left them, so that
            // initialization finds them.
            PlayerPrefs.SetString(ZanGmSessionReporting._sentImpressionDataKey, stored);
            PlayerPrefs.SetString(ZanGmSessionReporting._updatedSessionDataKeys, "5000000001_1699999970");
        });
        r.Gm.WaitFor(() => r.Tracker.To(SessionSuccessEndpoint).Count == 1, "the stored key's confirmation");
        release.SetResult();

        var post = r.WaitForSessionSends(1)[0];
        // The stored text must go out unchanged; a repacked record would lose its key or its
        // duration.
        Assert.Equal(stored, post.FormValue("sessionData"));
        r.WaitForConfirmations(1);
        // The keys acknowledged meanwhile go at once, or a fixed step after the first confirmation if it was under way.
        r.Host.RunSeconds(0.1);
        r.WaitForConfirmations(2);
        // The first confirmation holds just the key stored beforehand, the second the two keys
        // that the released answer acknowledged.
        Assert.Equal(["5000000001_1699999970", "5000000001_1700000000,5000000001_1700000030"],
            r.Tracker.To(SessionSuccessEndpoint).Select(c => c.FormValue("keys")));
        Assert.Equal("", Session.UpdatedSessionDataKeyString);
    }

    [Fact]
    public void Offline_time_is_stored_and_packed_into_a_record_once_the_client_is_initialized()
    {
        using var r = new ReportingContext();
        r.Start(online: false);
        // Offline, Start returns without waiting, so the test itself runs the clock until the GM
        // layer is up.
        r.Host.RunSeconds(1);
        Assert.True(ZanGmControllerBase.IsInitialized);
        Session.StopIntervalRoutine();
        Session.RestartTimer();
        r.Host.RunSeconds(20);
        Pause(r, true);
        // Without an initialized client the 20 s stay a plain duration: no record is packed and no
        // request leaves.
        Assert.Equal(20, Session.Duration);
        Assert.Empty(r.Tracker.To(SessionDataEndpoint));

        r.Gm.Platform.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        r.Host.RunSeconds(1.1);
        // No further pause is needed: once the network is back, initialization alone packs and
        // posts the 20 s.
        Assert.Equal(20, Assert.Single(Records(r.WaitForSessionSends(1)[0])).Duration);
    }

    [Fact]
    public void Records_packed_within_one_second_get_keys_of_their_own()
    {
        using var r = new ReportingContext();
        r.Start();
        Session.StopIntervalRoutine();
        var keys = new List<string>();
        for (var i = 1; i <= 3; i++)
        {
            Pause(r, false);
            // 1.2 s is just over the one-second minimum, so every round yields a record. Each is
            // delivered before the next round, which is why Single finds one record per post.
            r.Host.RunSeconds(1.2);
            Pause(r, true);
            keys.Add(Records(r.WaitForSessionSends(i)[^1]).Single().Key);
        }

        Assert.Equal(3, keys.Distinct().Count());
    }

    [Fact]
    public void A_new_record_is_on_disk_before_its_post_leaves()
    {
        // Declared before the context, so it is disposed after it and the folder outlives the
        // engine that uses it.
        using var folder = new TempDirectory();
        using var r = new ReportingContext();
        r.Host.Engine.Preferences = PreferenceStore.Open(folder.File("prefs.json"));
        r.Start();
        Session.StopIntervalRoutine();

        // Outside a frame, so no end-of-frame write comes between the packing and the post.
        Session.ReportSession(6, true);
        // A second store on the same file sees only what has been written out. No frame has run
        // since the report, so the record must have been saved by the report call itself.
        var onDisk = PreferenceStore.Open(folder.File("prefs.json")).GetString(ZanGmSessionReporting._sentImpressionDataKey, "");

        Assert.Contains("\"d\":6", onDisk, StringComparison.Ordinal);
        Assert.Equal(onDisk, r.WaitForSessionSends(1)[0].FormValue("sessionData"));
    }

    [Fact]
    public void While_the_window_has_no_focus_the_interval_reports_no_time()
    {
        using var r = new ReportingContext();
        r.Start();
        Session.RestartTimer();
        r.Play(10);
        r.Host.Engine.PostAppEvent(AppEventKind.Focus, false);
        // 65 s covers two 30-s intervals, neither of which may add any time while the focus is
        // away.
        r.Play(65);
        r.Host.Engine.PostAppEvent(AppEventKind.Focus, true);
        r.Play(5);
        // Losing the focus again closes the last 5 s, so that they are counted before the sum is
        // taken.
        r.Host.Engine.PostAppEvent(AppEventKind.Focus, false);
        r.Host.Step(0);
        r.Gm.WaitFor(() => !Session.IsReportInProgress, "the last report");

        // A record that was sent again appears in several posts under one key, so it is counted
        // once. Sent and stored time together must be 10 + 5 = 15 s.
        var sent = r.Tracker.To(SessionDataEndpoint).SelectMany(Records).DistinctBy(x => x.Key).Sum(x => x.Duration);
        Assert.Equal(15, sent + Session.Duration);
    }

    [Fact]
    public void The_interval_reports_every_30_s_of_play()
    {
        using var r = new ReportingContext();
        r.Start();
        Session.RestartTimer();

        for (var i = 1; i <= 3; i++)
        {
            // Just past one interval, so each round triggers exactly one report without a pause.
            r.Play(30.1);
            r.WaitForSessionSends(i);
        }

        var sends = r.Tracker.To(SessionDataEndpoint);
        Assert.Equal(3, sends.Count);
        Assert.True(r.Gm.LogsContain("Interval arrived. Send Session Data!"));
        // A frame may overshoot the interval and fractions are cut off, hence the margin of one
        // second around 30.
        Assert.All(sends, s => Assert.InRange(Assert.Single(Records(s)).Duration, 29, 31));
    }

    [Fact]
    public void In_legacy_mode_a_report_posts_the_stored_duration_and_counters_and_keeps_them_until_the_tracker_has_taken_them()
    {
        using var r = new ReportingContext(gameSettings: "{\"trackProgress\":true,\"legacyMarketingEnabled\":true}");
        // Only the first report fails; the second gets the normal success.
        r.Tracker.Enqueue(UpdateSession, ScriptedResponse.WithStatus(500));
        r.Start();
        Session.StopIntervalRoutine();
        ZanGm.Reporting.SaveAdWatched(AdFormat.Interstitial);
        ZanGm.Reporting.SaveAdWatched(AdFormat.Banner);
        ZanGm.Reporting.SaveAdWatched(AdFormat.Banner);
        Session.RestartTimer();
        r.Host.RunSeconds(61);

        Pause(r, true);
        var failed = Assert.Single(r.WaitForRequests(UpdateSession, 1, () => !Session.IsReportInProgress));
        TrackerForm.AssertForm(failed, UpdateSession, "playerId", "duration", "rewardedWatched", "interstitialWatched", "bannerWatched");
        // Skipping the three frame fields leaves player id, duration, rewarded, interstitial and
        // banner counts.
        Assert.Equal(["5000000001", "61", "0", "1", "2"], failed.Form.Skip(3).Select(f => f.Value));
        // After the 500 the duration and the counters must all still be there for the next report.
        Assert.Equal((61, 2, 1, 0), (Session.Duration, Session.BannerCount, Session.InterstitialCount, Session.RewardedCount));

        Pause(r, false);
        r.Host.RunSeconds(4);
        Pause(r, true);
        var taken = r.WaitForRequests(UpdateSession, 2, () => !Session.IsReportInProgress)[1];
        // Legacy mode has no records: the 4 new seconds are added to the kept 61, and the counters
        // go out again as they were.
        Assert.Equal(["5000000001", "65", "0", "1", "2"], taken.Form.Skip(3).Select(f => f.Value));
        Assert.Equal((0, 0, 0, 0), (Session.Duration, Session.BannerCount, Session.InterstitialCount, Session.RewardedCount));
        Assert.Equal("{}", Session.RawImpressionData);
        // Longer than the ten-second retry delay, so a retry left scheduled after the first
        // failure would show up as a third request.
        r.Host.RunSeconds(15);
        Assert.Equal(2, r.Tracker.To(UpdateSession).Count);
        Assert.Empty(r.Tracker.To(SessionDataEndpoint));
    }

    [Fact]
    public void In_legacy_mode_what_an_earlier_run_stored_is_posted_once_the_client_is_initialized()
    {
        using var r = new ReportingContext(gameSettings: "{\"trackProgress\":true,\"legacyMarketingEnabled\":true}");
        r.Start(beforeController: () =>
        {
            // Only a duration and a rewarded count are stored; the counters never written must be
            // posted as 0.
            PlayerPrefs.SetInt(ZanGmSessionReporting._durationKey, 67);
            PlayerPrefs.SetInt(ZanGmSessionReporting.LegacyRewardedKey, 2);
        });

        // Neither a pause nor the interval is involved: initialization alone sends what was
        // stored.
        var post = Assert.Single(r.WaitForRequests(UpdateSession, 1, () => !Session.IsReportInProgress));
        Assert.Equal(["5000000001", "67", "2", "0", "0"], post.Form.Skip(3).Select(f => f.Value));
        Assert.Equal(0, Session.Duration);
    }

    [Fact]
    public void The_interval_keeps_storing_foreground_time_through_an_outage_and_a_send_that_finds_nothing()
    {
        using var r = new ReportingContext();
        r.Tracker.Answer(SessionDataEndpoint, ScriptedResponse.WithStatus(503));
        r.Start();
        Session.RestartTimer();

        // 150 s without the tracker: never more than 30 s of play only in memory.
        for (var i = 0; i < 5; i++)
        {
            r.Play(30.2);
            // UnsavedSeconds is the play time a crash would lose, and each interval has to bring
            // it back down even though its post fails.
            Assert.InRange(Session.UnsavedSeconds, 0, 30);
            r.Gm.WaitFor(() => !Session.IsReportInProgress, "the interval's report");
        }
        // Time sits either in Session.Duration or in an undelivered record, so the two are added:
        // 5 × 30.2 = 151 s played, less what is not saved yet.
        var stored = Session.Duration + ReadStoredRecords().Sum(x => x.Duration);
        Assert.InRange(stored, 149, 151);

        // Back online: everything goes, then with the timer standing the interval finds nothing to post and still runs.
        r.Tracker.Answer(SessionDataEndpoint, null);
        Pause(r, true);
        // The pause stops the timer, and 11 s outlasts the ten-second retry delay, so the pile can
        // be delivered without new play.
        r.Play(11);
        r.Gm.WaitFor(() => Session.SentSessionData == "{}", "the delivery");
        Pause(r, false);
        var before = r.Tracker.To(SessionDataEndpoint).Count;
        // 65 s holds two more intervals, which must bring two more posts; an interval that had
        // stopped on finding nothing to send would bring none.
        r.Play(65);
        r.WaitForSessionSends(before + 2);
    }

    /// <summary>
    /// Reads the client's own store in the shape that Records gives for a posted form, so both can
    /// be summed alike.
    /// </summary>
    private static List<(string Key, long Duration, string Impressions)> ReadStoredRecords()
    {
        var text = Session.SentSessionData;
        // The empty store is "{}" and has no list to look up; indexing it would throw.
        if (text == "{}") return [];
        var json = (Dictionary<string, object?>)Json.Parse(text)!;
        return ((List<object?>)json["impressionDataList"]!).Cast<Dictionary<string, object?>>()
            .Select(x => ((string)x["k"]!, (long)x["d"]!, (string)x["i"]!)).ToList();
    }

    private const string UpdateSession = "updateSession";

    /// <summary>Lets the first request reach the tracker, then runs the manual clock past its 10-s time-out.</summary>
    private static void RunOutTheClock(ReportingContext r, string endpoint)
    {
        // The request has to be on the wire before the clock jumps, or its time-out would not have
        // started yet.
        r.WaitForRequests(endpoint, 1);
        // The small overshoot leaves room for the callers' check that nothing is retried within
        // the next 9.8 s: 0.05 + 9.8 is still below ten.
        r.Host.RunSeconds(10.05);
    }
}
