/*
 * Checks the reports that ZanGm.Reporting sends about an account: payments, push tokens, A/B
 * assignments and the advertising id. A test queues answers per endpoint before Start, makes the
 * report, and then waits both for the tracker's request count and for a sign that the client has
 * handled the answer, since the first does not imply the second. Simulated seconds then show
 * whether anything is sent again. Payments and A/B assignments go out once, while push tokens and
 * advertising ids are retried ten seconds after a failure.
 */
using System.Globalization;
using Glowboard.Engine;
using Glowboard.Gm.Tests.Reporting.Support;
using Glowboard.TestSupport;
using ZantoGM;
using static Glowboard.Gm.Tests.Reporting.Support.ReportingContext;

namespace Glowboard.Gm.Tests.Reporting;

public class AccountReportsTests
{
    private const string Payment = ZanGmReporting.PaymentEndpoint;
    private const string Push = ZanGmReporting.PushAttributesEndpoint;
    private const string AbTest = ZanGmReporting.AbTestAttributesEndpoint;
    private const string AdvertiserId = ZanGmReporting.AdvertiserIdEndpoint;

    /// <summary>
    /// A property, not a stored reference, so each use reads the current ZanGm.Reporting.
    /// </summary>
    private static ZanGmReporting Reporting => ZanGm.Reporting;

    /// <summary>
    /// Keeps each callback call, so a test can prove that there was exactly one or none, and can
    /// tell a missing answer (null) from an answer that refused.
    /// </summary>
    private sealed class Outcomes
    {
        public List<(bool Success, Dictionary<string, object?>? Answer)> Calls { get; } = new();
        public void Add(bool success, Dictionary<string, object?>? answer) => Calls.Add((success, answer));
    }

