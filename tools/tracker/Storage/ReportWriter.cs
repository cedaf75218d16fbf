using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Glowboard.Tracker.Storage;

/// <summary>
/// The statements that keep what the games report, inside one write transaction. Records with a natural key (an
/// install's device, a session key, a receipt) are upserts on that key, so a resent report is kept once.
/// </summary>
public sealed class ReportWriter(DbConnection connection, DbTransaction transaction, long now, CancellationToken cancellation)
{
    public const int MaxLoggedFieldsLength = 4000;

    private readonly DailyRollUps _rollUps = new(connection, transaction, now, cancellation);

    public long Now => now;

    /// <summary>
    /// Whether the player is this game's. Where writers run side by side (PostgreSQL) it also takes the player's row
    /// lock, first in the transaction: one player's reports are then stored one after another, and no report holds a
    /// lock on a record of the player's (a session key, a batch key, a progress row) while it waits for that player.
    /// </summary>
    public async Task<bool> IsPlayerAsync(long gameId, long playerId) =>
        await connection.ScalarAsync(transaction, "SELECT 1 FROM players WHERE player_id = @player AND game_id = @game" + DailyRollUps.PlayerLock(connection), cancellation,
            ("player", playerId), ("game", gameId)).ConfigureAwait(false) is not null;

    /// <summary>
    /// The install's player id: the one this device already has, or a new random 63-bit one, so that no id can be guessed
    /// from another (ids given out before were a sequence; those installs keep theirs). Should a new id ever meet a
    /// stored one, the insert fails, the request is answered "try again" and the retry draws another.
    /// </summary>
    public async Task<long> RegisterInstallAsync(InstallRecord install)
    {
        var newId = NewPlayerId();
        (string, object?)[] values =
        [
            ("id", newId),
            ("game", install.GameId), ("device", install.DeviceId), ("platform", (long)install.Platform), ("environment", (long)install.Environment),
            ("model", install.DeviceModel), ("os", install.DeviceOs), ("lang", install.Language), ("version", install.ClientVersion),
            ("age", (long)install.UserAge), ("advertiser", install.AdvertiserId), ("abId", (long?)install.AbTestId), ("abGroup", (long?)install.AbTestGroup),
            ("now", now),
        ];
        var playerId = await connection.ScalarAsync(transaction,
            """
            INSERT INTO players (player_id, game_id, device_id, platform, environment, device_model, device_os, lang, client_version, user_age,
                                 advertiser_id, ab_test_id, ab_test_group, launches, first_seen, last_seen)
            VALUES (@id, @game, @device, @platform, @environment, @model, @os, @lang, @version, @age, @advertiser, @abId, @abGroup, 1, @now, @now)
            ON CONFLICT (game_id, device_id) DO UPDATE SET
                platform = excluded.platform, environment = excluded.environment, device_model = excluded.device_model,
                device_os = excluded.device_os, lang = excluded.lang, client_version = excluded.client_version,
                user_age = excluded.user_age, advertiser_id = COALESCE(excluded.advertiser_id, players.advertiser_id),
                ab_test_id = excluded.ab_test_id, ab_test_group = excluded.ab_test_group,
                launches = players.launches + 1, last_seen = excluded.last_seen
            RETURNING player_id
            """, cancellation, values).ConfigureAwait(false);
        var id = Convert.ToInt64(playerId, CultureInfo.InvariantCulture);
        if (id == newId) _rollUps.Installed(install.GameId);
        if (install.AdvertiserId is { } advertiser) await AddAdvertiserIdAsync(id, advertiser).ConfigureAwait(false);
        return id;
    }

    private static long NewPlayerId()
    {
        Span<byte> bytes = stackalloc byte[8];
        long id;
        do
        {
            RandomNumberGenerator.Fill(bytes);
            id = BitConverter.ToInt64(bytes) & long.MaxValue;
        }
        while (id == 0);
        return id;
    }

    /// <summary>Records a progress batch's key for the player; false when that key is stored already (the batch was taken before).</summary>
    public async Task<bool> ClaimProgressBatchAsync(long playerId, string batchKey) =>
        await connection.ScalarAsync(transaction,
            """
            INSERT INTO progress_batches (player_id, batch_key, received_at) VALUES (@player, @key, @now)
            ON CONFLICT (player_id, batch_key) DO NOTHING
            RETURNING 1
            """, cancellation, ("player", playerId), ("key", batchKey), ("now", now)).ConfigureAwait(false) is not null;

