using System.Runtime.InteropServices;

namespace Glowboard.Engine.Tweening;

/// <summary>The running tweens of one engine, advanced once per frame after the routines.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> _running = new(64);
    private readonly List<Tween> _added = new();
    private bool _updating;

    /// <summary>Tweens alive at top level (not killed, not inside a sequence).</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _running) if (IsTopLevel(t)) n++;
            foreach (var t in _added) if (IsTopLevel(t)) n++;
            return n;
        }
    }

    internal T Add<T>(T tween) where T : Tween
    {
        // Made from a tween callback: it first moves in the next frame.
        (_updating ? _added : _running).Add(tween);
        return tween;
    }

    /// <summary>Advances every tween: scaled ones by the game's delta, real-time ones by the unscaled delta.</summary>
    public void Update(float scaledDelta, float unscaledDelta)
    {
        _updating = true;
        var kept = 0;
        var count = _running.Count;
        try
        {
            // One pass advances and compacts. Tweens made meanwhile go to the added list, so this one holds its
            // length; one killed after it was kept (by a later tween's callback) is dropped on the next frame, unseen.
            var span = CollectionsMarshal.AsSpan(_running);
            var r = 0;
            while (r < count)
            {
                try
                {
                    for (; r < count; r++)
                    {
                        var t = span[r];
                        if (t.Owner is not null || t.IsKilled) continue;
                        t.Advance(t.IsRealTime ? unscaledDelta : scaledDelta);
                        // Its own frame cannot put it into a sequence (only a fresh tween joins one), so only a kill drops it.
                        if (t.IsKilled) continue;
                        // A swap, not a copy: the list stays a permutation, so a query made from a callback
                        // meanwhile sees each tween once.
                        if (kept < r) (span[kept], span[r]) = (t, span[kept]);
                        kept++;
                    }
                }
                catch (Exception ex)
                {
                    // One try for the whole pass rather than one per tween; the failed tween ends, the rest go on.
                    span[r].FailedApply(ex);
                    r++;
                }
            }
        }
        finally
        {
            _updating = false;
        }
        if (kept < count) _running.RemoveRange(kept, count - kept);
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
    }

    /// <summary>Kills every tween on the target; returns how many.</summary>
    public int Kill(object target, bool complete = false) =>
        ForTarget(target, t => t.Kill(complete));

    /// <summary>Completes every finite tween on the target (endless ones go on); returns how many.</summary>
    public int Complete(object target) =>
        ForTarget(target, static t => t.Complete(), static t => t.Loops >= 0 && !t.IsComplete);

    public bool IsTweening(object target)
    {
        foreach (var t in _running) if (IsTopLevel(t) && t.IsPlaying && Equals(t.Target, target)) return true;
        foreach (var t in _added) if (IsTopLevel(t) && t.IsPlaying && Equals(t.Target, target)) return true;
        return false;
    }

    public int CompleteAll() => ForAll(static t => t.Complete(), static t => t.Loops >= 0 && !t.IsComplete);

    public int KillAll(bool complete = false) => ForAll(t => t.Kill(complete), static _ => true);

    private int ForTarget(object target, Action<Tween> action, Func<Tween, bool>? filter = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        return ForAll(action, t => Equals(t.Target, target) && (filter is null || filter(t)));
    }

    private int ForAll(Action<Tween> action, Func<Tween, bool> filter)
    {
        // Callbacks may make or kill tweens; work on a snapshot.
        var snapshot = new List<Tween>();
        foreach (var t in _running) if (IsTopLevel(t) && filter(t)) snapshot.Add(t);
        foreach (var t in _added) if (IsTopLevel(t) && filter(t)) snapshot.Add(t);
        foreach (var t in snapshot) action(t);
        return snapshot.Count;
    }

    private static bool IsTopLevel(Tween t) => !t.IsKilled && t.Owner is null;
}
