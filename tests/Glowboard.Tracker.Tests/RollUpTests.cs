using System.Globalization;
using System.Text.Json;
using Glowboard.TestSupport;
using Glowboard.Tracker.Dashboard;
using Glowboard.Tracker.Storage;
using Glowboard.Tracker.Tests.Support;

namespace Glowboard.Tracker.Tests;

/// <summary>
/// The dashboard's daily roll-ups, kept as records arrive, against the figures worked out from scratch from the
/// stored records: after records in any order, concurrent writers on one or two copies, resent reports, a restart
/// and a backfill of what an older tracker stored.
/// </summary>
public class RollUpTests
{
    private static Task<TestTracker> StartAsync(string engine, string? dataDir = null, string? database = null) =>
        TestTracker.StartAsync(engine, o => o.Clock = new MiddayClock(), dataDir: dataDir, database: database);

    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task Close_records_make_one_session_in_any_order_and_steps_come_in_level_order(string engine)
    {
        await using var tracker = await StartAsync(engine);
        var one = await tracker.InitializeAsync("device-1");
        var two = await tracker.InitializeAsync("device-2");
        // 1120 first, then 1000: two sessions until 1060 comes and bridges them.
        await SendSessionsAsync(tracker, one, (1120, 12), (5000, 20));
        await SendSessionsAsync(tracker, one, (1000, 30));
        await SendSessionsAsync(tracker, two, (1000, 7));
        var split = await ReadAsync(tracker);
        await SendSessionsAsync(tracker, one, (1060, 30));
        await Progress(tracker, one, ("L010", 1, 40, 1), ("L002", 2, 30, 0), ("L002", 1, 30, 1), ("GameStart", 1, 5, 1));
        await Progress(tracker, two, ("L002", 1, 10, 1), ("L010", 0, 0, 0));
        await Progress(tracker, two, ("L010", 1, 20, 1));

        var stats = await ReadAsync(tracker);

        Assert.Equal(4, split.Sessions);
        // 72 s (30 + 30 + 12), then 20 s and 7 s.
        Assert.Equal(3, stats.Sessions);
        Assert.Equal([("< 30 s", 2L), ("1–2 min", 1L)], stats.SessionLengths.Where(b => b.Count > 0).Select(b => (b.Label, b.Count)));
        Assert.Equal(["GameStart", "L002", "L010"], stats.Funnel.Select(f => f.StepName));
        var second = stats.Funnel[1];
        Assert.Equal((2L, 2L), (second.Started, second.Finished));
        // Player one spent 60 s on three attempts, player two 10 s on one: the median of 20 and 10.
        Assert.Equal(15, second.MedianSeconds);
        // Player two's first report of L010 held nothing, the next one attempt: still one player, not two.
        Assert.Equal((2L, 2L, 30.0), (stats.Funnel[2].Started, stats.Funnel[2].Finished, stats.Funnel[2].MedianSeconds));
        Assert.Equal(2, stats.ActivePlayersPerDay[^1].Count);
    }

    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task Roll_ups_equal_the_figures_from_scratch_after_concurrent_writers_resent_reports_a_restart_and_a_backfill(string engine)
    {
        using var folder = new TempDirectory("glowboard-tracker-rollups");
        string? database = engine == TestTracker.Postgres ? PostgresServer.Instance.CreateDatabaseOrSkip() : null;
        var copies = new List<TestTracker> { await StartAsync(engine, folder.Path, database) };
        // On PostgreSQL a second copy writes beside the first, as copies behind a load balancer do.
        using var secondFolder = new TempDirectory("glowboard-tracker-rollups-2");
        if (database is not null) copies.Add(await StartAsync(engine, secondFolder.Path, database));
        try
        {
            var random = new Random(26);
            var players = new List<long>();
            for (var i = 0; i < 8; i++) players.Add(await copies[i % copies.Count].InitializeAsync($"device-{i}"));

            await PlayConcurrentlyAsync(copies, players, random, round: 0);
            var live = Figures(await ReadAsync(copies[0]));
            Assert.Equal(await FromScratchAsync(copies[0]), live);

            // An older tracker's database: no roll-ups, one schema step behind. The restart's migration builds them, once.
            foreach (var copy in copies) await copy.DisposeAsync();
            await using (var older = Database.Open(database, folder.Path))
            {
                await older.WriteAsync(async (c, t) =>
                {
                    foreach (var table in DailyRollUps.Tables)
                        await c.ExecuteAsync(t, $"DROP TABLE {table}", CancellationToken.None);
                    return await c.ExecuteAsync(t, "DELETE FROM schema_version WHERE version = @v", CancellationToken.None, ("v", (long)Migrations.LatestVersion));
                }, CancellationToken.None);
            }
            copies = [await StartAsync(engine, folder.Path, database)];
            if (database is not null) copies.Add(await StartAsync(engine, secondFolder.Path, database));
            Assert.Equal(live, Figures(await ReadAsync(copies[0])));

            await PlayConcurrentlyAsync(copies, players, random, round: 1);
            Assert.Equal(await FromScratchAsync(copies[0]), Figures(await ReadAsync(copies[^1])));
        }
        finally
        {
            foreach (var copy in copies) await copy.DisposeAsync();
        }
    }

