using System.Collections.Concurrent;

namespace Glowboard.Engine;

/// <summary>Work handed to the main thread; drained once per frame after the tweens.</summary>
public sealed class MainThreadContinuations
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    internal MainThreadContinuations() => Context = new EngineSynchronizationContext(this);

    /// <summary>The synchronization context that makes <c>await</c> resume inside the frame.</summary>
    public SynchronizationContext Context { get; }

    public void Post(Action action) => _queue.Enqueue((static s => ((Action)s!)(), action));

    internal void Post(SendOrPostCallback callback, object? state) => _queue.Enqueue((callback, state));

    public bool IsEmpty => _queue.IsEmpty;

    internal void Drain()
    {
        // Only what was queued before this drain runs now; anything queued meanwhile waits a frame.
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception ex) { Log.Exception(ex, "Main-thread continuation"); }
        }
    }

    private sealed class EngineSynchronizationContext(MainThreadContinuations queue) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => queue.Post(d, state);

        public override void Send(SendOrPostCallback d, object? state) => d(state);

        public override SynchronizationContext CreateCopy() => this;
    }
}
