/*
 * Runs two background loops that start in the constructor and end in DisposeAsync: one flushes the
 * refusal counts, the other prunes the request log. Both go through RepeatAsync and share one
 * cancellation source. A database, timeout or invalid-operation failure is logged as a warning,
 * and the loop tries again at its next tick.
 */
using System.Data.Common;
using Glowboard.Tracker.Storage;

namespace Glowboard.Tracker.Hosting;

/// <summary>
/// The tracker's timed chores while it serves: writing the refusal counts every few seconds and pruning the request log
/// every hour. Stopping writes the last counts.
/// </summary>
public sealed class Housekeeping : IAsyncDisposable
{
    private static readonly TimeSpan PruneInterval = TimeSpan.FromHours(1);

    private readonly RefusalCounter _refusals;
    private readonly RequestLogPruner _pruner;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _flushing;
    private readonly Task _pruning;

    public Housekeeping(RefusalCounter refusals, RequestLogPruner pruner, TimeSpan flushInterval, TimeProvider clock, ILogger log)
    {
        _refusals = refusals;
        _pruner = pruner;
        _log = log;
        // The loops start here, so the fields their chores read are set first.
        _flushing = RepeatAsync(flushInterval, clock, FlushAsync);
        _pruning = RepeatAsync(PruneInterval, clock, PruneAsync);
    }

    public async Task FlushAsync(CancellationToken cancellation)
    {
        try
        {
            await _refusals.FlushAsync(cancellation).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is DbException or TimeoutException or InvalidOperationException)
        {
            _log.RefusalsNotWritten(ex.Message);
        }
    }

    public async Task PruneAsync(CancellationToken cancellation)
    {
        try
        {
            var deleted = await _pruner.PruneAsync(cancellation).ConfigureAwait(false);
            if (deleted > 0) _log.RequestLogPruned(deleted);
        }
        catch (Exception ex) when (ex is DbException or TimeoutException or InvalidOperationException)
        {
            _log.RequestLogNotPruned(ex.Message);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        await Task.WhenAll(_flushing, _pruning).ConfigureAwait(false);
        // Both loops have ended by now, so this cannot overlap a timed flush. It passes no token
        // because the stop token is already cancelled.
        await FlushAsync(CancellationToken.None).ConfigureAwait(false);
        _stop.Dispose();
    }

    private async Task RepeatAsync(TimeSpan interval, TimeProvider clock, Func<CancellationToken, Task> chore)
    {
        // The first tick comes a full interval after the start. Each chore is awaited before the
        // next wait, so runs within one loop never overlap.
        using var timer = new PeriodicTimer(interval, clock);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false)) await chore(_stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            // Stopping.
        }
    }
}