    /// <summary>
    /// Each player sends from several tasks at once, to either copy: session records a few seconds to minutes apart
    /// (so sessions join and bridge across requests), legacy sessions, impressions and keyed progress batches, each
    /// report sent twice now and then, as a client whose answer was lost does.
    /// </summary>
    private static async Task PlayConcurrentlyAsync(List<TestTracker> copies, List<long> players, Random random, int round)
    {
        string[] steps = ["GameStart", "L001", "L002", "L010"];
        string[] formats = ["Banner", "Fullscreen", "Rewarded Video"];
        var reports = new List<(long Player, string Endpoint, List<KeyValuePair<string, string>> Form)>();
        foreach (var player in players)
        {
            for (var r = 0; r < 12; r++)
            {
                var seconds = 1_700_000_000 + round * 10_000 + random.Next(0, 40) * 40;
                var impressions = random.Next(3) == 0
                    ? $"{{\"impressionDataList\":[{{\"n\":\"N\",\"g\":\"\",\"f\":\"{formats[random.Next(3)]}\",\"c\":{random.Next(0, 4)},\"r\":{random.Next(0, 8) * 0.25},\"v\":\"\"}}]}}"
                    : "{}";
                reports.Add((player, "updateSessionData", ClientForms.SessionData(player, ClientForms.SessionContainer(($"{player}_{seconds}", random.Next(1, 200), impressions)))));
                var batch = Enumerable.Range(0, random.Next(1, 4)).Select(_ => ClientForms.ProgressStep(steps[random.Next(steps.Length)], random.Next(0, 3), random.Next(0, 90), random.Next(0, 3)));
                reports.Add((player, "updatePlayerProgress", ClientForms.Progress(player, "[" + string.Join(",", batch) + "]", $"batch-{round}-{r}")));
            }
            reports.Add((player, "updateSession", ClientForms.LegacySession(player, random.Next(1, 100), random.Next(0, 2), random.Next(0, 2), random.Next(0, 3))));
        }
        var resent = reports.Where(r => r.Endpoint != "updateSession" && random.Next(4) == 0).ToList();
        var sends = reports.Concat(resent).OrderBy(_ => random.Next()).Select((r, i) => (Copy: copies[i % copies.Count], r.Endpoint, r.Form)).ToList();
        await Parallel.ForEachAsync(sends, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (send, _) =>
            await ReportTests.AssertAccepted(send.Copy, send.Endpoint, send.Form));
    }

    private static async Task SendSessionsAsync(TestTracker tracker, long player, params (long Seconds, int Duration)[] records) =>
        await ReportTests.AssertAccepted(tracker, "updateSessionData",
            ClientForms.SessionData(player, ClientForms.SessionContainer(records.Select(r => ($"{player}_{r.Seconds}", r.Duration, "{}")).ToArray())));

    private static async Task Progress(TestTracker tracker, long player, params (string Step, int Count, int Duration, int Status)[] steps) =>
        await ReportTests.AssertAccepted(tracker, "updatePlayerProgress",
            ClientForms.Progress(player, "[" + string.Join(",", steps.Select(s => ClientForms.ProgressStep(s.Step, s.Count, s.Duration, s.Status))) + "]"));

    private static Task<GameStatistics> ReadAsync(TestTracker tracker) =>
        new StatisticsQueries(tracker.Server.Database, tracker.Options.Clock).ReadAsync(TestTracker.GameId, CancellationToken.None);

