using System.Data.Common;
using System.Globalization;

namespace Glowboard.Tracker.Storage;

/// <summary>
/// The dashboard's figures kept as records arrive, in the record's own transaction: installs and active players per
/// day, sessions pieced from their records with their lengths counted per day, each step's players and the spread of
/// their mean attempt times, and ad totals. Counters change by upserts that add, so writers side by side never lose a
/// step; what is read and then written (a player's sessions and steps) is done under a lock on the player's row.
/// The counters are written last, by <see cref="WriteCountersAsync"/>.
/// </summary>
public sealed class DailyRollUps(DbConnection connection, DbTransaction transaction, long now, CancellationToken cancellation)
{
    public const long DayMs = 86_400_000;

    /// <summary>A player's session records closer than this are one session: the client reports every 30 s while playing.</summary>
    public const long SameSessionGapSeconds = 90;

    /// <summary>The session length chart's buckets, each up to (not including) its seconds.</summary>
    public static readonly (string Label, long UpToSeconds)[] SessionBuckets =
    [
        ("< 30 s", 30), ("30 s – 1 min", 60), ("1–2 min", 120), ("2–5 min", 300), ("5–10 min", 600),
        ("10–20 min", 1200), ("20–30 min", 1800), ("30–60 min", 3600), ("≥ 1 h", long.MaxValue),
    ];

    private long Day => now / DayMs;

    public static int BucketOf(long seconds) => Array.FindIndex(SessionBuckets, b => seconds < b.UpToSeconds);

