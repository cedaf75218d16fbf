/*
 * Turns a database of unknown age into one with the current schema, using a list of SQL steps as
 * data and a loop that applies them. A step's place in the list fixes its version: the first makes
 * version 1, and the length of the list is the newest version. ApplyAsync reads the recorded
 * version, runs the step that follows it and records the new one, all in one transaction, then
 * starts again until nothing is missing. The Database passed in supplies that transaction, the
 * migration lock and the engine's key column type. DailyRollUps supplies both the statements of
 * the sixth step and the work that fills its tables, so the key in the backfill map has to stay
 * equal to that step's place. New steps belong at the end of the list, because inserting one
 * earlier would shift the versions that databases have already recorded.
 */
namespace Glowboard.Tracker.Storage;

/// <summary>
/// The schema as numbered steps. A database records the steps it has taken; at start each missing step runs, in
/// order, in one transaction per step. Steps are never edited once released: a change is a new step.
/// </summary>
public static class Migrations
{
    // {id} is the engine's generated 64-bit key column; every other type is spelled the same on both engines.
    private static readonly string[][] Steps =
    [
        [
            """
            CREATE TABLE games (
                game_id BIGINT PRIMARY KEY,
                name TEXT NOT NULL,
                secret_hash TEXT NOT NULL,
                game_settings TEXT NOT NULL,
                remote_settings TEXT NOT NULL,
                ab_test TEXT NULL,
                updated_at BIGINT NOT NULL)
            """,
            """
            CREATE TABLE meta (
                name TEXT PRIMARY KEY,
                value TEXT NOT NULL)
            """,
            """
            CREATE TABLE players (
                player_id {id},
                game_id BIGINT NOT NULL REFERENCES games (game_id),
                device_id TEXT NOT NULL,
                platform BIGINT NOT NULL,
                environment BIGINT NOT NULL,
                device_model TEXT NOT NULL,
                device_os TEXT NOT NULL,
                lang TEXT NOT NULL,
                client_version TEXT NOT NULL,
                user_age BIGINT NOT NULL,
                advertiser_id TEXT NULL,
                push_token TEXT NULL,
                ab_test_id BIGINT NULL,
                ab_test_group BIGINT NULL,
                launches BIGINT NOT NULL,
                first_seen BIGINT NOT NULL,
                last_seen BIGINT NOT NULL,
                UNIQUE (game_id, device_id))
            """,
            "CREATE INDEX players_first_seen ON players (game_id, first_seen)",
            """
            CREATE TABLE sessions (
                session_id {id},
                game_id BIGINT NOT NULL REFERENCES games (game_id),
                player_id BIGINT NOT NULL REFERENCES players (player_id),
                session_key TEXT NULL,
                duration BIGINT NOT NULL,
                rewarded_watched BIGINT NULL,
                interstitial_watched BIGINT NULL,
                banner_watched BIGINT NULL,
                received_at BIGINT NOT NULL,
                confirmed_at BIGINT NULL,
                UNIQUE (game_id, session_key))
            """,
            "CREATE INDEX sessions_received ON sessions (game_id, received_at)",
            """
            CREATE TABLE impressions (
                impression_id {id},
                session_id BIGINT NOT NULL REFERENCES sessions (session_id),
                ad_network TEXT NOT NULL,
                ad_group_type TEXT NOT NULL,
                ad_unit_format TEXT NOT NULL,
                watch_count BIGINT NOT NULL,
                ad_revenue DOUBLE PRECISION NOT NULL,
                sdk_version TEXT NOT NULL)
            """,
            "CREATE INDEX impressions_session ON impressions (session_id)",
            """
            CREATE TABLE progress (
                game_id BIGINT NOT NULL REFERENCES games (game_id),
                player_id BIGINT NOT NULL REFERENCES players (player_id),
                step_name TEXT NOT NULL,
                status BIGINT NOT NULL,
                step_count BIGINT NOT NULL,
                step_duration BIGINT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (game_id, player_id, step_name, status))
            """,
            """
            CREATE TABLE payments (
                payment_id {id},
                game_id BIGINT NOT NULL REFERENCES games (game_id),
                player_id BIGINT NOT NULL REFERENCES players (player_id),
                receipt_hash TEXT NOT NULL,
                receipt TEXT NOT NULL,
                is_subscription BIGINT NOT NULL,
                user_initiated BIGINT NOT NULL,
                price TEXT NULL,
                currency TEXT NULL,
                received_at BIGINT NOT NULL,
                UNIQUE (game_id, receipt_hash))
            """,
            """
            CREATE TABLE push_tokens (
                player_id BIGINT NOT NULL REFERENCES players (player_id),
                push_token TEXT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, push_token))
            """,
            """
            CREATE TABLE ab_attributes (
                player_id BIGINT NOT NULL REFERENCES players (player_id),
                ab_test_id BIGINT NOT NULL,
                ab_test_group BIGINT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, ab_test_id))
            """,
            """
            CREATE TABLE advertiser_ids (
                player_id BIGINT NOT NULL REFERENCES players (player_id),
                advertiser_id TEXT NOT NULL,
                updated_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, advertiser_id))
            """,
            """
            CREATE TABLE performance (
                report_id {id},
                game_id BIGINT NOT NULL REFERENCES games (game_id),
                device_model TEXT NOT NULL,
                device_os TEXT NOT NULL,
                quality_setting BIGINT NOT NULL,
                initial_fps BIGINT NOT NULL,
                final_fps BIGINT NOT NULL,
                received_at BIGINT NOT NULL)
            """,
            "CREATE INDEX performance_game ON performance (game_id, device_model)",
            """
            CREATE TABLE request_log (
                request_id {id},
                received_at BIGINT NOT NULL,
                endpoint TEXT NOT NULL,
                game_id BIGINT NULL,
                player_id BIGINT NULL,
                http_status BIGINT NOT NULL,
                return_code BIGINT NOT NULL,
                message TEXT NOT NULL,
                fields TEXT NOT NULL,
                body_bytes BIGINT NOT NULL)
            """,
            "CREATE INDEX request_log_game ON request_log (game_id, received_at)",
        ],
        [
            // A progress batch the client keys is stored once: the key is kept with the batch's rows, in their transaction.
            """
            CREATE TABLE progress_batches (
                player_id BIGINT NOT NULL REFERENCES players (player_id),
                batch_key TEXT NOT NULL,
                received_at BIGINT NOT NULL,
                PRIMARY KEY (player_id, batch_key))
            """,
        ],
        [
            // Refused requests are counted per minute instead of kept line by line; the request log is pruned by age.
            """
            CREATE TABLE refusals (
                game_id BIGINT NOT NULL,
                endpoint TEXT NOT NULL,
                reason TEXT NOT NULL,
                minute BIGINT NOT NULL,
                refused BIGINT NOT NULL,
                PRIMARY KEY (game_id, endpoint, reason, minute))
            """,
            "CREATE INDEX refusals_minute ON refusals (minute)",
            "CREATE INDEX request_log_received ON request_log (received_at)",
            "DELETE FROM request_log WHERE return_code <> 0",
        ],
        [
            // Game keys are checked by a fast keyed digest; each server secret has its own, made from the key when it is known.
            """
            CREATE TABLE game_key_digests (
                game_id BIGINT NOT NULL REFERENCES games (game_id),
                fingerprint TEXT NOT NULL,
                digest TEXT NOT NULL,
                PRIMARY KEY (game_id, fingerprint))
            """,
        ],
        [
            // Several administrators, each with a role and a session stamp of their own; the one shared password
            // becomes the first owner, "admin", so it keeps working.
            """
            CREATE TABLE admins (
                admin_id {id},
                name TEXT NOT NULL UNIQUE,
                role TEXT NOT NULL,
                password_hash TEXT NOT NULL,
                must_change_password BIGINT NOT NULL,
                session_stamp TEXT NOT NULL,
                created_at BIGINT NOT NULL)
            """,
            """
            INSERT INTO admins (name, role, password_hash, must_change_password, session_stamp, created_at)
            SELECT 'admin', 'owner', value, 0, COALESCE((SELECT s.value FROM meta s WHERE s.name = 'adminSessionStamp'), value), 0
            FROM meta WHERE name = 'adminPasswordHash'
            """,
            "DELETE FROM meta WHERE name IN ('adminPasswordHash', 'adminSessionStamp')",
            """
            CREATE TABLE audit_log (
                audit_id {id},
                at BIGINT NOT NULL,
                actor TEXT NOT NULL,
                action TEXT NOT NULL,
                target TEXT NOT NULL,
                before_value TEXT NULL,
                after_value TEXT NULL)
            """,
        ],
        // The dashboard's daily roll-ups, kept as records arrive from here on, made once from what is stored already.
        DailyRollUps.Schema,
    ];

