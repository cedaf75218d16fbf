using System.Collections;

namespace Glowboard.Engine;

/// <summary>Steps resumable routines at the frame points their waits ask for.</summary>
public sealed class RoutineRunner
{
    // Timed waits resume when their time is reached within this margin: seconds arrive as floats and frame
    // lengths add up in binary, so "0.3 s at 0.1 s per frame" would otherwise slip a frame on rounding alone.
    private const double TimeTolerance = 1e-5;

    private readonly GameEngine _engine;
    private readonly List<Coroutine> _routines = new();
    private int _dead;

    internal RoutineRunner(GameEngine engine) => _engine = engine;

    public int Count => _routines.Count - _dead;

    /// <summary>Starts a routine and runs its first step now.</summary>
    public Coroutine Start(Behaviour? owner, IEnumerator body)
    {
        var routine = new Coroutine(this, owner, body);
        if (owner is not null)
        {
            if (owner.IsDestroyed)
            {
                Log.Error($"Coroutine couldn't be started because {owner} has been destroyed!");
                routine.IsDone = true;
                return routine;
            }
            // A template is outside the scene and as inactive as a switched-off object.
            if (owner.SceneObjectOrNull is { } so && (!so.ActiveInHierarchy || so.IsTemplate))
            {
                Log.Error($"Coroutine couldn't be started because the game object '{so.Name}' is inactive!");
                routine.IsDone = true;
                return routine;
            }
            AddOwned(owner, routine);
        }
        _routines.Add(routine);
        Step(routine);
        return routine;
    }

    /// <summary>Stops a routine (and the routines it nested by yielding them) without resuming it again.</summary>
    public void Stop(Coroutine routine)
    {
        if (routine.IsDone) return;
        if (routine.WaitingOn is { NestedByYield: true } child) Stop(child);
        Finish(routine, resumeParent: false);
    }

    /// <summary>Ends a routine; gives the routine that waited on it and is to resume now, if any.</summary>
    private Coroutine? Finish(Coroutine routine, bool resumeParent)
    {
        if (routine.IsDone) return null;
        routine.IsDone = true;
        routine.Kind = WaitKind.None;
        if (routine.Owner is { } owner) RemoveOwned(owner, routine);
        _dead++;
        var parent = routine.Parent;
        var more = routine.MoreWaiters;
        routine.Parent = null;
        routine.MoreWaiters = null;
        if (!resumeParent) return null;
        var next = Waiting(parent, routine);
        if (more is null) return next;
        // Several routines yielded this one: they resume in the order they started waiting.
        foreach (var w in more)
        {
            var resumed = Waiting(w, routine);
            if (resumed is null) continue;
            if (next is not null) Step(next);
            next = resumed;
        }
        return next;
    }

    private static Coroutine? Waiting(Coroutine? waiter, Coroutine child)
    {
        if (waiter is null || waiter.IsDone || waiter.WaitingOn != child) return null;
        waiter.WaitingOn = null;
        return waiter;
    }

    private void Step(Coroutine routine)
    {
        // A step can start a nested routine, or end and hand over to the routine that waited on it; those run
        // in this loop rather than by recursion, so a long run of nested routines that end at once cannot
        // exhaust the stack.
        for (Coroutine? next = routine; next is not null;) next = StepOnce(next);
    }

    private Coroutine? StepOnce(Coroutine routine)
    {
        if (routine.IsDone) return null;
        bool hasNext;
        try
        {
            hasNext = routine.Body.MoveNext();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Routine on {routine.Owner?.ToString() ?? "(no owner)"}");
            hasNext = false;
        }
        // The step may have stopped its own routine (directly, or by switching its object off).
        if (routine.IsDone) return null;
        if (!hasNext) return Finish(routine, resumeParent: true);
        return Arm(routine, routine.Body.Current);
    }

