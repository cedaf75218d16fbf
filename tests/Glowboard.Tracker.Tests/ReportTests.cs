using System.Net;
using Glowboard.Tracker.Tests.Support;

namespace Glowboard.Tracker.Tests;

public class ReportTests
{
    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task Every_report_endpoint_stores_its_client_form(string engine)
    {
        await using var tracker = await TestTracker.StartAsync(engine);
        // This initialize is the first of the ten requests counted in the log at the end; the nine
        // reports below make up the rest.
        var player = await tracker.InitializeAsync();

        await AssertAccepted(tracker, "updatePlayerProgress", ClientForms.Progress(player, "[" + ClientForms.ProgressStep("GameStart", 1, 12, 1) + "," + ClientForms.ProgressStep("L001", 1, 40, 1) + "]"));
        await AssertAccepted(tracker, "updateSessionData", ClientForms.SessionData(player, ClientForms.SessionContainer(($"{player}_1700000000", 42, ClientForms.TwoImpressions))));
        // Has to follow updateSessionData: it confirms a session by its key, and a key not yet
        // stored would only be counted as unknown.
        await AssertAccepted(tracker, "updateSessionDataSuccess", ClientForms.SessionDataSuccess($"{player}_1700000000"));
        await AssertAccepted(tracker, "updateSession", ClientForms.LegacySession(player, 30, 1, 2, 3));
        var (_, paid) = await AssertAccepted(tracker, "payment", ClientForms.Payment(player, "receipt-1", "4.99", "USD"));
        await AssertAccepted(tracker, "updatePlayerPushAttributes", ClientForms.PushToken(player, "push-token-1"));
        await AssertAccepted(tracker, "updatePlayerAbTestAttributes", ClientForms.AbTest(player, 5, 2));
        await AssertAccepted(tracker, "updatePlayerAdvertiserId", ClientForms.AdvertiserId(player, "ad-2"));
        await AssertAccepted(tracker, "performance", ClientForms.Performance("Pixel 7", "Android OS 14 / API-34", 6, 27, 58));

        Assert.Equal([["GameStart", 1L, 1L, 12L], ["L001", 1L, 1L, 40L]], await tracker.RowsAsync("SELECT step_name, status, step_count, step_duration FROM progress ORDER BY step_name"));
        // The first row came in a session container, so it has a key and a confirmation but no
        // watch counts. The second came through updateSession, which sends counts but no key, so
        // nothing can confirm it. The confirmation time differs from run to run and is reduced to
        // whether it is set.
        Assert.Equal([[$"{player}_1700000000", 42L, true, null, null], [null, 30L, false, 1L, 3L]],
            (await tracker.RowsAsync("SELECT session_key, duration, confirmed_at, rewarded_watched, banner_watched FROM sessions ORDER BY session_id"))
                .Select(r => new[] { r[0], r[1], r[2] is not null, r[3], r[4] }));
        // The one session container yields a row per impression. NaN is stored here as text in the
        // network column, not as a number.
        Assert.Equal([["NaN", "Banner", 3L, 0.0], ["NaN", "Rewarded Video", 1L, 0.25]],
            await tracker.RowsAsync("SELECT ad_network, ad_unit_format, watch_count, ad_revenue FROM impressions ORDER BY impression_id"));
        // The price is compared as the text "4.99", so its digits have to come back just as they
        // were sent.
        Assert.Equal([["receipt-1", "4.99", "USD", 0L, 1L]], await tracker.RowsAsync("SELECT receipt, price, currency, is_subscription, user_initiated FROM payments"));
        Assert.False(paid["receiptVerified"]!.GetValue<bool>());
        Assert.Equal([["push-token-1", "ad-2"]], await tracker.RowsAsync("SELECT push_token, advertiser_id FROM players"));
        Assert.Equal([[5L, 2L]], await tracker.RowsAsync("SELECT ab_test_id, ab_test_group FROM ab_attributes"));
        Assert.Equal([["Pixel 7", 6L, 27L, 58L]], await tracker.RowsAsync("SELECT device_model, quality_setting, initial_fps, final_fps FROM performance"));
        // One log line per request, each with its endpoint and outcome.
        Assert.Equal(10, await tracker.ScalarAsync<long>("SELECT COUNT(*) FROM request_log WHERE return_code = 0"));
    }

    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task A_session_record_is_stored_once_however_often_it_is_sent(string engine)
    {
        await using var tracker = await TestTracker.StartAsync(engine);
        var player = await tracker.InitializeAsync();
        // Each tuple holds the session key, the duration in seconds and the impressions as JSON.
        // The key starts with the player id and is what a repeated record is recognized by.
        var first = ($"{player}_1700000000", 42, ClientForms.TwoImpressions);
        var second = ($"{player}_1700000030", 30, "{}");

        var (_, answer1) = await AssertAccepted(tracker, "updateSessionData", ClientForms.SessionData(player, ClientForms.SessionContainer(first)));
        // The answer to the first post was lost: the client sends the record again with a newer one, and one twice.
        var (_, answer2) = await AssertAccepted(tracker, "updateSessionData", ClientForms.SessionData(player, ClientForms.SessionContainer(first, second, second)));

        Assert.Equal(1, answer1["stored"]!.GetValue<int>());
        // The second post carries three records, but the first is already stored and the last
        // repeats the one before it, so only one counts as new.
        Assert.Equal(1, answer2["stored"]!.GetValue<int>());
        Assert.Equal([[42L], [30L]], await tracker.RowsAsync("SELECT duration FROM sessions ORDER BY session_id"));
        // Both impressions belong to the first session. Storing them again with the resent record
        // would make four.
        Assert.Equal(2, await tracker.CountAsync("impressions"));

        // Several keys go in one form, separated by commas. The third was never stored; it is
        // counted as unknown and does not keep the other two from being confirmed.
        var (_, confirmed) = await AssertAccepted(tracker, "updateSessionDataSuccess", ClientForms.SessionDataSuccess($"{first.Item1},{second.Item1},{player}_1"));
        Assert.Equal(2, confirmed["confirmed"]!.GetValue<int>());
        Assert.Equal(1, confirmed["unknown"]!.GetValue<int>());
        Assert.Equal(0, await tracker.ScalarAsync<long>("SELECT COUNT(*) FROM sessions WHERE confirmed_at IS NULL"));
    }

    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task Progress_adds_counts_and_seconds_per_player_step_and_result(string engine)
    {
        await using var tracker = await TestTracker.StartAsync(engine);
        var player = await tracker.InitializeAsync();
        var other = await tracker.InitializeAsync("device-2");

        await AssertAccepted(tracker, "updatePlayerProgress", ClientForms.Progress(player, "[" + ClientForms.ProgressStep("L003", 2, 50, 0) + "," + ClientForms.ProgressStep("L003", 1, 31, 1) + "]"));
        await AssertAccepted(tracker, "updatePlayerProgress", ClientForms.Progress(player, "[" + ClientForms.ProgressStep("L003", 1, 20, 0) + "]"));
        await AssertAccepted(tracker, "updatePlayerProgress", ClientForms.Progress(other, "[" + ClientForms.ProgressStep("L003", 1, 9, 0) + "]"));

        Assert.Equal([[player, 0L, 3L, 70L], [player, 1L, 1L, 31L], [other, 0L, 1L, 9L]],
            await tracker.RowsAsync("SELECT player_id, status, step_count, step_duration FROM progress ORDER BY player_id = @other, status", ("other", other)));
    }

    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task A_keyed_progress_batch_is_added_once_however_often_and_however_concurrently_it_is_resent(string engine)
    {
        await using var tracker = await TestTracker.StartAsync(engine);
        var player = await tracker.InitializeAsync();
        var other = await tracker.InitializeAsync("device-2");
        var batch = "[" + ClientForms.ProgressStep("L003", 2, 50, 0) + "]";

        var (_, first) = await AssertAccepted(tracker, "updatePlayerProgress", ClientForms.Progress(player, batch, "batch-1"));
        // The answer was lost: the client re-sends the frozen batch, several times and at once (copies of the tracker race).
        var again = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => AssertAccepted(tracker, "updatePlayerProgress", ClientForms.Progress(player, batch, "batch-1"))));
        // A new batch, the same key under another player, and the unkeyed form each add.
        await AssertAccepted(tracker, "updatePlayerProgress", ClientForms.Progress(player, batch, "batch-2"));
        await AssertAccepted(tracker, "updatePlayerProgress", ClientForms.Progress(other, batch, "batch-1"));
        await AssertAccepted(tracker, "updatePlayerProgress", ClientForms.Progress(player, batch));
        await AssertAccepted(tracker, "updatePlayerProgress", ClientForms.Progress(player, batch));

        Assert.False(first["alreadyStored"]!.GetValue<bool>());
        Assert.All(again, a => Assert.True(a.Item2["alreadyStored"]!.GetValue<bool>()));
        Assert.Equal([[player, 8L, 200L], [other, 2L, 50L]],
            await tracker.RowsAsync("SELECT player_id, step_count, step_duration FROM progress ORDER BY player_id = @other, player_id", ("other", other)));
        Assert.Equal(3, await tracker.CountAsync("progress_batches"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("key\u0001with-a-control")]
    public async Task A_malformed_batch_key_is_refused_and_stores_nothing(string key)
    {
        await using var tracker = await TestTracker.StartAsync(TestTracker.Sqlite);
        var player = await tracker.InitializeAsync();
        var longKey = new string('k', 129);

        foreach (var bad in new[] { System.Text.RegularExpressions.Regex.Unescape(key), longKey })
        {
            var (status, answer) = await tracker.PostAsync("updatePlayerProgress", ClientForms.Progress(player, "[" + ClientForms.ProgressStep("L001", 1, 5, 1) + "]", bad));
            Assert.Equal(HttpStatusCode.BadRequest, status);
            Assert.Equal(1, answer["ServerReturnCode"]!.GetValue<int>());
        }
        Assert.Equal(0, await tracker.CountAsync("progress"));
        Assert.Equal(0, await tracker.CountAsync("progress_batches"));
    }

    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task A_payment_resent_with_the_same_receipt_is_kept_once_and_a_missing_price_stays_absent(string engine)
    {
        await using var tracker = await TestTracker.StartAsync(engine);
        var player = await tracker.InitializeAsync();

        var (_, first) = await AssertAccepted(tracker, "payment", ClientForms.Payment(player, "receipt-1", null, null, subscription: true));
        var (_, again) = await AssertAccepted(tracker, "payment", ClientForms.Payment(player, "receipt-1", null, null, subscription: true));

        // The resent payment is answered with the id of the stored one, so the client gets a full
        // answer both times; isNewPayment alone tells them apart.
        Assert.Equal(first["paymentId"]!.GetValue<long>(), again["paymentId"]!.GetValue<long>());
        Assert.True(first["isNewPayment"]!.GetValue<bool>());
        Assert.False(again["isNewPayment"]!.GetValue<bool>());
        // A single row is expected, and the missing price and currency have to be null, not zero
        // or empty text.
        Assert.Equal([[null, null, 1L]], await tracker.RowsAsync("SELECT price, currency, is_subscription FROM payments"));
    }

    [Fact]
    public async Task A_report_for_a_player_this_game_never_gave_out_is_refused_and_not_stored()
    {
        await using var tracker = await TestTracker.StartAsync(TestTracker.Sqlite);
        var player = await tracker.InitializeAsync();

        // Only one device has initialized here, so an id 1000 higher belongs to no player.
        var (status, answer) = await tracker.PostAsync("updatePlayerPushAttributes", ClientForms.PushToken(player + 1000, "token"));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(4, answer["ServerReturnCode"]!.GetValue<int>());
        Assert.Equal(0, await tracker.CountAsync("push_tokens"));
    }

    /// <summary>
    /// Returns the status and answer so that a caller can go on to check endpoint-specific fields
    /// such as stored or paymentId.
    /// </summary>
    internal static async Task<(HttpStatusCode, System.Text.Json.Nodes.JsonObject)> AssertAccepted(TestTracker tracker, string endpoint, IEnumerable<KeyValuePair<string, string>> form)
    {
        var (status, answer) = await tracker.PostAsync(endpoint, form);
        // Both the HTTP status and the code in the body must report success. The message names the
        // endpoint and quotes the answer, because one test may make many of these calls.
        Assert.True(status == HttpStatusCode.OK && answer["ServerReturnCode"]!.GetValue<int>() == 0, $"{endpoint}: {(int)status} {answer.ToJsonString()}");
        return (status, answer);
    }
}
