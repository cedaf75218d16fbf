/*
 * Checks that SqliteDatabase keeps writes apart even when many of them are waiting at once. The
 * test queues 140 inserts without awaiting them, lets some throw, and compares what each caller
 * was told with the rows that are really stored.
 */
using Glowboard.TestSupport;
using Glowboard.Tracker.Storage;

namespace Glowboard.Tracker.Tests;

public class GroupCommitTests
{
    [Fact]
    public async Task Writes_committed_together_keep_their_own_outcome_and_a_failed_one_leaves_nothing()
    {
        using var folder = new TempDirectory("glowboard-tracker-commit");
        await using var database = new SqliteDatabase(folder.File("tracker.db"));
        await database.WriteAsync((c, t) => c.ExecuteAsync(t, "CREATE TABLE t (n BIGINT PRIMARY KEY)", CancellationToken.None), CancellationToken.None);

        // Many writers at once, so the one writer finds several waiting: every seventh fails after writing its row.
        var writes = Enumerable.Range(1, 140).Select(n => database.WriteAsync(async (c, t) =>
        {
            await c.ExecuteAsync(t, "INSERT INTO t (n) VALUES (@n)", CancellationToken.None, ("n", (long)n));
            // The throw comes after the insert, so the row exists inside the transaction and has
            // to be undone without touching its neighbours.
            if (n % 7 == 0) throw new InvalidOperationException($"write {n} refused");
            return n;
        }, CancellationToken.None)).ToList();
        var outcomes = await Task.WhenAll(writes.Select(async w =>
        {
            try
            {
                return await w;
            }
            catch (InvalidOperationException)
            {
                return -1;
            }
        }));

        // 140 / 7 = 20 writes throw.
        Assert.Equal(20, outcomes.Count(o => o == -1));
        var stored = await database.ReadAsync(c => c.QueryAsync(null, "SELECT n FROM t ORDER BY n", r => r.AsInt64(0), CancellationToken.None), CancellationToken.None);
        Assert.Equal(Enumerable.Range(1, 140).Where(n => n % 7 != 0).Select(n => (long)n), stored);
        // Each successful caller got its own number back, and no caller was told of success
        // without a stored row.
        Assert.Equal(stored, outcomes.Where(o => o > 0).Select(o => (long)o).Order());
    }
}