    [Fact]
    public void Under_a_comma_decimal_culture_every_number_sent_is_written_with_a_point()
    {
        var previous = CultureInfo.CurrentCulture;
        // German writes 4.99 as 4,99, so a number formatted with the current culture would show up
        // in the form or the JSON. The finally block restores the old culture, because the thread
        // can go on to run other tests.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            using var r = new ReportingContext();
            r.Start();
            // With the interval reports stopped, the pause below is what sends the session, which
            // leaves a single record to check.
            Session.StopIntervalRoutine();
            var outcomes = new Outcomes();

            Reporting.Payment(false, "receipt-1", true, 4.99m, "USD", outcomes.Add);
            Reporting.SaveAdWatched(new ImpressionData("net", "grp", "Banner", 1, 0.75f, "1.5"));
            Session.RestartTimer();
            r.Host.RunSeconds(3);
            // Pausing the app sends the three seconds of play together with the impression saved
            // above.
            r.Host.Engine.PostAppEvent(AppEventKind.Pause, true);
            r.Host.Step(0);

            var payment = Assert.Single(r.WaitForRequests(Payment, 1, () => outcomes.Calls.Count == 1));
            TrackerForm.AssertForm(payment, Payment, "playerId", "isSubscription", "receipt", "price", "currency", "userInitiated");
            // Three common fields stand before the report's own, so Skip(3) starts at playerId.
            // Flags are sent as 0 and 1: this is no subscription, and the user started it.
            Assert.Equal(["5000000001", "0", "receipt-1", "4.99", "USD", "1"], payment.Form.Skip(3).Select(f => f.Value));
            Assert.True(outcomes.Calls[0].Success);
            Assert.Equal(0L, outcomes.Calls[0].Answer!["ServerReturnCode"]);
            var record = Assert.Single(Records(r.WaitForSessionSends(1)[0]));
            Assert.Equal("{\"impressionDataList\":[{\"n\":\"net\",\"g\":\"grp\",\"f\":\"Banner\",\"c\":1,\"r\":0.75,\"v\":\"1.5\"}]}", record.Impressions);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_payment_without_price_or_currency_leaves_both_fields_out()
    {
        using var r = new ReportingContext();
        r.Start();
        var outcomes = new Outcomes();

        Reporting.Payment(true, "r", false, callback: outcomes.Add);

        var payment = r.WaitForRequests(Payment, 1, () => outcomes.Calls.Count == 1)[0];
        TrackerForm.AssertForm(payment, Payment, "playerId", "isSubscription", "receipt", "userInitiated");
        // Skip(4) also passes over playerId and leaves the subscription flag, the receipt and the
        // user flag.
        Assert.Equal(["1", "r", "0"], payment.Form.Skip(4).Select(f => f.Value));
    }

    /// <summary>
    /// The last two columns are the success flag and whether the callback gets the parsed answer. A
    /// refusal hands its body over so the caller can read the reason. The last row has a success
    /// body under status 500, which shows that the body cannot outweigh the status.
    /// </summary>
    public static TheoryData<string, ScriptedResponse, bool, bool> PaymentAnswers => new()
    {
        { "approved", ScriptedResponse.Json(ReportingTracker.Success), true, true },
        { "refused by the server", ScriptedResponse.Json("{\"ServerReturnCode\":3,\"reason\":\"fraud\"}"), false, true },
        { "garbage", ScriptedResponse.Ok("<html/>"), false, false },
        { "500", ScriptedResponse.Json(ReportingTracker.Success, 500), false, false },
    };

    [Theory]
    [MemberData(nameof(PaymentAnswers))]
    public void A_payment_hands_the_servers_verdict_to_its_callback_without_retry(string name, ScriptedResponse answer, bool success, bool withAnswer)
    {
        using var r = new ReportingContext();
        r.Tracker.Enqueue(Payment, answer);
        r.Start();
        var outcomes = new Outcomes();

        Reporting.Payment(false, "receipt", true, 1m, "EUR", outcomes.Add);
        r.WaitForRequests(Payment, 1, () => outcomes.Calls.Count == 1);
        // Longer than the ten seconds after which push tokens and advertising ids are retried, so
        // a repeated payment would be seen.
        r.Host.RunSeconds(15);

        var call = Assert.Single(outcomes.Calls);
        Assert.Equal(success, call.Success);
        Assert.Equal(withAnswer, call.Answer is not null);
        Assert.Single(r.Tracker.To(Payment));
        // This line is expected only for the row with status 500. A refusal or garbage under
        // status 200 must not be logged as a rejected HTTP response.
        Assert.Equal(answer.Status != 200, r.Gm.LogsContain("Payment REJECTED! responseCode: 500 errorCode: "));
        Assert.Equal(success, r.Gm.LogsContain("Payment APPROVED!"));
        // The mark has to be cleared after failures too, not only after an approval.
        Assert.False(Reporting.IsPaymentInProgress, name);
    }

    [Fact]
    public void A_payment_the_tracker_never_answers_ends_in_its_callback_with_false_and_a_later_payment_posts()
    {
        using var r = new ReportingContext();
        r.Tracker.Enqueue(Payment, ScriptedResponse.Never());
        r.Start();
        var first = new Outcomes();
        var second = new Outcomes();

        Reporting.Payment(false, "one", true, callback: first.Add);
        r.WaitForRequests(Payment, 1);
        // Stops half a second before the time-out, and the next run ends 0.1 s after it, so the
        // callback must fall between the two checks.
        r.Host.RunSeconds(ZanGmReporting.PaymentTimeoutSeconds - 0.5);
        Assert.Empty(first.Calls);
        r.Host.RunSeconds(0.6);
        Assert.Equal([(false, (Dictionary<string, object?>?)null)], first.Calls);
        Assert.False(Reporting.IsPaymentInProgress);

        // Shows that the timed-out payment has freed the single payment routine, which would
        // otherwise drop this call.
        Reporting.Payment(false, "two", true, callback: second.Add);
        r.WaitForRequests(Payment, 2, () => second.Calls.Count == 1);
        Assert.Equal("two", r.Tracker.To(Payment)[1].FormValue("receipt"));
        Assert.True(second.Calls[0].Success);
    }

    [Fact]
    public void An_empty_receipt_is_refused_at_once_and_a_second_payment_in_the_same_frame_is_dropped()
    {
        using var r = new ReportingContext();
        // The answer is held back until this task completes, which keeps the first payment in
        // progress while the checks run.
        var release = new TaskCompletionSource();
        r.Tracker.Enqueue(Payment, ScriptedResponse.Json(ReportingTracker.Success) with { Gate = release.Task });
        r.Start();
        var empty = new Outcomes();
        var first = new Outcomes();
        var second = new Outcomes();

        Reporting.Payment(false, "", true, callback: empty.Add);
        Reporting.Payment(false, "one", true, callback: first.Add);
        Reporting.Payment(false, "two", true, callback: second.Add);

        // The refusal comes inside the call, before a frame is stepped, and does not occupy the
        // payment routine, so payment "one" can still start.
        Assert.Equal([(false, (Dictionary<string, object?>?)null)], empty.Calls);
        Assert.True(r.Gm.LogsContain("Receipt is EMPTY!"));
        Assert.True(r.Gm.LogsContain("Coroutine ALREADY exists! Key: ZanGmReportingPaymentRoutine"));
        Assert.True(Reporting.IsPaymentInProgress);
        release.SetResult();
        r.WaitForRequests(Payment, 1, () => first.Calls.Count == 1);
        r.Host.RunSeconds(5);
        Assert.Equal("one", Assert.Single(r.Tracker.To(Payment)).FormValue("receipt"));
        // The dropped payment is neither queued nor reported: its callback stays silent even after
        // the first payment has finished.
        Assert.Empty(second.Calls);
    }

    [Fact]
    public void A_payment_asked_for_before_initialization_goes_out_once_the_client_is_initialized()
    {
        using var r = new ReportingContext();
        r.Start(online: false);
        var outcomes = new Outcomes();
        Reporting.Payment(false, "early", true, callback: outcomes.Add);
        // The payment waits while there is no connection. It neither fails nor calls back, and
        // goes out after the client has initialized.
        r.Host.RunSeconds(2);
        Assert.Empty(r.Tracker.To(Payment));

        r.Gm.Platform.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        r.Host.RunSeconds(1.1);
        r.WaitForRequests(Payment, 1, () => outcomes.Calls.Count == 1);
        Assert.True(outcomes.Calls[0].Success);
    }

    [Fact]
    public void A_push_token_is_retried_every_ten_seconds_until_taken_and_then_never_sent_again()
    {
        using var r = new ReportingContext();
        // Three kinds of failure in a row: an HTTP error, a refusing return code and a dropped
        // connection. The fourth request gets the tracker's usual answer and succeeds.
        r.Tracker.Enqueue(Push, ScriptedResponse.WithStatus(500), ScriptedResponse.Json(ReportingTracker.Rejected), ScriptedResponse.Close());
        r.Start();

        Reporting.UpdatePushToken("", "os-1");
        // One push routine at a time: the empty one ends on its first step, a frame after its start.
        r.Host.Frames(2, 0);
        Reporting.UpdatePushToken("token-1", "os-1");
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            // Waiting for the error line as well makes sure the client has seen the failure and
            // its ten-second wait has begun. The runs below then end at 9.9 s, without a new
            // request, and at 10.1 s.
            r.WaitForRequests(Push, attempt, () => r.Gm.Logs.Matching(LogLevel.Error, "Push Attributes Update FAILED!").Count == attempt);
            r.Host.RunSeconds(9.9);
            Assert.Equal(attempt, r.Tracker.To(Push).Count);
            r.Host.RunSeconds(0.2);
        }
        r.WaitForRequests(Push, 4, () => ZanGm.Config!.IsPushTokenSent);

        Assert.True(r.Gm.LogsContain("Push token can NOT be empty"));
        var sent = r.Tracker.To(Push);
        TrackerForm.AssertForm(sent[3], Push, "playerId", "pushToken");
        Assert.All(sent, s => Assert.Equal("token-1", s.FormValue("pushToken")));
        // A different token is refused too, because the check is whether a token was sent, not
        // which one.
        Reporting.UpdatePushToken("token-2");
        r.Host.RunSeconds(1);
        Assert.True(r.Gm.LogsContain("[ZanGm] [UpdatePushTokenRoutine]: PushToken is ALREADY updated!"));
        Assert.Equal(4, r.Tracker.To(Push).Count);
    }

