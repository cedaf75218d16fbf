/*
 * Measures how the game page's statistics read behaves on a large database and returns the result
 * as one Markdown table row. RunAsync starts a tracker in this process on a temporary folder, has
 * GenerateAsync insert the rows through SQL, rebuilds the roll-ups and then times three reads.
 * That order matters, since the roll-ups are computed from the generated rows. The SQL is built
 * for two engines, with PostgreSQL syntax chosen by the engine's name.
 */
using System.Diagnostics;
using System.Globalization;
using Glowboard.Tracker;
using Glowboard.Tracker.Dashboard;
using Glowboard.Tracker.Storage;

namespace Glowboard.Bench.Tracker;

/// <summary>
/// Makes a data set of a given size for one game (players over the last 30 days, their session records, their progress
/// rows and a request log line each) straight into a new database, builds the dashboard's roll-ups from them as the
/// backfill step does, then times the game page's reads and the memory they take.
/// </summary>
internal static class DataSet
{
    private const long DayMs = 86_400_000;
    /// <summary>
    /// Each step can have a row for status 0 and one for status 1, so a player has at most 20
    /// progress rows. The literal 20 in the progress SQL must change together with this.
    /// </summary>
    private const int StepsPerPlayer = 10;

    public static async Task<string> RunAsync(long players, long sessions, long progress, string? postgres)
    {
        var folder = Path.Combine(Path.GetTempPath(), "glowboard-tracker-data-" + Guid.NewGuid().ToString("N"));
        var database = postgres is null ? null : await LoadRun.FreshPostgresDatabaseAsync(postgres);
        var options = new TrackerOptions { DataDir = folder, Port = 0, Database = database, AnnounceLocalGame = false, ConsoleLogging = false };
        options.SecretKeys[Senders.GameId] = Senders.SecretKey;
        try
        {
            await using var server = await TrackerServer.StartAsync(options, TextWriter.Null);
            var made = Stopwatch.StartNew();
            // The cap keeps progress rows within the players that exist: 1,000 players allow
            // 20,000 rows, and row 20,000 (counted from 0) would belong to player 1,001.
            await GenerateAsync(server.Database, players, sessions, Math.Min(progress, players * StepsPerPlayer * 2));
            var generated = made.Elapsed;
            // The rows went in behind the tracker's back, as an older tracker's would have: the roll-ups are made as
            // the backfill step makes them for such a database.
            made.Restart();
            await server.Database.WriteAsync(async (c, t) =>
            {
                await DailyRollUps.RebuildAsync(c, t, CancellationToken.None);
                return 0;
            }, CancellationToken.None);
            // PostgreSQL's planner relies on table statistics that a bulk load leaves out of date,
            // so they are refreshed before the reads are timed. The time this takes counts towards
            // the roll-up figure.
            if (server.Database.EngineName == "PostgreSQL")
                await server.Database.ReadAsync(c => c.ExecuteAsync(null, "ANALYZE", CancellationToken.None), CancellationToken.None);
            var rolledUp = made.Elapsed;

            var statistics = new StatisticsQueries(server.Database, TimeProvider.System);
            // Collects garbage left by the generation first, so that it weighs less on the
            // starting memory figure. The tracker runs in this process, so both figures include
            // it.
            GC.Collect();
            var before = Environment.WorkingSet;
            var times = new List<double>();
            // The three times are reported separately, not averaged, so a slower first read on
            // cold caches stays visible. The install count is checked on each pass, so a read of
            // incomplete data fails the run.
            for (var i = 0; i < 3; i++)
            {
                var clock = Stopwatch.StartNew();
                var read = await statistics.ReadAsync(Senders.GameId, CancellationToken.None);
                times.Add(clock.Elapsed.TotalMilliseconds);
                if (read.Installs != players) throw new InvalidOperationException($"{read.Installs} installs read, {players} made");
            }
            var peak = Environment.WorkingSet;
            return string.Create(CultureInfo.InvariantCulture,
                $"| {server.Database.EngineName} | {players:N0} / {sessions:N0} / {progress:N0} | {generated.TotalSeconds:F0} s | {rolledUp.TotalSeconds:F0} s | {string.Join(", ", times.Select(t => $"{t:F0} ms"))} | {before / 1048576.0:F0} → {peak / 1048576.0:F0} MB |");
        }
        finally
        {
            // The server is declared inside the try, so it has been disposed by the time its
            // folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Rows made by the database itself from a number series, in batches, so no row passes through this program.</summary>
    private static async Task GenerateAsync(Database database, long players, long sessions, long progress)
    {
        var postgres = database.EngineName == "PostgreSQL";
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Both forms include both ends: from 0 to 2 gives 0, 1, 2. The recursive form adds a row
        // while i is below the upper end.
        string Series(string from, string to) => postgres
            ? $"SELECT i FROM generate_series({from}, {to}) AS s(i)"
            : $"WITH RECURSIVE s(i) AS (SELECT {from} UNION ALL SELECT i + 1 FROM s WHERE i < {to}) SELECT i FROM s";
        // Integer division gives each step two neighbouring rows: i = 0 and 1 make L001, 18 and 19
        // make L010, and 20 starts again at L001 for the next player.
        var step = postgres ? "'L' || lpad(((n.i % 20) / 2 + 1)::text, 3, '0')" : "printf('L%03d', (n.i % 20) / 2 + 1)";
        var text = postgres ? "::text" : "";

        // Splits the rows into separate writes of at most 200,000. A count of 450,000 runs as
        // 0–199,999, 200,000–399,999 and 400,000–449,999; a count of 0 writes nothing.
        async Task InBatchesAsync(long count, string insert)
        {
            const long batch = 200_000;
            for (long first = 0; first < count; first += batch)
            {
                var last = Math.Min(count, first + batch) - 1;
                // The interpolated statements leave a literal {series} in their text, which is
                // filled in here with the batch's own range.
                var sql = insert.Replace("{series}", Series(first.ToString(CultureInfo.InvariantCulture), last.ToString(CultureInfo.InvariantCulture)), StringComparison.Ordinal);
                await database.WriteAsync((c, t) => c.ExecuteAsync(t, sql, CancellationToken.None, ("now", now), ("day", DayMs), ("players", players)), CancellationToken.None);
            }
        }

        await InBatchesAsync(players, $"""
            INSERT INTO players (player_id, game_id, device_id, platform, environment, device_model, device_os, lang, client_version, user_age, launches, first_seen, last_seen)
            SELECT n.i + 1, {Senders.GameId}, 'gen-' || (n.i){text}, 2, 3, 'Model ' || (n.i % 40){text}, 'Android OS 14', 'English', '1.0', 0, 1, @now - (n.i % 30) * @day, @now
            FROM ({"{series}"}) AS n
            """);
        // Deals sessions out to the players in turn. With 1,000 players, i = 2500 goes to player
        // 501 under the key 501_1700002500, received 10 days ago. As i is part of the key, no two
        // rows share one.
        await InBatchesAsync(sessions, $"""
            INSERT INTO sessions (game_id, player_id, session_key, duration, received_at)
            SELECT {Senders.GameId}, n.i % @players + 1, (n.i % @players + 1){text} || '_' || (1700000000 + n.i){text}, 30, @now - (n.i % 30) * @day
            FROM ({"{series}"}) AS n
            """);
        // Row i = 45 becomes player 3, step L003, status 1, count 1 and duration 25. Status
        // alternates with i, so the two rows of a step differ in it.
        await InBatchesAsync(progress, $"""
            INSERT INTO progress (game_id, player_id, step_name, status, step_count, step_duration, updated_at)
            SELECT {Senders.GameId}, n.i / 20 + 1, {step}, n.i % 2, 1 + n.i % 3, 20 + n.i % 40, @now
            FROM ({"{series}"}) AS n
            """);
        // One line per player, up to a million, so the log stops growing with larger data sets.
        await InBatchesAsync(Math.Min(players, 1_000_000), $"""
            INSERT INTO request_log (received_at, endpoint, game_id, player_id, http_status, return_code, message, fields, body_bytes)
            SELECT @now - (n.i % 30) * @day, 'updateSessionData', {Senders.GameId}, n.i + 1, 200, 0, 'ok', '{"{}"}', 100
            FROM ({"{series}"}) AS n
            """);
    }
}
