/*
 * Gathers a game's statistics in two stages: SQL returns small grouped rows, then C# fills gaps,
 * orders, averages and takes medians. ReadAsync runs its queries one after another on a single
 * connection and assembles one GameStatistics from them. Daily figures and session lengths cover
 * the last Days days, while steps, ads, payments and performance cover all that is stored.
 * RequestLogAsync instead streams rows from a connection of its own, and RefusalsAsync serves both
 * ReadAsync and outside callers.
 */
using System.Globalization;
using Glowboard.Tracker.Storage;

namespace Glowboard.Tracker.Dashboard;

/// <summary>
/// Reads a game's figures for the dashboard from the daily roll-ups kept as records arrive (see
/// <see cref="DailyRollUps"/>), and the rest by grouping in SQL: each read is bounded by the days shown, the steps,
/// the formats, the currencies and prices, or the device models and settings, never by the number of records.
/// </summary>
public sealed class StatisticsQueries(Database database, TimeProvider clock)
{
    /// <summary>
    /// The window includes today, so it reaches back 29 days before it.
    /// </summary>
    public const int Days = 30;
    public const int LatestRequestCount = 50;
    /// <summary>
    /// Must be the day length the roll-ups are written with, since day numbers are compared with
    /// theirs and turned back into dates.
    /// </summary>
    private const long DayMs = DailyRollUps.DayMs;

    public Task<long> InstallsAsync(long gameId, CancellationToken cancellation) => database.ReadAsync(c => InstallsAsync(c, gameId, cancellation), cancellation);

    /// <summary>
    /// SUM over no rows is NULL, so COALESCE turns a game without installs into 0.
    /// </summary>
    private static async Task<long> InstallsAsync(System.Data.Common.DbConnection connection, long gameId, CancellationToken cancellation) =>
        Convert.ToInt64(await connection.ScalarAsync(null, "SELECT COALESCE(SUM(installs), 0) FROM daily_installs WHERE game_id = @game", cancellation, ("game", gameId)).ConfigureAwait(false), CultureInfo.InvariantCulture);

