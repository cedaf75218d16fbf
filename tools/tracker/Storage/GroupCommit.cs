using System.Data.Common;
using System.Threading.Channels;

namespace Glowboard.Tracker.Storage;

/// <summary>
/// One writer for an engine that has one writer at a time: the writes waiting when it is free run together in one
/// transaction, each inside a savepoint of its own, and are committed at once. A write that throws is rolled back to
/// its savepoint alone; the others go on. Each caller hears its result only after the commit, so nothing is answered
/// as stored that is not. Under load this spends one commit (and no hand-over between waiting writers) on many writes.
/// </summary>
internal sealed class GroupCommit : IAsyncDisposable
{
    private const int MaxWritesPerCommit = 256;
    private const string Savepoint = "write";

    private readonly Func<CancellationToken, Task<DbConnection>> _open;
    private readonly Channel<IWrite> _queue = Channel.CreateUnbounded<IWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;

    public GroupCommit(Func<CancellationToken, Task<DbConnection>> open)
    {
        _open = open;
        _writer = Task.Run(WriteLoopAsync);
    }

    public Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellation)
    {
        var write = new Write<T>(work, cancellation);
        if (!_queue.Writer.TryWrite(write)) throw new InvalidOperationException("The database is closed.");
        return write.Result;
    }

    public async ValueTask DisposeAsync()
    {
        _queue.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<IWrite>(MaxWritesPerCommit);
        while (await _queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxWritesPerCommit && _queue.Reader.TryRead(out var write))
            {
                if (write.Cancellation.IsCancellationRequested) write.Cancel();
                else batch.Add(write);
            }
            if (batch.Count > 0) await CommitAsync(batch).ConfigureAwait(false);
        }
    }

    private async Task CommitAsync(List<IWrite> batch)
    {
        try
        {
            await using var connection = await _open(CancellationToken.None).ConfigureAwait(false);
            await using var transaction = await connection.BeginTransactionAsync().ConfigureAwait(false);
            foreach (var write in batch)
            {
                await transaction.SaveAsync(Savepoint).ConfigureAwait(false);
                try
                {
                    await write.RunAsync(connection, transaction).ConfigureAwait(false);
                    await transaction.ReleaseAsync(Savepoint).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is not DbException || IsUsable(connection))
                {
                    await transaction.RollbackAsync(Savepoint).ConfigureAwait(false);
                    write.Fail(ex);
                }
            }
            await transaction.CommitAsync().ConfigureAwait(false);
            foreach (var write in batch) write.Deliver();
        }
        catch (Exception ex)
        {
            // The commit (or the connection) failed: nothing of the batch is stored, and every writer hears so.
            foreach (var write in batch) write.Fail(ex);
        }
    }

    private static bool IsUsable(DbConnection connection) => connection.State == System.Data.ConnectionState.Open;

    private interface IWrite
    {
        CancellationToken Cancellation { get; }

        Task RunAsync(DbConnection connection, DbTransaction transaction);

        void Deliver();

        void Fail(Exception ex);

        void Cancel();
    }

    private sealed class Write<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellation) : IWrite
    {
        private readonly TaskCompletionSource<T> _result = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _value;
        private bool _ran;

        public Task<T> Result => _result.Task;

        public CancellationToken Cancellation => cancellation;

        public async Task RunAsync(DbConnection connection, DbTransaction transaction)
        {
            _value = await work(connection, transaction).ConfigureAwait(false);
            _ran = true;
        }

        public void Deliver()
        {
            if (_ran) _result.TrySetResult(_value!);
        }

        public void Fail(Exception ex) => _result.TrySetException(ex);

        public void Cancel() => _result.TrySetCanceled(cancellation);
    }
}