    /// <summary>Work a step does after its statements, by the version the step makes.</summary>
    private static readonly Dictionary<int, Func<System.Data.Common.DbConnection, System.Data.Common.DbTransaction, CancellationToken, Task>> Backfills = new()
    {
        [6] = DailyRollUps.RebuildAsync,
    };

    /// <summary>The newest step this program knows.</summary>
    public static int LatestVersion => Steps.Length;

    /// <summary>Brings the schema up to <see cref="LatestVersion"/>; a database newer than this program is refused.</summary>
    public static async Task<int> ApplyAsync(Database database, CancellationToken cancellation)
    {
        // Counts the steps this call committed itself, not the distance the schema moved. If two
        // servers start together on version 4 and each happens to take one step, both end at
        // version 6 and each returns 1.
        var applied = 0;
        // One pass takes at most one step, and the version is read afresh on each pass, so a step
        // another server took in between is seen and not repeated. From version 3, three passes
        // run Steps[3], Steps[4] and Steps[5], and a fourth finds version 6 and ends the loop.
        while (true)
        {
            // The transaction covers the version check, the step and its record together, so a
            // failure undoes the whole step and the recorded version still matches the tables. The
            // exception then leaves ApplyAsync, while steps committed by earlier passes stay, and
            // the next start resumes after them. The work returns true when it took a step and
            // false when none was missing.
            var ran = await database.WriteAsync(async (connection, transaction) =>
            {
                // The lock has to come before the version is read. Otherwise two servers could
                // both read version 3 and both run Steps[3], and the second would fail on a table
                // that already exists.
                await database.LockForMigrationAsync(connection, transaction, cancellation).ConfigureAwait(false);
                // The version table can't be a numbered step, since it must exist before the first
                // version can be read. IF NOT EXISTS makes this harmless on later passes and on
                // databases that already have it.
                await connection.ExecuteAsync(transaction,
                    "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT PRIMARY KEY, applied_at BIGINT NOT NULL)", cancellation).ConfigureAwait(false);
                // MAX over an empty table gives NULL, which COALESCE turns into 0, so a new
                // database starts with Steps[0]. The scalar arrives untyped and the column is
                // BIGINT, so it is converted instead of cast; a value beyond the int range would
                // throw and not wrap.
                var current = Convert.ToInt32(await connection.ScalarAsync(transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version", cancellation).ConfigureAwait(false),
                    System.Globalization.CultureInfo.InvariantCulture);
                // This check comes before the list is indexed, since a larger version has no entry
                // there: with six steps, version 7 would ask for Steps[7]. Throwing inside the
                // work rolls the transaction back, so the newer schema is left as it was found.
                if (current > LatestVersion)
                    throw new InvalidOperationException($"The database has schema version {current}, newer than this tracker's {LatestVersion}; run a newer tracker.");
                // Equality is the normal end of the loop. Steps[current] below is valid only
                // because this line and the check above leave current smaller than the number of
                // steps.
                if (current == LatestVersion) return false;

                // The list counts from 0 and versions from 1, so the current version is also the
                // index of the next step: at version 4, Steps[4] runs and makes version 5.
                // Statements run in the order written, and some depend on it: tables come before
                // the indexes and references that name them, and step 5 copies the administrator
                // password out of meta before deleting it there. The {id} marker is plain text in
                // the SQL, replaced here with the engine's key column type; statements without it
                // pass through unchanged.
                foreach (var statement in Steps[current])
                    await connection.ExecuteAsync(transaction, statement.Replace("{id}", database.IdentityColumn, StringComparison.Ordinal), cancellation).ConfigureAwait(false);
                // Backfills are keyed by the version being made, not by the list index, hence the
                // + 1: at version 5 the lookup is for 6 and finds the roll-up rebuild. It runs
                // after the statements because it needs their tables, and in the same transaction,
                // so a failed rebuild also removes the tables and the step is tried again at the
                // next start.
                if (Backfills.TryGetValue(current + 1, out var backfill)) await backfill(connection, transaction, cancellation).ConfigureAwait(false);
                // Each step adds a row of its own, so the table also keeps when each version was
                // reached, in UTC milliseconds since the Unix epoch. The primary key on version
                // would reject a step recorded twice and so roll back the second run. The cast
                // makes the sum a long, to match the BIGINT column.
                await connection.ExecuteAsync(transaction, "INSERT INTO schema_version (version, applied_at) VALUES (@version, @at)", cancellation,
                    ("version", (long)current + 1), ("at", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())).ConfigureAwait(false);
                // Returning lets WriteAsync commit, so the caller sees true only once the step is
                // stored.
                return true;
            }, cancellation).ConfigureAwait(false);
            // Reached with false when the schema is current, so a call that finds nothing to do
            // returns 0, and a new database brought through six steps by this call alone returns
            // 6.
            if (!ran) return applied;
            applied++;
        }
    }
}