    public Task<GameStatistics> ReadAsync(long gameId, CancellationToken cancellation) => database.ReadAsync(async c =>
    {
        // Whole days since the Unix epoch, so a day begins at midnight UTC. With today at 20000
        // the first day is 19971, which makes 30 days with both ends counted.
        var today = clock.GetUtcNow().ToUnixTimeMilliseconds() / DayMs;
        var firstDay = today - Days + 1;
        (string, object?)[] since = [("game", gameId), ("since", firstDay)];
        (string, object?)[] game = [("game", gameId)];

        var installs = await InstallsAsync(c, gameId, cancellation).ConfigureAwait(false);
        // Days without a row are missing from this result and the next; EveryDay puts them back as
        // zeros.
        var installsPerDay = await c.QueryAsync(null, "SELECT day, installs FROM daily_installs WHERE game_id = @game AND day >= @since",
            r => (r.AsInt64(0), r.AsInt64(1)), cancellation, since).ConfigureAwait(false);
        var activePerDay = await c.QueryAsync(null, "SELECT day, players FROM daily_active WHERE game_id = @game AND day >= @since",
            r => (r.AsInt64(0), r.AsInt64(1)), cancellation, since).ConfigureAwait(false);
        var lengths = await c.QueryAsync(null,
            "SELECT bucket, SUM(sessions) FROM daily_session_lengths WHERE game_id = @game AND day >= @since GROUP BY bucket",
            r => (Bucket: (int)r.AsInt64(0), Count: r.AsInt64(1)), cancellation, since).ConfigureAwait(false);

        var steps = await c.QueryAsync(null, "SELECT step_name, started, finished FROM step_totals WHERE game_id = @game",
            r => (Step: r.GetString(0), Started: r.AsInt64(1), Finished: r.AsInt64(2)), cancellation, game).ConfigureAwait(false);
        // The order by mean is needed by Median, which counts upwards through the values of a
        // step.
        var means = await c.QueryAsync(null,
            "SELECT step_name, mean, players FROM step_means WHERE game_id = @game AND players > 0 ORDER BY step_name, mean",
            r => (Step: r.GetString(0), Mean: Convert.ToDouble(r.GetValue(1), CultureInfo.InvariantCulture), Players: r.AsInt64(2)), cancellation, game).ConfigureAwait(false);

        var ads = await c.QueryAsync(null, "SELECT ad_unit_format, impressions, revenue FROM ad_totals WHERE game_id = @game",
            r => new AdFormatTotal(r.GetString(0), r.AsInt64(1), Convert.ToDouble(r.GetValue(2), CultureInfo.InvariantCulture)), cancellation, game).ConfigureAwait(false);
        // Payments without a currency are grouped under the empty string. Price is read as text
        // and added up later as decimal, which avoids binary rounding of money.
        var payments = await c.QueryAsync(null,
            "SELECT COALESCE(currency, ''), price, COUNT(*) FROM payments WHERE game_id = @game GROUP BY COALESCE(currency, ''), price",
            r => (Currency: r.GetString(0), Price: r.NullableString(1), Count: r.AsInt64(2)), cancellation, game).ConfigureAwait(false);
        // A negative initial_fps is left out of both the sum and its count, so it cannot pull the
        // average down: 60, -1 and 30 give 90 over 2 reports, a mean of 45. final_fps is summed
        // over all reports.
        var performance = await c.QueryAsync(null,
            """
            SELECT device_model, quality_setting, COUNT(*), SUM(CASE WHEN initial_fps >= 0 THEN initial_fps ELSE 0 END),
                   SUM(CASE WHEN initial_fps >= 0 THEN 1 ELSE 0 END), SUM(final_fps)
            FROM performance WHERE game_id = @game GROUP BY device_model, quality_setting
            """,
            r => (Model: r.GetString(0), Quality: (int)r.AsInt64(1), Reports: r.AsInt64(2), InitialSum: r.AsInt64(3), InitialReports: r.AsInt64(4), FinalSum: r.AsInt64(5)),
            cancellation, game).ConfigureAwait(false);
        // The limit is a compile-time constant, so writing it into the SQL text brings in no
        // outside input.
        var requests = await c.QueryAsync(null,
            $"SELECT received_at, endpoint, player_id, http_status, return_code, message FROM request_log WHERE game_id = @game ORDER BY request_id DESC LIMIT {LatestRequestCount}",
            r => new LoggedRequest(DateTimeOffset.FromUnixTimeMilliseconds(r.AsInt64(0)), r.GetString(1), r.NullableInt64(2), (int)r.AsInt64(3), (int)r.AsInt64(4), r.GetString(5)),
            cancellation, game).ConfigureAwait(false);

        var refusals = await RefusalsAsync(c, gameId, cancellation).ConfigureAwait(false);

        // A bucket's number is its position in SessionBuckets, so that order must match the stored
        // numbers. Buckets without sessions stay in the list with 0.
        var histogram = DailyRollUps.SessionBuckets.Select((b, i) => new BucketCount(b.Label, lengths.Where(l => l.Bucket == i).Sum(l => l.Count))).ToList();
        // A price that is null or does not parse still counts as a payment but adds nothing to the
        // sum; "4.99" paid 3 times adds 14.97. A device's quality is the setting with the most
        // reports, and a tie goes to the higher setting. Its initial rate is NaN when no report
        // had a usable one, which keeps "unknown" apart from 0.
        return new GameStatistics(
            installs,
            EveryDay(firstDay, today, installsPerDay),
            EveryDay(firstDay, today, activePerDay),
            histogram,
            histogram.Sum(b => b.Count),
            Funnel(steps, means),
            ads.OrderBy(a => a.Format, StringComparer.Ordinal).ToList(),
            payments.GroupBy(p => p.Currency).OrderBy(g => g.Key, StringComparer.Ordinal)
                .Select(g => new PaymentTotal(g.Key, g.Sum(p => p.Count), g.Sum(p => decimal.TryParse(p.Price, NumberStyles.Number, CultureInfo.InvariantCulture, out var v) ? v * p.Count : 0))).ToList(),
            performance.GroupBy(p => p.Model).OrderByDescending(g => g.Sum(p => p.Reports)).ThenBy(g => g.Key, StringComparer.Ordinal)
                .Select(g => new DeviceQuality(g.Key, g.Sum(p => p.Reports), g.OrderByDescending(q => q.Reports).ThenByDescending(q => q.Quality).First().Quality,
                    g.Sum(p => p.InitialReports) is var initial and > 0 ? (double)g.Sum(p => p.InitialSum) / initial : double.NaN,
                    (double)g.Sum(p => p.FinalSum) / g.Sum(p => p.Reports))).ToList(),
            requests,
            refusals);
    }, cancellation);

    /// <summary>
    /// Every logged request of a game, newest first, read one row at a time while the caller uses it: the log can be
    /// long, so it is never gathered into a list.
    /// </summary>
    public async IAsyncEnumerable<LoggedRequest> RequestLogAsync(long gameId, [System.Runtime.CompilerServices.EnumeratorCancellation] CancellationToken cancellation)
    {
        // The connection, command and reader stay open for as long as the caller enumerates, and
        // are disposed when it finishes or stops early.
        await using var connection = await database.OpenAsync(cancellation).ConfigureAwait(false);
        await using var command = connection.Command(null,
            "SELECT received_at, endpoint, player_id, http_status, return_code, message FROM request_log WHERE game_id = @game ORDER BY request_id DESC",
            ("game", gameId));
        await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
            yield return new LoggedRequest(DateTimeOffset.FromUnixTimeMilliseconds(reader.AsInt64(0)), reader.GetString(1), reader.NullableInt64(2), (int)reader.AsInt64(3), (int)reader.AsInt64(4), reader.GetString(5));
    }

