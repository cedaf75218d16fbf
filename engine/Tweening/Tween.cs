using System.Runtime.CompilerServices;

namespace Glowboard.Engine.Tweening;

/// <summary>
/// Something animated over time: timing, loops and callbacks. Tweens are made through <see cref="Tweens"/>
/// and advanced once per frame by the engine's <see cref="TweenManager"/>.
/// </summary>
public abstract class Tween
{
    private float _delayElapsed;
    private float _position;
    private int _loop;
    private float _duration;
    private float _inverseDuration;
    private object? _target;
    private EngineObject? _targetObject;
    private State _state;

    /// <summary>The sequence this tween was placed in; a nested tween is driven and controlled only through it.</summary>
    internal Sequence? Owner;

    // The update callback is looked at every frame; the others live apart to keep the per-frame data small.
    internal Action? UpdateCallback;
    private Callbacks? _callbacks;

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration
    {
        get => _duration;
        internal set
        {
            _duration = value;
            _inverseDuration = value > 0f ? 1f / value : 0f;
        }
    }

    public float Delay { get; internal set; }

    /// <summary>Number of loops; -1 loops forever.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; } = LoopType.Restart;

    public Ease Ease { get; internal set; } = Ease.OutQuad;

    public float Overshoot { get; internal set; } = Easing.DefaultOvershoot;

    /// <summary>Advanced by unscaled (real) time, so the time scale does not affect it.</summary>
    public bool IsRealTime { get; internal set; }

    public bool IsSnapping { get; internal set; }

    /// <summary>Killed as soon as it completes (the default).</summary>
    public bool AutoKill { get; internal set; } = true;

    /// <summary>What the tween animates, for kill and query by target; a destroyed engine object ends the tween quietly.</summary>
    public object? Target
    {
        get => _target;
        internal set
        {
            _target = value;
            _targetObject = value as EngineObject;
        }
    }

    public bool IsKilled => (_state & State.Killed) != 0;

    public bool IsActive => !IsKilled;

    public bool IsComplete => (_state & State.Complete) != 0;

    public bool IsPaused => (_state & State.Paused) != 0;

    public bool IsPlaying => (_state & (State.Killed | State.Complete | State.Paused)) == 0;

    /// <summary>True once the delay is over and the start values have been read.</summary>
    public bool HasStarted => (_state & State.Begun) != 0;

    public int CompletedLoops => IsComplete ? Math.Max(Loops, 1) : _loop;

    /// <summary>Length of the whole run, delay and every loop included; infinite for endless loops.</summary>
    public float TotalLength => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Math.Max(Loops, 1);

    internal Callbacks Events => _callbacks ??= new Callbacks();

    /// <summary>Time played so far, delay included; sequences drive their children with it.</summary>
    internal float Elapsed => _delayElapsed + _loop * _duration + _position;

    public void Pause() => _state |= State.Paused;

    public void Play() => _state &= ~State.Paused;