    /// <summary>Sets up the wait a routine asked for; gives a nested routine to take its first step now.</summary>
    private Coroutine? Arm(Coroutine routine, object? request)
    {
        var t = _engine.Time;
        routine.YieldFrame = t.FrameCount;
        routine.Custom = null;
        switch (request)
        {
            case null:
                routine.Kind = WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                routine.Kind = WaitKind.ScaledSeconds;
                routine.ResumeAt = t.TimeAsDouble + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                routine.Kind = WaitKind.RealSeconds;
                routine.ResumeAt = t.RealtimeSinceStartupAsDouble + w.Seconds;
                break;
            case CustomYieldInstruction c:
                routine.Kind = WaitKind.Custom;
                routine.Custom = c;
                break;
            case WaitForFixedUpdate:
                routine.Kind = WaitKind.FixedStep;
                break;
            case WaitForEndOfFrame:
                routine.Kind = WaitKind.EndOfFrame;
                break;
            case Coroutine child:
                WaitOnChild(routine, child);
                break;
            case IEnumerator nested:
                // A yielded routine runs nested: its first step happens now, and the outer one waits for its end.
                var inner = new Coroutine(this, routine.Owner, nested) { NestedByYield = true, Parent = routine };
                routine.Kind = WaitKind.Child;
                routine.WaitingOn = inner;
                if (routine.Owner is not null) AddOwned(routine.Owner, inner);
                _routines.Add(inner);
                return inner;
            default:
                // Anything else waits one frame, like a plain null.
                routine.Kind = WaitKind.NextFrame;
                break;
        }
        return null;
    }

    private static void WaitOnChild(Coroutine routine, Coroutine child)
    {
        if (child.IsDone)
        {
            routine.Kind = WaitKind.NextFrame;
            return;
        }
        routine.Kind = WaitKind.Child;
        routine.WaitingOn = child;
        if (child.Parent is null || child.Parent == routine || !ReferenceEquals(child.Parent.WaitingOn, child)) child.Parent = routine;
        else (child.MoreWaiters ??= new List<Coroutine>()).Add(routine);
    }

    /// <summary>After Update: next-frame, timed, conditional and custom waits.</summary>
    internal void RunFrameWaits()
    {
        var t = _engine.Time;
        var frame = t.FrameCount;
        var now = t.TimeAsDouble;
        var real = t.RealtimeSinceStartupAsDouble;
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || r.YieldFrame >= frame) continue;
            switch (r.Kind)
            {
                case WaitKind.NextFrame:
                    Step(r);
                    break;
                case WaitKind.ScaledSeconds:
                    if (now + TimeTolerance >= r.ResumeAt) Step(r);
                    break;
                case WaitKind.RealSeconds:
                    if (real + TimeTolerance >= r.ResumeAt) Step(r);
                    break;
                case WaitKind.Custom:
                    bool keep;
                    try { keep = r.Custom!.KeepWaiting; }
                    catch (Exception ex)
                    {
                        Log.Exception(ex, "Routine wait condition");
                        if (Finish(r, resumeParent: true) is { } waiter) Step(waiter);
                        continue;
                    }
                    if (!keep) Step(r);
                    break;
            }
        }
        Compact();
    }

    internal void RunFixedWaits() => RunKind(WaitKind.FixedStep);

    internal void RunEndOfFrameWaits() => RunKind(WaitKind.EndOfFrame);

    private void RunKind(WaitKind kind)
    {
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.Kind == kind) Step(r);
        }
    }

    // Owners keep their routines in a list with each routine's slot, so that ending one is O(1)
    // even when a single host runs thousands of them.
    private static void AddOwned(Behaviour owner, Coroutine routine)
    {
        var list = owner.OwnedRoutines ??= new List<Coroutine>();
        routine.OwnerSlot = list.Count;
        list.Add(routine);
    }

    private static void RemoveOwned(Behaviour owner, Coroutine routine)
    {
        var list = owner.OwnedRoutines;
        var slot = routine.OwnerSlot;
        if (list is null || slot < 0 || slot >= list.Count || list[slot] != routine) return;
        var last = list.Count - 1;
        if (slot != last)
        {
            list[slot] = list[last];
            list[slot].OwnerSlot = slot;
        }
        list.RemoveAt(last);
        routine.OwnerSlot = -1;
    }

    private void Compact()
    {
        if (_dead == 0) return;
        _routines.RemoveAll(static r => r.IsDone);
        _dead = 0;
    }
}