    /// <summary>
    /// Status 200 is not enough for success: an HTML page and a refusing return code both have to
    /// come back as false.
    /// </summary>
    public static TheoryData<string, ScriptedResponse, bool> AbTestAnswers => new()
    {
        { "success", ScriptedResponse.Json(ReportingTracker.Success), true },
        { "500", ScriptedResponse.Json(ReportingTracker.Success, 500), false },
        { "an error page with 200", ScriptedResponse.Ok("<html>maintenance</html>"), false },
        { "code -1", ScriptedResponse.Json(ReportingTracker.Rejected), false },
    };

    [Theory]
    [MemberData(nameof(AbTestAnswers))]
    public void The_ab_test_assignment_is_reported_once_and_its_outcome_handed_to_the_callback(string name, ScriptedResponse answer, bool accepted)
    {
        using var r = new ReportingContext();
        r.Tracker.Enqueue(AbTest, answer);
        r.Start();
        var outcomes = new List<bool>();

        Reporting.UpdateAbTestAttributes(12, 3, outcomes.Add);
        r.WaitForRequests(AbTest, 1, () => outcomes.Count == 1);
        // Long enough for a ten-second retry to show. There must be none, even after a failure.
        r.Host.RunSeconds(15);

        var sent = Assert.Single(r.Tracker.To(AbTest));
        TrackerForm.AssertForm(sent, AbTest, "playerId", "abTestId", "abTestGroup");
        Assert.Equal(["5000000001", "12", "3"], sent.Form.Skip(3).Select(f => f.Value));
        Assert.Equal([accepted], outcomes);
        // Holds when exactly one of the two is true, so the failure line is required for rejected
        // reports and forbidden for the accepted one.
        Assert.True(accepted != r.Gm.LogsContain("AB Test update FAILED!"), name);
    }