    /// <summary>Refused requests of the last 24 hours by endpoint and reason; game <see cref="Storage.RefusalCounter.NoGame"/> holds those that named no known game.</summary>
    public Task<List<RefusalTotal>> RefusalsAsync(long gameId, CancellationToken cancellation) => database.ReadAsync(c => RefusalsAsync(c, gameId, cancellation), cancellation);

    /// <summary>
    /// Refusals are counted per minute, so the window starts at the whole minute containing the
    /// moment 24 hours ago. The largest minute times 60,000 gives the start of the minute of the
    /// latest refusal, not its exact time.
    /// </summary>
    private Task<List<RefusalTotal>> RefusalsAsync(System.Data.Common.DbConnection connection, long gameId, CancellationToken cancellation) =>
        connection.QueryAsync(null,
            "SELECT endpoint, reason, SUM(refused), MAX(minute) FROM refusals WHERE game_id = @game AND minute >= @since GROUP BY endpoint, reason ORDER BY SUM(refused) DESC, endpoint, reason",
            r => new RefusalTotal(r.GetString(0), r.GetString(1), r.AsInt64(2), DateTimeOffset.FromUnixTimeMilliseconds(r.AsInt64(3) * 60_000)),
            cancellation, ("game", gameId), ("since", clock.GetUtcNow().AddDays(-1).ToUnixTimeMilliseconds() / 60_000));

    /// <summary>Each step's players and finishers, and the median of its players' mean attempt times, counted up from their spread.</summary>
    private static List<FunnelStep> Funnel(List<(string Step, long Started, long Finished)> steps, List<(string Step, double Mean, long Players)> means)
    {
        // GroupBy keeps the rows of a group in their incoming order, so each step's means are
        // still rising when Median gets them.
        var spread = means.GroupBy(m => m.Step, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.Select(m => (m.Mean, m.Players)).ToList(), StringComparer.Ordinal);
        // Steps nobody started are dropped. A step without stored means gets an empty spread and
        // so a median of 0. The ordinal sort settles ties, such as names that are not levels and
        // all share the last place.
        return steps.Where(s => s.Started > 0)
            .OrderBy(s => StepOrder(s.Step)).ThenBy(s => s.Step, StringComparer.Ordinal)
            .Select(s => new FunnelStep(s.Step, s.Started, s.Finished, Median(spread.GetValueOrDefault(s.Step) ?? [])))
            .ToList();
    }

    /// <summary>GameStart first, then the levels by number (L2 before L10), then anything else.</summary>
    private static long StepOrder(string step) =>
        step == "GameStart" ? -1
        : step.StartsWith('L') && long.TryParse(step.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var level) ? level
        : long.MaxValue;

    /// <summary>The median of values given as (value, how many times) in rising order.</summary>
    internal static double Median(IReadOnlyList<(double Value, long Count)> spread)
    {
        // Works on the counts without expanding them into a list. For (10, 2), (20, 1), (30, 1)
        // the total is 4 and the middle positions are 1 and 2: after 10, seen is 2 and lower
        // becomes 10; after 20, seen is 3 and the result is (10 + 20) / 2 = 15.
        var total = spread.Sum(v => v.Count);
        if (total == 0) return 0;
        // The values at positions (total - 1) / 2 and total / 2, counted from zero: the same one when total is odd.
        double? lower = null;
        long seen = 0;
        foreach (var (value, count) in spread)
        {
            seen += count;
            if (lower is null && seen > (total - 1) / 2) lower = value;
            // This test can only pass once the one above has, so lower is set by now. For an odd
            // total both pass first at the same value, and the average is that value itself.
            if (seen > total / 2) return (lower!.Value + value) / 2;
        }
        return lower ?? 0;
    }

    /// <summary>
    /// Gives one entry per day, both ends included, in rising order. A day may occur only once in
    /// counts, as ToDictionary throws on a repeated key.
    /// </summary>
    private static List<DayCount> EveryDay(long firstDay, long lastDay, List<(long Day, long Count)> counts)
    {
        var byDay = counts.ToDictionary(c => c.Day, c => c.Count);
        var days = new List<DayCount>();
        for (var day = firstDay; day <= lastDay; day++)
            days.Add(new DayCount(DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(day * DayMs).UtcDateTime), byDay.GetValueOrDefault(day)));
        return days;
    }
}
