using System.Globalization;
using Glowboard.Tracker.Storage;

namespace Glowboard.Tracker.Dashboard;

/// <summary>
/// Reads a game's figures for the dashboard. Grouping by day is done in SQL (the same integer arithmetic on both
/// engines); medians, sessions pieced together from their records and the funnel's order are worked out here.
/// </summary>
public sealed class StatisticsQueries(Database database, TimeProvider clock)
{
    public const int Days = 30;
    public const int LatestRequestCount = 50;
    private const long DayMs = 86_400_000;
    // A player's session records closer than this are one session: the client reports every 30 s while playing.
    private const long SameSessionGapSeconds = 90;

    private static readonly (string Label, int UpToSeconds)[] SessionBuckets =
    [
        ("< 30 s", 30), ("30 s – 1 min", 60), ("1–2 min", 120), ("2–5 min", 300), ("5–10 min", 600),
        ("10–20 min", 1200), ("20–30 min", 1800), ("30–60 min", 3600), ("≥ 1 h", int.MaxValue),
    ];

    public Task<long> InstallsAsync(long gameId, CancellationToken cancellation) => database.ReadAsync(c => InstallsAsync(c, gameId, cancellation), cancellation);

    private static async Task<long> InstallsAsync(System.Data.Common.DbConnection connection, long gameId, CancellationToken cancellation) =>
        Convert.ToInt64(await connection.ScalarAsync(null, "SELECT COUNT(*) FROM players WHERE game_id = @game", cancellation, ("game", gameId)).ConfigureAwait(false), CultureInfo.InvariantCulture);

