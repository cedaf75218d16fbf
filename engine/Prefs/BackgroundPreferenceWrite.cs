namespace Glowboard.Engine;

/// <summary>One preference file write at a time on a thread-pool thread; its outcome is taken on the engine's thread.</summary>
internal sealed class BackgroundPreferenceWrite(string path) : IThreadPoolWorkItem
{
    private readonly object _gate = new();
    private ReadOnlyMemory<byte> _content;
    private volatile bool _busy;
    private bool _finished;
    private Exception? _error;

    /// <summary>A write is under way: the content given to it must not change.</summary>
    public bool Busy => _busy;

    public void Start(ReadOnlyMemory<byte> content)
    {
        _content = content;
        _busy = true;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute()
    {
        Exception? error = null;
        try { PreferenceFile.WriteAtomically(path, _content); }
        catch (Exception ex) { error = ex; }
        lock (_gate)
        {
            _error = error;
            _finished = true;
            _busy = false;
            Monitor.PulseAll(_gate);
        }
    }

    public void WaitUntilIdle()
    {
        lock (_gate)
        {
            while (_busy) Monitor.Wait(_gate);
        }
    }

    /// <summary>The last finished write's outcome, once: (true, null) for success, (true, error) for a failure, (false, _) for none.</summary>
    public (bool Finished, Exception? Error) TakeOutcome()
    {
        lock (_gate)
        {
            var outcome = (_finished, _error);
            _finished = false;
            _error = null;
            return outcome;
        }
    }
}