    /// <summary>
    /// Kills the tween; with <paramref name="complete"/> it first jumps to its end value and fires update and complete.
    /// A tween whose target was destroyed just ends, without callbacks.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled || Owner is not null) return;
        if (TargetGone)
        {
            KillQuietly();
            return;
        }
        if (complete && !IsComplete && Loops >= 0) CompleteNow();
        KillInternal();
    }

    /// <summary>
    /// Jumps to the end value and fires update and complete. An endless loop cannot complete: nothing happens.
    /// A tween whose target was destroyed just ends, without callbacks.
    /// </summary>
    public void Complete()
    {
        if (IsKilled || Owner is not null) return;
        if (TargetGone)
        {
            KillQuietly();
            return;
        }
        if (IsComplete || Loops < 0) return;
        CompleteNow();
        if (AutoKill && !IsKilled) KillInternal();
    }

    /// <summary>Reads the start values (once, on the first update after the delay).</summary>
    protected abstract void Startup();

    /// <summary>Writes the animated value for a moment of one loop.</summary>
    protected abstract void Apply(int loopIndex, float position);

    /// <summary>Writes the end values when the tween is completed at once; false when the tween died doing so.</summary>
    internal virtual bool ApplyEnd() => SafeApply(Math.Max(Loops, 1) - 1, Duration);

    /// <summary>Kills the tweens this one owns, when it is killed itself.</summary>
    internal virtual void KillOwned(bool quietly) { }

    /// <summary>Puts the values back to the start of the first loop after a rewind.</summary>
    internal virtual void Rewound(bool wasBegun)
    {
        if (wasBegun) SafeApply(0, 0f);
    }

    /// <summary>Eased progress of a moment of a loop; a yoyo's odd loops play the curve backwards.</summary>
    protected float Progress(int loop, float position)
    {
        // The end is exactly 1 (a reciprocal can leave it one step short), so a finished tween rests on its end value.
        var x = position >= _duration ? 1f : MathF.Min(position * _inverseDuration, 1f);
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) x = 1f - x;
        return Ease switch
        {
            Ease.OutQuad => 1f - (1f - x) * (1f - x),
            Ease.Linear => x,
            _ => Easing.Evaluate(Ease, x, Overshoot),
        };
    }

    /// <summary>
    /// Advances by <paramref name="dt"/>. A failing setter escapes from here: the caller logs it and kills the
    /// tween quietly (<see cref="AdvanceSafely"/>), so the common frame pays for no exception frame of its own.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Advance(float dt)
    {
        // The common frame: started, mid-loop, nothing but the update callback to fire.
        if (_state == State.Running && _targetObject is null or { IsDestroyed: false })
        {
            var position = _position + (dt > 0f ? dt : 0f);
            if (position < _duration)
            {
                _position = position;
                Apply(_loop, position);
                if ((_state & State.Killed) == 0 && UpdateCallback is { } update) Fire(update);
                return;
            }
        }
        AdvanceFully(dt);
    }

    /// <summary>Advances, logging a failing setter and ending the tween quietly.</summary>
    internal void AdvanceSafely(float dt)
    {
        try
        {
            Advance(dt);
        }
        catch (Exception ex)
        {
            FailedApply(ex);
        }
    }

    /// <summary>A setter threw while the tween was being advanced.</summary>
    internal void FailedApply(Exception ex)
    {
        Log.Exception(ex, "Tween");
        KillQuietly();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AdvanceFully(float dt)
    {
        if ((_state & (State.Killed | State.Complete | State.Paused)) != 0) return;
        if (TargetGone)
        {
            KillQuietly();
            return;
        }
        if (!(dt > 0f)) dt = 0f;
        if ((_state & State.Begun) == 0)
        {
            _delayElapsed += dt;
            if (_delayElapsed < Delay) return;
            dt = _delayElapsed - Delay;
            _delayElapsed = Delay;
            if (!Begin()) return;
        }

        var steps = 0;
        var finished = false;
        if (_duration <= 0f)
        {
            // Nothing to play: a finite tween is done at once; an endless one just holds its end value.
            _position = _duration;
            if (Loops >= 0)
            {
                steps = Math.Max(Loops, 1);
                _loop = steps - 1;
                finished = true;
            }
        }
        else
        {
            _position += dt;
            while (_position >= _duration)
            {
                steps++;
                if (Loops >= 0 && _loop >= Math.Max(Loops, 1) - 1)
                {
                    _position = _duration;
                    finished = true;
                    break;
                }
                _position -= _duration;
                _loop++;
            }
        }

        if (finished) _state |= State.Complete;
        Apply(_loop, _position);
        if (IsKilled) return; // killed by its own setter, or by a sequence part's callback
        if (UpdateCallback is not null && !Fire(UpdateCallback)) return;
        for (var i = 0; i < steps; i++)
            if (!Fire(_callbacks?.StepComplete)) return;
        if (!finished) return;
        if (!Fire(_callbacks?.Complete)) return;
        if (AutoKill && Owner is null) KillInternal();
    }

    /// <summary>Jumps to the end: update and complete fire, start and step complete do not.</summary>
    internal void CompleteNow()
    {
        if (IsKilled || IsComplete) return;
        if (TargetGone)
        {
            KillQuietly();
            return;
        }
        if (!HasStarted)
        {
            _state |= State.Begun;
            _delayElapsed = Delay;
            if (!SafeStartup()) return;
        }
        _loop = Math.Max(Loops, 1) - 1;
        _position = _duration;
        _state |= State.Complete;
        if (!ApplyEnd()) return;
        if (!Fire(UpdateCallback)) return;
        Fire(_callbacks?.Complete);
    }

    /// <summary>Back to the beginning for a restarting sequence: start values are kept, the start callback does not fire again.</summary>
    internal void Rewind()
    {
        var wasBegun = HasStarted;
        _state &= ~(State.Begun | State.Complete);
        _delayElapsed = 0f;
        _position = 0f;
        _loop = 0;
        Rewound(wasBegun);
    }

    /// <summary>The target was destroyed: the tween ends quietly, whoever ends it.</summary>
    private bool TargetGone => _targetObject is { IsDestroyed: true };

    internal void KillInternal()
    {
        if (IsKilled) return;
        _state |= State.Killed;
        KillOwned(quietly: false);
        Fire(_callbacks?.Kill);
    }

    /// <summary>Ends the tween without any callback (its target is gone or its setter failed).</summary>
    internal void KillQuietly()
    {
        if (IsKilled) return;
        _state |= State.Killed;
        KillOwned(quietly: true);
    }

    private bool Begin()
    {
        _state |= State.Begun;
        if (!SafeStartup()) return false;
        if ((_state & State.StartFired) != 0) return true;
        _state |= State.StartFired;
        return Fire(_callbacks?.Start);
    }

    private bool SafeStartup()
    {
        try
        {
            Startup();
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Tween start value");
            KillQuietly();
            return false;
        }
    }

    internal bool SafeApply(int loop, float position)
    {
        try
        {
            Apply(loop, position);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Tween");
            KillQuietly();
        }
        return !IsKilled;
    }

    /// <summary>Runs a callback; a failing one is logged and the tween goes on. False once the tween has been killed.</summary>
    internal bool Fire(Action? callback)
    {
        if (callback is not null)
        {
            try { callback(); }
            catch (Exception ex) { Log.Exception(ex, "Tween callback"); }
        }
        return !IsKilled;
    }

    [Flags]
    private enum State : byte
    {
        Killed = 1,
        Complete = 2,
        Paused = 4,
        Begun = 8,
        StartFired = 16,
        Running = Begun | StartFired,
    }

    internal sealed class Callbacks
    {
        public Action? Start;
        public Action? StepComplete;
        public Action? Complete;
        public Action? Kill;
    }
}
