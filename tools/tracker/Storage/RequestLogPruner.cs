namespace Glowboard.Tracker.Storage;

/// <summary>
/// Keeps the request log (which holds device ids and push tokens in its fields) and the refusal counts within their
/// retention, and the request log within its row cap, dropping the oldest lines first.
/// </summary>
public sealed class RequestLogPruner(Database database, TimeProvider clock, TimeSpan retention, long maxRows)
{
    /// <summary>Deletes what is past the retention or over the cap; the number of request log lines deleted.</summary>
    public Task<int> PruneAsync(CancellationToken cancellation) => database.WriteAsync(async (connection, transaction) =>
    {
        var cutoff = (clock.GetUtcNow() - retention).ToUnixTimeMilliseconds();
        var deleted = await connection.ExecuteAsync(transaction, "DELETE FROM request_log WHERE received_at < @cutoff", cancellation, ("cutoff", cutoff)).ConfigureAwait(false);
        deleted += await connection.ExecuteAsync(transaction,
            "DELETE FROM request_log WHERE request_id < (SELECT request_id FROM request_log ORDER BY request_id DESC LIMIT 1 OFFSET @cap)",
            cancellation, ("cap", maxRows - 1)).ConfigureAwait(false);
        await connection.ExecuteAsync(transaction, "DELETE FROM refusals WHERE minute < @cutoff", cancellation, ("cutoff", cutoff / 60_000)).ConfigureAwait(false);
        return deleted;
    }, cancellation);
}