    [Fact]
    public void Reports_asked_for_in_routines_before_initialization_end_with_their_errors()
    {
        using var r = new ReportingContext();
        r.Start(online: false);
        r.Host.RunSeconds(1);
        var outcomes = new List<bool>();

        Reporting.UpdateAbTestAttributes(1, 1, outcomes.Add);
        ZanGm.Config!.AdvertisingId = "ad-early";
        Reporting.UpdatePlayerAdvertisingId(true);
        r.Host.RunSeconds(1);

        // Before initialization the callback is not called at all, not even with false. Only the
        // log tells of it.
        Assert.Empty(outcomes);
        Assert.True(r.Gm.LogsContain("[ZanGm] [UpdateAbTestAttributesCoroutine]: Zanto GM is NOT initialized yet!"));
        Assert.True(r.Gm.LogsContain("[ZanGm] [ReportAdvertisingIdCoroutine]: Zanto GM is NOT initialized yet!"));

        // The advertiser id waits for initialization; the A/B report does not.
        r.Gm.Platform.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        r.Host.RunSeconds(1.1);
        Assert.Equal("ad-early", r.WaitForRequests(AdvertiserId, 1)[0].FormValue("advertiserId"));
        // Still empty after the client has come online, so the early A/B report was given up and
        // not postponed.
        Assert.Empty(r.Tracker.To(AbTest));
    }

    [Fact]
    public void On_the_first_session_the_identifier_is_sent_once_when_it_arrives_and_retried_until_taken()
    {
        using var r = new ReportingContext();
        // An error page served with 200 took nothing either.
        r.Tracker.Enqueue(AdvertiserId, ScriptedResponse.WithStatus(502), ScriptedResponse.Ok("<html>proxy error</html>"));
        r.Start();
        var config = ZanGm.Config!;
        Assert.True(config.IsFirstSession);

        config.OnAdvertisingIdReceived("ad-0001", true, null);
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            r.WaitForRequests(AdvertiserId, attempt, () => r.Gm.Logs.Matching(LogLevel.Error, "Player Advertising Id could NOT be updated! Retrying...").Count == attempt);
            // A failed attempt must leave the mark unset, since a set mark stops further sending.
            Assert.False(config.IsAdvertisingIdUpdated);
            r.Host.RunSeconds(10.1);
        }
        r.WaitForRequests(AdvertiserId, 3, () => config.IsAdvertisingIdUpdated);