    /// <summary>Adds attempts and seconds to the player's record of each step and result.</summary>
    public async Task AddProgressAsync(long gameId, long playerId, IEnumerable<ProgressStep> steps)
    {
        foreach (var step in steps)
        {
            await connection.ExecuteAsync(transaction,
                """
                INSERT INTO progress (game_id, player_id, step_name, status, step_count, step_duration, updated_at)
                VALUES (@game, @player, @step, @status, @count, @duration, @now)
                ON CONFLICT (game_id, player_id, step_name, status) DO UPDATE SET
                    step_count = progress.step_count + excluded.step_count,
                    step_duration = progress.step_duration + excluded.step_duration,
                    updated_at = excluded.updated_at
                """, cancellation,
                ("game", gameId), ("player", playerId), ("step", step.StepName), ("status", (long)step.Status),
                ("count", (long)step.StepCount), ("duration", (long)step.StepDuration), ("now", now)).ConfigureAwait(false);
            await _rollUps.StepAsync(gameId, playerId, step.StepName, step.StepCount, step.StepDuration, step.Status == 1).ConfigureAwait(false);
        }
    }

    /// <summary>Stores a session with its impressions; false when a session with that key is already stored.</summary>
    public async Task<bool> AddSessionAsync(SessionRecord session)
    {
        var id = await connection.ScalarAsync(transaction,
            """
            INSERT INTO sessions (game_id, player_id, session_key, duration, rewarded_watched, interstitial_watched, banner_watched, received_at)
            VALUES (@game, @player, @key, @duration, @rewarded, @interstitial, @banner, @now)
            ON CONFLICT (game_id, session_key) DO NOTHING
            RETURNING session_id
            """, cancellation,
            ("game", session.GameId), ("player", session.PlayerId), ("key", session.SessionKey), ("duration", (long)session.Duration),
            ("rewarded", (long?)session.RewardedWatched), ("interstitial", (long?)session.InterstitialWatched), ("banner", (long?)session.BannerWatched),
            ("now", now)).ConfigureAwait(false);
        if (id is null) return false;
        var sessionId = Convert.ToInt64(id, CultureInfo.InvariantCulture);
        await _rollUps.SessionAsync(session.GameId, session.PlayerId, session.SessionKey, session.Duration).ConfigureAwait(false);
        if (session.SessionKey is null)
        {
            foreach (var (format, count) in new[] { ("Banner", session.BannerWatched), ("Fullscreen", session.InterstitialWatched), ("Rewarded Video", session.RewardedWatched) })
                if (count is { } watched and not 0) _rollUps.Impressions(session.GameId, format, watched, 0);
        }
        foreach (var impression in session.Impressions)
        {
            await connection.ExecuteAsync(transaction,
                """
                INSERT INTO impressions (session_id, ad_network, ad_group_type, ad_unit_format, watch_count, ad_revenue, sdk_version)
                VALUES (@session, @network, @group, @format, @count, @revenue, @version)
                """, cancellation,
                ("session", sessionId), ("network", impression.AdNetwork), ("group", impression.AdGroupType), ("format", impression.AdUnitFormat),
                ("count", (long)impression.WatchCount), ("revenue", impression.AdRevenue), ("version", impression.SdkVersion)).ConfigureAwait(false);
            _rollUps.Impressions(session.GameId, impression.AdUnitFormat, impression.WatchCount, impression.AdRevenue);
        }
        return true;
    }

    /// <summary>Marks the sessions with these keys as confirmed by the client; the number of keys that were stored.</summary>
    public async Task<int> ConfirmSessionsAsync(long gameId, IEnumerable<string> keys)
    {
        var known = 0;
        foreach (var key in keys)
        {
            var found = await connection.ScalarAsync(transaction, "SELECT session_id FROM sessions WHERE game_id = @game AND session_key = @key", cancellation,
                ("game", gameId), ("key", key)).ConfigureAwait(false);
            if (found is null) continue;
            known++;
            await connection.ExecuteAsync(transaction, "UPDATE sessions SET confirmed_at = @now WHERE session_id = @id AND confirmed_at IS NULL", cancellation,
                ("now", now), ("id", found)).ConfigureAwait(false);
        }
        return known;
    }