    /// <summary>The figures the roll-ups stand for, as text to compare whole.</summary>
    private static string Figures(GameStatistics stats) => JsonSerializer.Serialize(new
    {
        stats.Installs,
        Installed = stats.InstallsPerDay.Where(d => d.Count > 0).Select(d => $"{d.Day} {d.Count}"),
        Active = stats.ActivePlayersPerDay.Where(d => d.Count > 0).Select(d => $"{d.Day} {d.Count}"),
        Lengths = stats.SessionLengths.Select(b => $"{b.Label} {b.Count}"),
        stats.Sessions,
        Funnel = stats.Funnel.Select(f => $"{f.StepName} {f.Started} {f.Finished} {f.MedianSeconds.ToString("R", CultureInfo.InvariantCulture)}"),
        Ads = stats.AdImpressions.Select(a => $"{a.Format} {a.Impressions} {a.Revenue.ToString("R", CultureInfo.InvariantCulture)}"),
    });

    /// <summary>The same figures worked out from every stored record, the plain way: sessions pieced per player, medians sorted.</summary>
    private static async Task<string> FromScratchAsync(TestTracker tracker)
    {
        var day = DateOnly.FromDateTime(tracker.Options.Clock.GetUtcNow().UtcDateTime);
        var installs = await tracker.ScalarAsync<long>("SELECT COUNT(*) FROM players");
        var active = await tracker.ScalarAsync<long>("SELECT COUNT(DISTINCT player_id) FROM request_log WHERE player_id IS NOT NULL AND return_code = 0");

        var records = await tracker.RowsAsync("SELECT player_id, session_key, received_at, duration FROM sessions");
        var lengths = new List<long>();
        foreach (var player in records.GroupBy(r => (long)r[0]!))
        {
            long? last = null;
            foreach (var seconds in player.Select(r => (Seconds: DailyRollUps.KeySeconds((string?)r[1]) ?? (long)r[2]! / 1000, Duration: (long)r[3]!)).OrderBy(r => r.Seconds))
            {
                if (last is { } previous && seconds.Seconds - previous <= DailyRollUps.SameSessionGapSeconds) lengths[^1] += seconds.Duration;
                else lengths.Add(seconds.Duration);
                last = seconds.Seconds;
            }
        }

        var progress = await tracker.RowsAsync("SELECT step_name, player_id, status, step_count, step_duration FROM progress");
        var funnel = progress.GroupBy(p => (string)p[0]!)
            .OrderBy(g => g.Key == "GameStart" ? "" : g.Key, StringComparer.Ordinal)
            .Select(g =>
            {
                var means = g.GroupBy(p => (long)p[1]!).Select(p => DailyRollUps.MeanSeconds(p.Sum(x => (long)x[3]!), p.Sum(x => (long)x[4]!))).Order().ToArray();
                var median = means.Length % 2 == 1 ? means[means.Length / 2] : (means[means.Length / 2 - 1] + means[means.Length / 2]) / 2;
                return $"{g.Key} {g.Select(p => p[1]).Distinct().Count()} {g.Where(p => (long)p[2]! == 1).Select(p => p[1]).Distinct().Count()} {median.ToString("R", CultureInfo.InvariantCulture)}";
            });

        var impressions = await tracker.RowsAsync("SELECT ad_unit_format, watch_count, ad_revenue FROM impressions");
        var legacy = await tracker.RowsAsync("SELECT banner_watched, interstitial_watched, rewarded_watched FROM sessions WHERE session_key IS NULL");
        var ads = impressions.Select(i => (Format: (string)i[0]!, Count: (long)i[1]!, Revenue: Convert.ToDouble(i[2], CultureInfo.InvariantCulture)))
            .Concat(legacy.SelectMany(l => DailyRollUps.LegacyFormats.Select((f, i) => (f.Format, Count: (long)l[i]!, Revenue: 0.0))).Where(l => l.Count != 0))
            .GroupBy(a => a.Format).OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => $"{g.Key} {g.Sum(a => a.Count)} {g.Sum(a => a.Revenue).ToString("R", CultureInfo.InvariantCulture)}");

        return JsonSerializer.Serialize(new
        {
            Installs = installs,
            Installed = new[] { $"{day} {installs}" },
            Active = new[] { $"{day} {active}" },
            Lengths = DailyRollUps.SessionBuckets.Select((b, i) => $"{b.Label} {lengths.Count(l => DailyRollUps.BucketOf(l) == i)}"),
            Sessions = lengths.Count,
            Funnel = funnel,
            Ads = ads,
        });
    }
}
