using System.Collections;
using PlatformLog = Glowboard.Engine.Log;

namespace ZantoCoroutine;

/// <summary>The handle of one tracked routine: its key, the routine, the starter's callback and the running state.</summary>
public sealed class ZanCoroutine
{
    private readonly IEnumerator? _iEnumerator;
    private bool _running;
    private bool _stopped;

    public ZanCoroutine(string key, IEnumerator? iEnumerator, Action<bool>? callback)
    {
        Key = key;
        _iEnumerator = iEnumerator;
        Callback = callback;
    }

    /// <summary>Raised by the wrapper when it ends: (handle, isStopped).</summary>
    public event Action<ZanCoroutine, bool>? Finished;

    /// <summary>The starter's finish callback; gets true when the routine was stopped.</summary>
    public Action<bool>? Callback { get; }

    public string Key { get; }

    public bool Running => _running;

    /// <summary>Marks the routine running and has the worker run its wrapper.</summary>
    public void Start()
    {
        _running = true;
        CoroutineWorker.Instance.StartCoroutine(CallWrapper());
    }

    /// <summary>The routine is never advanced again; the wrapper reports the stop when its current wait ends.</summary>
    public void Stop()
    {
        _running = false;
        _stopped = true;
    }

    /// <summary>Runs the routine one frame late, step by step, passing each wait on unchanged, then reports how it ended.</summary>
    public IEnumerator CallWrapper()
    {
        yield return null;
        while (_running)
        {
            if (!Advance())
            {
                _running = false;
                break;
            }
            yield return _iEnumerator!.Current;
        }
        try
        {
            Callback?.Invoke(_stopped);
        }
        catch (Exception ex)
        {
            // A failing callback must not keep the routine registered forever.
            PlatformLog.Exception(ex, $"Coroutine finish callback, key '{Key}'");
        }
        Finished?.Invoke(this, _stopped);
    }

    private bool Advance()
    {
        if (_iEnumerator is null) return false;
        try
        {
            return _iEnumerator.MoveNext();
        }
        catch (Exception ex)
        {
            // A routine that throws ends there, like one that ran out of steps, so its key is freed.
            PlatformLog.Exception(ex, $"Coroutine '{Key}'");
            return false;
        }
    }
}