    /// <summary>The Unix seconds in a session key ("playerId_seconds"), of at most 18 digits (the backfill reads them alike).</summary>
    public static long? KeySeconds(string? key)
    {
        if (key is null || key.IndexOf('_', StringComparison.Ordinal) is not (var at and > 0)) return null;
        var digits = key.AsSpan(at + 1);
        var unsigned = digits.StartsWith("-") ? digits[1..] : digits;
        return unsigned.Length is >= 1 and <= 18 && long.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds) ? seconds : null;
    }

    /// <summary>The mean seconds of one attempt, as the funnel's median takes it.</summary>
    public static double MeanSeconds(long attempts, long seconds) => attempts == 0 ? 0 : (double)seconds / attempts;

    public void Installed(long gameId) => Add(new Counter(Table.Installs, gameId, "", Day, 0), 1);

    /// <summary>Counts the player active today, once.</summary>
    public async Task ActiveAsync(long gameId, long playerId)
    {
        var first = await connection.ScalarAsync(transaction,
            "INSERT INTO player_days (game_id, day, player_id) VALUES (@game, @day, @player) ON CONFLICT (game_id, day, player_id) DO NOTHING RETURNING 1",
            cancellation, ("game", gameId), ("day", Day), ("player", playerId)).ConfigureAwait(false);
        if (first is not null) Add(new Counter(Table.Active, gameId, "", Day, 0), 1);
    }

    /// <summary>
    /// Adds a stored session record to the player's sessions: it joins (and may bridge) every session with a record
    /// within <see cref="SameSessionGapSeconds"/> of it. A session counts on the day its first record arrived.
    /// </summary>
    public async Task SessionAsync(long gameId, long playerId, string? sessionKey, long duration)
    {
        var seconds = KeySeconds(sessionKey) ?? now / 1000;
        await LockPlayerAsync(playerId).ConfigureAwait(false);
        var near = await connection.QueryAsync(transaction,
            "SELECT span_id, first_second, last_second, length, day FROM session_spans WHERE player_id = @player AND first_second <= @upTo AND last_second >= @from",
            r => (Id: r.AsInt64(0), First: r.AsInt64(1), Last: r.AsInt64(2), Length: r.AsInt64(3), Day: r.AsInt64(4)), cancellation,
            ("player", playerId), ("upTo", seconds + SameSessionGapSeconds), ("from", seconds - SameSessionGapSeconds)).ConfigureAwait(false);
        long first = seconds, last = seconds, length = duration, day = Day;
        foreach (var span in near)
        {
            (first, last, length, day) = (Math.Min(first, span.First), Math.Max(last, span.Last), length + span.Length, Math.Min(day, span.Day));
            await connection.ExecuteAsync(transaction, "DELETE FROM session_spans WHERE span_id = @id", cancellation, ("id", span.Id)).ConfigureAwait(false);
            Add(new Counter(Table.SessionLengths, gameId, "", span.Day, BucketOf(span.Length)), -1);
        }
        await connection.ExecuteAsync(transaction,
            "INSERT INTO session_spans (game_id, player_id, first_second, last_second, length, day) VALUES (@game, @player, @first, @last, @length, @day)",
            cancellation, ("game", gameId), ("player", playerId), ("first", first), ("last", last), ("length", length), ("day", day)).ConfigureAwait(false);
        Add(new Counter(Table.SessionLengths, gameId, "", day, BucketOf(length)), 1);
    }

    /// <summary>Adds the ad impressions a session record brought, by format.</summary>
    public void Impressions(long gameId, string format, long count, double revenue) => Add(new Counter(Table.Ads, gameId, format, 0, 0), count, revenue: revenue);

    /// <summary>Adds attempts and seconds to the player's step; the step's players, finishers and mean times follow.</summary>
    public async Task StepAsync(long gameId, long playerId, string step, long attempts, long seconds, bool finished)
    {
        await LockPlayerAsync(playerId).ConfigureAwait(false);
        var stored = await connection.QueryAsync(transaction,
            "SELECT attempts, seconds, finished FROM step_players WHERE game_id = @game AND step_name = @step AND player_id = @player",
            r => (Attempts: r.AsInt64(0), Seconds: r.AsInt64(1), Finished: r.AsInt64(2) != 0), cancellation,
            ("game", gameId), ("step", step), ("player", playerId)).ConfigureAwait(false);
        // A stored step may hold nothing yet (no attempts, no seconds, not finished): it is still the player's.
        var isNew = stored.Count == 0;
        var before = stored.SingleOrDefault();
        var after = (Attempts: before.Attempts + attempts, Seconds: before.Seconds + seconds, Finished: before.Finished || finished);
        await connection.ExecuteAsync(transaction,
            """
            INSERT INTO step_players (game_id, step_name, player_id, attempts, seconds, finished) VALUES (@game, @step, @player, @attempts, @seconds, @finished)
            ON CONFLICT (game_id, step_name, player_id) DO UPDATE SET attempts = excluded.attempts, seconds = excluded.seconds, finished = excluded.finished
            """, cancellation, ("game", gameId), ("step", step), ("player", playerId), ("attempts", after.Attempts), ("seconds", after.Seconds),
            ("finished", after.Finished ? 1L : 0L)).ConfigureAwait(false);

        var newFinisher = after.Finished && (isNew || !before.Finished);
        if (isNew || newFinisher) Add(new Counter(Table.Steps, gameId, step, 0, 0), isNew ? 1 : 0, newFinisher ? 1 : 0);
        var oldMean = MeanSeconds(before.Attempts, before.Seconds);
        var newMean = MeanSeconds(after.Attempts, after.Seconds);
        if (!isNew && oldMean == newMean) return;
        if (!isNew) Add(new Counter(Table.Means, gameId, step, 0, 0, oldMean), -1);
        Add(new Counter(Table.Means, gameId, step, 0, 0, newMean), 1);
    }

    /// <summary>
    /// Writes the counters this transaction changed, each once and all in one fixed order, so that writers side by
    /// side take the counter rows' locks in the same order and never wait on each other in a circle.
    /// </summary>
    public async Task WriteCountersAsync()
    {
        foreach (var (counter, change) in _counters.OrderBy(c => c.Key))
        {
            await connection.ExecuteAsync(transaction, CounterSql[(int)counter.Table], cancellation,
                ("game", counter.GameId), ("text", counter.Text), ("day", counter.Day), ("bucket", counter.Bucket), ("mean", counter.Mean),
                ("a", change.A), ("b", change.B), ("revenue", change.Revenue)).ConfigureAwait(false);
        }
        _counters.Clear();
    }

    private readonly Dictionary<Counter, (long A, long B, double Revenue)> _counters = [];

    private void Add(Counter counter, long a, long b = 0, double revenue = 0)
    {
        var sum = _counters.GetValueOrDefault(counter);
        _counters[counter] = (sum.A + a, sum.B + b, sum.Revenue + revenue);
    }

    private enum Table { Installs, Active, SessionLengths, Steps, Means, Ads }

    /// <summary>One counter row: its table and key (the fields a table does not use are zero or empty).</summary>
    private readonly record struct Counter(Table Table, long GameId, string Text, long Day, long Bucket, double Mean = 0) : IComparable<Counter>
    {
        public int CompareTo(Counter other) =>
            Table != other.Table ? Table.CompareTo(other.Table)
            : GameId != other.GameId ? GameId.CompareTo(other.GameId)
            : string.CompareOrdinal(Text, other.Text) is var text and not 0 ? text
            : Day != other.Day ? Day.CompareTo(other.Day)
            : Bucket != other.Bucket ? Bucket.CompareTo(other.Bucket)
            : Mean.CompareTo(other.Mean);
    }

    // By Table; each adds the change to its row, making the row when it is the first.
    private static readonly string[] CounterSql =
    [
        "INSERT INTO daily_installs (game_id, day, installs) VALUES (@game, @day, @a) ON CONFLICT (game_id, day) DO UPDATE SET installs = daily_installs.installs + excluded.installs",
        "INSERT INTO daily_active (game_id, day, players) VALUES (@game, @day, @a) ON CONFLICT (game_id, day) DO UPDATE SET players = daily_active.players + excluded.players",
        """
        INSERT INTO daily_session_lengths (game_id, day, bucket, sessions) VALUES (@game, @day, @bucket, @a)
        ON CONFLICT (game_id, day, bucket) DO UPDATE SET sessions = daily_session_lengths.sessions + excluded.sessions
        """,
        """
        INSERT INTO step_totals (game_id, step_name, started, finished) VALUES (@game, @text, @a, @b)
        ON CONFLICT (game_id, step_name) DO UPDATE SET started = step_totals.started + excluded.started, finished = step_totals.finished + excluded.finished
        """,
        """
        INSERT INTO step_means (game_id, step_name, mean, players) VALUES (@game, @text, @mean, @a)
        ON CONFLICT (game_id, step_name, mean) DO UPDATE SET players = step_means.players + excluded.players
        """,
        """
        INSERT INTO ad_totals (game_id, ad_unit_format, impressions, revenue) VALUES (@game, @text, @a, @revenue)
        ON CONFLICT (game_id, ad_unit_format) DO UPDATE SET impressions = ad_totals.impressions + excluded.impressions, revenue = ad_totals.revenue + excluded.revenue
        """,
    ];

    /// <summary>
    /// Where writers run side by side (PostgreSQL), a player's read-then-write roll-ups wait for each other on the
    /// player's row until the transaction ends; SQLite has one writer anyway. Not FOR UPDATE: a record's own insert
    /// holds a key-share lock on the row, which FOR UPDATE would wait on.
    /// </summary>
    public static string PlayerLock(DbConnection connection) => connection is Npgsql.NpgsqlConnection ? " FOR NO KEY UPDATE" : "";

    private Task<int> LockPlayerAsync(long playerId) =>
        connection is Npgsql.NpgsqlConnection
            ? connection.ExecuteAsync(transaction, "SELECT 1 FROM players WHERE player_id = @player" + PlayerLock(connection), cancellation, ("player", playerId))
            : Task.FromResult(0);

    /// <summary>The tables the roll-ups are kept in, to be made once (and never edited: a change is a new step).</summary>
    public static readonly string[] Schema =
    [
        "CREATE TABLE daily_installs (game_id BIGINT NOT NULL, day BIGINT NOT NULL, installs BIGINT NOT NULL, PRIMARY KEY (game_id, day))",
        "CREATE TABLE player_days (game_id BIGINT NOT NULL, day BIGINT NOT NULL, player_id BIGINT NOT NULL, PRIMARY KEY (game_id, day, player_id))",
        "CREATE TABLE daily_active (game_id BIGINT NOT NULL, day BIGINT NOT NULL, players BIGINT NOT NULL, PRIMARY KEY (game_id, day))",
        """
        CREATE TABLE session_spans (
            span_id {id},
            game_id BIGINT NOT NULL,
            player_id BIGINT NOT NULL,
            first_second BIGINT NOT NULL,
            last_second BIGINT NOT NULL,
            length BIGINT NOT NULL,
            day BIGINT NOT NULL)
        """,
        "CREATE INDEX session_spans_player ON session_spans (player_id, first_second)",
        "CREATE TABLE daily_session_lengths (game_id BIGINT NOT NULL, day BIGINT NOT NULL, bucket BIGINT NOT NULL, sessions BIGINT NOT NULL, PRIMARY KEY (game_id, day, bucket))",
        """
        CREATE TABLE step_players (
            game_id BIGINT NOT NULL, step_name TEXT NOT NULL, player_id BIGINT NOT NULL,
            attempts BIGINT NOT NULL, seconds BIGINT NOT NULL, finished BIGINT NOT NULL,
            PRIMARY KEY (game_id, step_name, player_id))
        """,
        "CREATE TABLE step_totals (game_id BIGINT NOT NULL, step_name TEXT NOT NULL, started BIGINT NOT NULL, finished BIGINT NOT NULL, PRIMARY KEY (game_id, step_name))",
        "CREATE TABLE step_means (game_id BIGINT NOT NULL, step_name TEXT NOT NULL, mean DOUBLE PRECISION NOT NULL, players BIGINT NOT NULL, PRIMARY KEY (game_id, step_name, mean))",
        "CREATE TABLE ad_totals (game_id BIGINT NOT NULL, ad_unit_format TEXT NOT NULL, impressions BIGINT NOT NULL, revenue DOUBLE PRECISION NOT NULL, PRIMARY KEY (game_id, ad_unit_format))",
    ];

    /// <summary>The roll-up tables, in the order they are made.</summary>
    public static readonly string[] Tables =
        ["daily_installs", "player_days", "daily_active", "session_spans", "daily_session_lengths", "step_players", "step_totals", "step_means", "ad_totals"];

    /// <summary>
    /// Makes every roll-up anew from the stored records, in the caller's transaction: for the records an older
    /// tracker stored. Active days come from the request log and the records' own times, so a day the log no longer
    /// holds still counts the players whose records arrived that day.
    /// </summary>
    public static async Task RebuildAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellation)
    {
        var postgres = connection is Npgsql.NpgsqlConnection;
        // The session key's seconds, or the arrival second where there is no key of the usual form.
        var keySeconds = postgres
            ? "CASE WHEN session_key ~ '^[0-9]+_-?[0-9]{1,18}$' THEN CAST(split_part(session_key, '_', 2) AS BIGINT) ELSE received_at / 1000 END"
            : """
              CASE WHEN instr(session_key, '_') > 1
                    AND length(substr(session_key, instr(session_key, '_') + 1)) - (substr(session_key, instr(session_key, '_') + 1, 1) = '-') BETWEEN 1 AND 18
                   THEN CAST(substr(session_key, instr(session_key, '_') + 1) AS INTEGER) ELSE received_at / 1000 END
              """;
        var bucket = "CASE " + string.Join(" ", SessionBuckets.SkipLast(1).Select((b, i) => $"WHEN length < {b.UpToSeconds} THEN {i}")) + $" ELSE {SessionBuckets.Length - 1} END";

        foreach (var table in Tables) await connection.ExecuteAsync(transaction, $"DELETE FROM {table}", cancellation).ConfigureAwait(false);
        string[] statements =
        [
            "INSERT INTO daily_installs (game_id, day, installs) SELECT game_id, first_seen / 86400000, COUNT(*) FROM players GROUP BY game_id, first_seen / 86400000",
            """
            INSERT INTO player_days (game_id, day, player_id)
            SELECT game_id, received_at / 86400000, player_id FROM request_log WHERE game_id IS NOT NULL AND player_id IS NOT NULL AND return_code = 0
            UNION SELECT game_id, first_seen / 86400000, player_id FROM players
            UNION SELECT game_id, last_seen / 86400000, player_id FROM players
            UNION SELECT game_id, received_at / 86400000, player_id FROM sessions
            UNION SELECT game_id, updated_at / 86400000, player_id FROM progress
            """,
            "INSERT INTO daily_active (game_id, day, players) SELECT game_id, day, COUNT(*) FROM player_days GROUP BY game_id, day",
            $"""
            INSERT INTO session_spans (game_id, player_id, first_second, last_second, length, day)
            SELECT game_id, player_id, MIN(seconds), MAX(seconds), SUM(duration), MIN(received_at) / 86400000
            FROM (SELECT game_id, player_id, seconds, duration, received_at,
                         SUM(starts) OVER (PARTITION BY player_id ORDER BY seconds, session_id ROWS UNBOUNDED PRECEDING) AS span
                  FROM (SELECT game_id, player_id, session_id, duration, received_at, {keySeconds} AS seconds,
                               CASE WHEN {keySeconds} - LAG({keySeconds}) OVER (PARTITION BY player_id ORDER BY {keySeconds}, session_id) <= {SameSessionGapSeconds}
                                    THEN 0 ELSE 1 END AS starts
                        FROM sessions) r) s
            GROUP BY game_id, player_id, span
            """,
            $"INSERT INTO daily_session_lengths (game_id, day, bucket, sessions) SELECT game_id, day, {bucket}, COUNT(*) FROM session_spans GROUP BY game_id, day, {bucket}",
            """
            INSERT INTO step_players (game_id, step_name, player_id, attempts, seconds, finished)
            SELECT game_id, step_name, player_id, SUM(step_count), SUM(step_duration), MAX(CASE WHEN status = 1 THEN 1 ELSE 0 END)
            FROM progress GROUP BY game_id, step_name, player_id
            """,
            "INSERT INTO step_totals (game_id, step_name, started, finished) SELECT game_id, step_name, COUNT(*), SUM(finished) FROM step_players GROUP BY game_id, step_name",
            """
            INSERT INTO step_means (game_id, step_name, mean, players)
            SELECT game_id, step_name, mean, COUNT(*)
            FROM (SELECT game_id, step_name, CASE WHEN attempts = 0 THEN CAST(0 AS DOUBLE PRECISION) ELSE CAST(seconds AS DOUBLE PRECISION) / attempts END AS mean FROM step_players) m
            GROUP BY game_id, step_name, mean
            """,
            """
            INSERT INTO ad_totals (game_id, ad_unit_format, impressions, revenue)
            SELECT s.game_id, i.ad_unit_format, SUM(i.watch_count), SUM(i.ad_revenue) FROM impressions i JOIN sessions s ON s.session_id = i.session_id
            GROUP BY s.game_id, i.ad_unit_format
            """,
        ];
        foreach (var statement in statements)
            await connection.ExecuteAsync(transaction, statement, cancellation).ConfigureAwait(false);
        // The legacy form's counters go under the client's format names, beside the impressions.
        foreach (var (format, column) in LegacyFormats)
        {
            await connection.ExecuteAsync(transaction,
                $"""
                INSERT INTO ad_totals (game_id, ad_unit_format, impressions, revenue)
                SELECT game_id, @format, SUM({column}), 0 FROM sessions WHERE session_key IS NULL GROUP BY game_id HAVING COALESCE(SUM({column}), 0) <> 0
                ON CONFLICT (game_id, ad_unit_format) DO UPDATE SET impressions = ad_totals.impressions + excluded.impressions
                """, cancellation, ("format", format)).ConfigureAwait(false);
        }
    }

    /// <summary>The client's format names of the legacy session form's ad counters.</summary>
    public static readonly (string Format, string Column)[] LegacyFormats =
        [("Banner", "banner_watched"), ("Fullscreen", "interstitial_watched"), ("Rewarded Video", "rewarded_watched")];
}