    /// <summary>Stores a payment once per receipt; the payment's id and whether this request stored it.</summary>
    public async Task<(long PaymentId, bool IsNew)> AddPaymentAsync(PaymentRecord payment)
    {
        var receiptHash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(payment.Receipt)));
        var id = await connection.ScalarAsync(transaction,
            """
            INSERT INTO payments (game_id, player_id, receipt_hash, receipt, is_subscription, user_initiated, price, currency, received_at)
            VALUES (@game, @player, @hash, @receipt, @subscription, @initiated, @price, @currency, @now)
            ON CONFLICT (game_id, receipt_hash) DO NOTHING
            RETURNING payment_id
            """, cancellation,
            ("game", payment.GameId), ("player", payment.PlayerId), ("hash", receiptHash), ("receipt", payment.Receipt),
            ("subscription", payment.IsSubscription ? 1L : 0L), ("initiated", payment.UserInitiated ? 1L : 0L),
            ("price", payment.Price?.ToString(CultureInfo.InvariantCulture)), ("currency", payment.Currency), ("now", now)).ConfigureAwait(false);
        if (id is not null) return (Convert.ToInt64(id, CultureInfo.InvariantCulture), true);
        var existing = await connection.ScalarAsync(transaction, "SELECT payment_id FROM payments WHERE game_id = @game AND receipt_hash = @hash", cancellation,
            ("game", payment.GameId), ("hash", receiptHash)).ConfigureAwait(false);
        return (Convert.ToInt64(existing, CultureInfo.InvariantCulture), false);
    }

    public async Task SetPushTokenAsync(long playerId, string token)
    {
        await connection.ExecuteAsync(transaction,
            """
            INSERT INTO push_tokens (player_id, push_token, updated_at) VALUES (@player, @token, @now)
            ON CONFLICT (player_id, push_token) DO UPDATE SET updated_at = excluded.updated_at
            """, cancellation, ("player", playerId), ("token", token), ("now", now)).ConfigureAwait(false);
        await connection.ExecuteAsync(transaction, "UPDATE players SET push_token = @token WHERE player_id = @player", cancellation,
            ("token", token), ("player", playerId)).ConfigureAwait(false);
    }

    public Task SetAbTestAttributesAsync(long playerId, int abTestId, int abTestGroup) =>
        connection.ExecuteAsync(transaction,
            """
            INSERT INTO ab_attributes (player_id, ab_test_id, ab_test_group, updated_at) VALUES (@player, @test, @group, @now)
            ON CONFLICT (player_id, ab_test_id) DO UPDATE SET ab_test_group = excluded.ab_test_group, updated_at = excluded.updated_at
            """, cancellation, ("player", playerId), ("test", (long)abTestId), ("group", (long)abTestGroup), ("now", now));

    public async Task AddAdvertiserIdAsync(long playerId, string advertiserId)
    {
        await connection.ExecuteAsync(transaction,
            """
            INSERT INTO advertiser_ids (player_id, advertiser_id, updated_at) VALUES (@player, @advertiser, @now)
            ON CONFLICT (player_id, advertiser_id) DO UPDATE SET updated_at = excluded.updated_at
            """, cancellation, ("player", playerId), ("advertiser", advertiserId), ("now", now)).ConfigureAwait(false);
        await connection.ExecuteAsync(transaction, "UPDATE players SET advertiser_id = @advertiser WHERE player_id = @player", cancellation,
            ("advertiser", advertiserId), ("player", playerId)).ConfigureAwait(false);
    }

    public Task AddPerformanceAsync(PerformanceRecord report) =>
        connection.ExecuteAsync(transaction,
            """
            INSERT INTO performance (game_id, device_model, device_os, quality_setting, initial_fps, final_fps, received_at)
            VALUES (@game, @model, @os, @quality, @initial, @final, @now)
            """, cancellation,
            ("game", report.GameId), ("model", report.DeviceModel), ("os", report.DeviceOs), ("quality", (long)report.QualitySetting),
            ("initial", (long)report.InitialFps), ("final", (long)report.FinalFps), ("now", now));

    /// <summary>
    /// Logs an accepted request, the last step of its transaction: the player it names counts as active today, and
    /// the dashboard's counters take what the request changed.
    /// </summary>
    public async Task LogRequestAsync(RequestLogEntry entry)
    {
        await LogRequestAsync(connection, transaction, entry, now, cancellation).ConfigureAwait(false);
        if (entry is { GameId: { } game, PlayerId: { } player, ReturnCode: 0 }) await _rollUps.ActiveAsync(game, player).ConfigureAwait(false);
        await _rollUps.WriteCountersAsync().ConfigureAwait(false);
    }

    /// <summary>Writes one request log line (also outside a report's transaction, for refused requests).</summary>
    public static Task LogRequestAsync(DbConnection connection, DbTransaction transaction, RequestLogEntry entry, long now, CancellationToken cancellation) =>
        connection.ExecuteAsync(transaction,
            """
            INSERT INTO request_log (received_at, endpoint, game_id, player_id, http_status, return_code, message, fields, body_bytes)
            VALUES (@now, @endpoint, @game, @player, @status, @code, @message, @fields, @bytes)
            """, cancellation,
            ("now", now), ("endpoint", entry.Endpoint), ("game", entry.GameId), ("player", entry.PlayerId), ("status", (long)entry.HttpStatus),
            ("code", (long)entry.ReturnCode), ("message", entry.Message.Length <= 500 ? entry.Message : entry.Message[..500]),
            ("fields", entry.Fields.Length <= MaxLoggedFieldsLength ? entry.Fields : entry.Fields[..MaxLoggedFieldsLength]),
            ("bytes", (long)entry.BodyBytes));
}