    public Task<GameStatistics> ReadAsync(long gameId, CancellationToken cancellation) => database.ReadAsync(async c =>
    {
        var today = clock.GetUtcNow().ToUnixTimeMilliseconds() / DayMs;
        var firstDay = today - Days + 1;
        (string, object?)[] game = [("game", gameId), ("since", firstDay * DayMs)];

        var installs = await InstallsAsync(c, gameId, cancellation).ConfigureAwait(false);
        var installsPerDay = await c.QueryAsync(null,
            "SELECT first_seen / 86400000 AS day, COUNT(*) FROM players WHERE game_id = @game AND first_seen >= @since GROUP BY first_seen / 86400000",
            r => (r.AsInt64(0), r.AsInt64(1)), cancellation, game).ConfigureAwait(false);
        var activePerDay = await c.QueryAsync(null,
            "SELECT received_at / 86400000 AS day, COUNT(DISTINCT player_id) FROM request_log WHERE game_id = @game AND received_at >= @since AND player_id IS NOT NULL AND return_code = 0 GROUP BY received_at / 86400000",
            r => (r.AsInt64(0), r.AsInt64(1)), cancellation, game).ConfigureAwait(false);

        var sessionRecords = await c.QueryAsync(null,
            "SELECT player_id, session_key, received_at, duration FROM sessions WHERE game_id = @game AND received_at >= @since",
            r => (Player: r.AsInt64(0), Key: r.NullableString(1), ReceivedAt: r.AsInt64(2), Duration: r.AsInt64(3)), cancellation, game).ConfigureAwait(false);
        var sessions = PieceSessions(sessionRecords.Select(s => (s.Player, KeySeconds(s.Key) ?? s.ReceivedAt / 1000, s.Duration)));

        var progress = await c.QueryAsync(null,
            "SELECT step_name, player_id, status, step_count, step_duration FROM progress WHERE game_id = @game",
            r => (Step: r.GetString(0), Player: r.AsInt64(1), Status: r.AsInt64(2), Count: r.AsInt64(3), Duration: r.AsInt64(4)), cancellation, ("game", gameId)).ConfigureAwait(false);

        var ads = await c.QueryAsync(null,
            "SELECT i.ad_unit_format, SUM(i.watch_count), SUM(i.ad_revenue) FROM impressions i JOIN sessions s ON s.session_id = i.session_id WHERE s.game_id = @game GROUP BY i.ad_unit_format ORDER BY i.ad_unit_format",
            r => new AdFormatTotal(r.GetString(0), r.AsInt64(1), Convert.ToDouble(r.GetValue(2), CultureInfo.InvariantCulture)), cancellation, ("game", gameId)).ConfigureAwait(false);
        var legacyAds = await c.QueryAsync(null,
            "SELECT COALESCE(SUM(rewarded_watched), 0), COALESCE(SUM(interstitial_watched), 0), COALESCE(SUM(banner_watched), 0) FROM sessions WHERE game_id = @game AND session_key IS NULL",
            r => (Rewarded: r.AsInt64(0), Interstitial: r.AsInt64(1), Banner: r.AsInt64(2)), cancellation, ("game", gameId)).ConfigureAwait(false);
        var payments = await c.QueryAsync(null,
            "SELECT currency, price FROM payments WHERE game_id = @game",
            r => (Currency: r.NullableString(0) ?? "", Price: r.NullableString(1)), cancellation, ("game", gameId)).ConfigureAwait(false);
        var performance = await c.QueryAsync(null,
            "SELECT device_model, quality_setting, initial_fps, final_fps FROM performance WHERE game_id = @game",
            r => (Model: r.GetString(0), Quality: (int)r.AsInt64(1), Initial: r.AsInt64(2), Final: r.AsInt64(3)), cancellation, ("game", gameId)).ConfigureAwait(false);
        var requests = await c.QueryAsync(null,
            $"SELECT received_at, endpoint, player_id, http_status, return_code, message FROM request_log WHERE game_id = @game ORDER BY request_id DESC LIMIT {LatestRequestCount}",
            r => new LoggedRequest(DateTimeOffset.FromUnixTimeMilliseconds(r.AsInt64(0)), r.GetString(1), r.NullableInt64(2), (int)r.AsInt64(3), (int)r.AsInt64(4), r.GetString(5)),
            cancellation, ("game", gameId)).ConfigureAwait(false);

        var refusals = await RefusalsAsync(c, gameId, cancellation).ConfigureAwait(false);

        return new GameStatistics(
            installs,
            EveryDay(firstDay, today, installsPerDay),
            EveryDay(firstDay, today, activePerDay),
            Histogram(sessions),
            sessions.Count,
            Funnel(progress),
            WithLegacyCounts(ads, legacyAds.Single()),
            payments.GroupBy(p => p.Currency).OrderBy(g => g.Key, StringComparer.Ordinal)
                .Select(g => new PaymentTotal(g.Key, g.Count(), g.Sum(p => decimal.TryParse(p.Price, NumberStyles.Number, CultureInfo.InvariantCulture, out var v) ? v : 0))).ToList(),
            performance.GroupBy(p => p.Model).OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal)
                .Select(g => new DeviceQuality(g.Key, g.Count(), g.GroupBy(p => p.Quality).OrderByDescending(q => q.Count()).ThenByDescending(q => q.Key).First().Key,
                    g.Where(p => p.Initial >= 0).Select(p => (double)p.Initial).DefaultIfEmpty(double.NaN).Average(), g.Average(p => (double)p.Final))).ToList(),
            requests,
            refusals);
    }, cancellation);

    /// <summary>Refused requests of the last 24 hours by endpoint and reason; game <see cref="Storage.RefusalCounter.NoGame"/> holds those that named no known game.</summary>
    public Task<List<RefusalTotal>> RefusalsAsync(long gameId, CancellationToken cancellation) => database.ReadAsync(c => RefusalsAsync(c, gameId, cancellation), cancellation);

    private Task<List<RefusalTotal>> RefusalsAsync(System.Data.Common.DbConnection connection, long gameId, CancellationToken cancellation) =>
        connection.QueryAsync(null,
            "SELECT endpoint, reason, SUM(refused), MAX(minute) FROM refusals WHERE game_id = @game AND minute >= @since GROUP BY endpoint, reason ORDER BY SUM(refused) DESC, endpoint, reason",
            r => new RefusalTotal(r.GetString(0), r.GetString(1), r.AsInt64(2), DateTimeOffset.FromUnixTimeMilliseconds(r.AsInt64(3) * 60_000)),
            cancellation, ("game", gameId), ("since", clock.GetUtcNow().AddDays(-1).ToUnixTimeMilliseconds() / 60_000));

    /// <summary>The Unix seconds in a session key ("playerId_seconds").</summary>
    private static long? KeySeconds(string? key) =>
        key is not null && key.IndexOf('_', StringComparison.Ordinal) is var at and > 0 && long.TryParse(key.AsSpan(at + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds)
            ? seconds : null;

    /// <summary>Session lengths: a player's records that follow each other closely add up to one session.</summary>
    internal static List<long> PieceSessions(IEnumerable<(long Player, long Seconds, long Duration)> records)
    {
        var lengths = new List<long>();
        foreach (var player in records.GroupBy(r => r.Player))
        {
            long? last = null;
            foreach (var record in player.OrderBy(r => r.Seconds))
            {
                if (last is { } previous && record.Seconds - previous <= SameSessionGapSeconds) lengths[^1] += record.Duration;
                else lengths.Add(record.Duration);
                last = record.Seconds;
            }
        }
        return lengths;
    }

    private static List<BucketCount> Histogram(List<long> lengths)
    {
        var counts = new long[SessionBuckets.Length];
        foreach (var length in lengths) counts[Array.FindIndex(SessionBuckets, b => length < b.UpToSeconds)]++;
        return SessionBuckets.Select((b, i) => new BucketCount(b.Label, counts[i])).ToList();
    }

    internal static List<FunnelStep> Funnel(IEnumerable<(string Step, long Player, long Status, long Count, long Duration)> progress) =>
        progress.GroupBy(p => p.Step)
            .OrderBy(g => StepOrder(g.Key)).ThenBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => new FunnelStep(
                g.Key,
                g.Select(p => p.Player).Distinct().LongCount(),
                g.Where(p => p.Status == 1).Select(p => p.Player).Distinct().LongCount(),
                Median(g.GroupBy(p => p.Player).Select(p => p.Sum(x => x.Count) == 0 ? 0 : (double)p.Sum(x => x.Duration) / p.Sum(x => x.Count)))))
            .ToList();

    /// <summary>GameStart first, then the levels by number (L2 before L10), then anything else.</summary>
    private static long StepOrder(string step) =>
        step == "GameStart" ? -1
        : step.StartsWith('L') && long.TryParse(step.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var level) ? level
        : long.MaxValue;

    internal static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return 0;
        var middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }

    private static List<DayCount> EveryDay(long firstDay, long lastDay, List<(long Day, long Count)> counts)
    {
        var byDay = counts.ToDictionary(c => c.Day, c => c.Count);
        var days = new List<DayCount>();
        for (var day = firstDay; day <= lastDay; day++)
            days.Add(new DayCount(DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(day * DayMs).UtcDateTime), byDay.GetValueOrDefault(day)));
        return days;
    }

    /// <summary>Impressions of keyed sessions by format, with the legacy form's counters added under the client's format names.</summary>
    private static List<AdFormatTotal> WithLegacyCounts(List<AdFormatTotal> impressions, (long Rewarded, long Interstitial, long Banner) legacy)
    {
        var totals = impressions.ToDictionary(i => i.Format, StringComparer.Ordinal);
        foreach (var (format, count) in new[] { ("Banner", legacy.Banner), ("Fullscreen", legacy.Interstitial), ("Rewarded Video", legacy.Rewarded) })
        {
            if (count == 0) continue;
            totals[format] = totals.TryGetValue(format, out var t) ? t with { Impressions = t.Impressions + count } : new AdFormatTotal(format, count, 0);
        }
        return totals.Values.OrderBy(t => t.Format, StringComparer.Ordinal).ToList();
    }
}