        var sent = r.Tracker.To(AdvertiserId)[2];
        TrackerForm.AssertForm(sent, AdvertiserId, "playerId", "advertiserId");
        Assert.Equal("ad-0001", sent.FormValue("advertiserId"));
        // The same identifier arrives again after delivery, and the count of three below shows
        // that nothing more is posted.
        config.OnAdvertisingIdReceived("ad-0001", true, null);
        r.Host.RunSeconds(1);
        Assert.True(r.Gm.LogsContain("Advertising Id is ALREADY Sent!"));
        Assert.Equal(3, r.Tracker.To(AdvertiserId).Count);
    }

    [Fact]
    public void An_all_zero_identifier_is_never_sent_on_any_path()
    {
        using var r = new ReportingContext();
        r.Start();
        var config = ZanGm.Config!;

        // These calls take different ways to the sender: the platform's answer, a value set
        // directly on the config, both arguments of the update call, and the reporter's own
        // handler. The identifier must be stopped on each of them.
        config.OnAdvertisingIdReceived(ZanGmConfig.AllZeroAdvertisingId, false, null);
        config.AdvertisingId = ZanGmConfig.AllZeroAdvertisingId;
        Reporting.UpdatePlayerAdvertisingId(true);
        r.Host.RunSeconds(1);
        Reporting.UpdatePlayerAdvertisingId(false);
        Reporting.OnAdvertisingIdReceived();
        r.Host.RunSeconds(1);

        Assert.Empty(r.Tracker.To(AdvertiserId));
    }

    [Fact]
    public void On_later_sessions_only_a_tracking_authorization_sends_the_identifier_even_when_it_was_sent_before()
    {
        using var r = new ReportingContext();
        var platform = new SimulatedTrackingPlatform();
        // In the app's order: the GM client (and its reporter) first, then the tracking controller reads the platform.
        r.Start(beforeController: () =>
        {
            // Stored before the controller exists, so that start-up reads it and does not treat
            // this run as the first session.
            PlayerPrefs.SetInt(ZanGmConfig.IsFirstTimeKey, 0);
            ZanGmIDFAController.Platform = platform;
        }, afterController: () =>
        {
            ZanGmIDFAController.Initialize();
            // The prompt is asked for by the test, at a moment of its choosing.
            ZanGmControllerBase.TrackingAuthorizationFlow = null;
        });
        // Without interval reports, the session record at the end can only come from the pause.
        Session.StopIntervalRoutine();
        var config = ZanGm.Config!;
        // Marks the identifier as delivered, so the report at the end proves that an authorization
        // overrides the mark.
        config.IsAdvertisingIdUpdated = true;
        config.OnAdvertisingIdReceived("ad-0002", true, null);
        r.Host.RunSeconds(1);
        Assert.True(r.Gm.LogsContain("Not First Session, Skip Advertiser Id Update"));

        // The system prompt at start is no play time: the timer stops without a report and restarts at the answer.
        Session.RestartTimer();
        r.Host.RunSeconds(5);
        ZanGmIDFAController.RequestAuthorization(atStart: true, isInitial: true);
        r.Host.RunSeconds(20);
        // Twenty seconds into the prompt the timer is still stopped, so the time spent on the
        // prompt is not counted.
        Assert.False(Session.IsTimerRunning);
        platform.Answer(IDFAAuthorizationStatus.Authorized);
        r.Host.RunSeconds(3);
        r.Host.Engine.PostAppEvent(AppEventKind.Pause, true);
        r.Host.Step(0);

        Assert.Equal("ad-0002", Assert.Single(r.WaitForRequests(AdvertiserId, 1)).FormValue("advertiserId"));
        // Only the three seconds after the answer count. The five before the prompt and the twenty
        // during it are left out; counting them would give 28.
        Assert.Equal(3, Assert.Single(Records(r.WaitForSessionSends(1)[0])).Duration);
    }
}
