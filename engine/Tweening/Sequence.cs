namespace Glowboard.Engine.Tweening;

/// <summary>Tweens and callbacks placed on one timeline. A sequence runs on linear time and loops by restarting.</summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private float _lastInsertAt;
    private int _appliedLoop;

    internal Sequence() => Ease = Ease.Linear;

    /// <summary>Places the tween after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Places the tween at the same time as the last one placed.</summary>
    public Sequence Join(Tween tween) => Insert(_lastInsertAt, tween);

    public Sequence Insert(float atSeconds, Tween tween)
    {
        Adopt(tween);
        atSeconds = Math.Max(0f, atSeconds);
        AddEntry(new Entry(atSeconds, tween, null));
        _lastInsertAt = atSeconds;
        Duration = Math.Max(Duration, atSeconds + tween.TotalLength);
        return this;
    }

    /// <summary>Adds an empty stretch of time at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureEditable();
        Duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        EnsureEditable();
        AddEntry(new Entry(Math.Max(0f, atSeconds), null, callback));
        Duration = Math.Max(Duration, atSeconds);
        return this;
    }

    protected override void Startup() { }

    protected override void Apply(int loopIndex, float position)
    {
        // Each restart since the last frame: that loop plays out (its callbacks fire), then every child goes back to its start.
        while (_appliedLoop < loopIndex)
        {
            Play(Duration);
            if (IsKilled) return;
            RewindEntries();
            _appliedLoop++;
        }
        Play(position);
    }

    /// <summary>A nested sequence rewound by its parent's restart rewinds its own children too.</summary>
    internal override void Rewound(bool wasBegun)
    {
        _appliedLoop = 0;
        RewindEntries();
    }

    private void RewindEntries()
    {
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            e.Fired = false;
            e.Tween?.Rewind();
        }
    }

    internal override bool ApplyEnd()
    {
        foreach (var e in _entries)
        {
            if (e.Tween is { } t) t.CompleteNow();
            else if (!e.Fired) { e.Fired = true; Fire(e.Callback); }
            if (IsKilled) return false;
        }
        return true;
    }

    internal override void KillOwned(bool quietly)
    {
        foreach (var e in _entries)
        {
            if (e.Tween is not { } t) continue;
            if (quietly) t.KillQuietly(); else t.KillInternal();
        }
    }

    private void Play(float position)
    {
        var atEnd = position >= Duration;
        foreach (var e in _entries)
        {
            var local = position - e.At;
            if (local < 0f) break;
            if (e.Tween is { } t)
            {
                if (t.IsComplete || t.IsKilled) continue;
                // At the very end every child is pushed past its own end, whatever float rounding says.
                var dt = atEnd ? t.TotalLength + 1f : local - t.Elapsed;
                t.AdvanceSafely(dt);
            }
            else if (!e.Fired)
            {
                e.Fired = true;
                Fire(e.Callback);
            }
            if (IsKilled) return;
        }
    }

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        EnsureEditable();
        if (ReferenceEquals(tween, this)) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (tween.Owner is not null) throw new ArgumentException("The tween is already in a sequence.", nameof(tween));
        if (tween.IsKilled || tween.HasStarted) throw new ArgumentException("Only a fresh tween can join a sequence.", nameof(tween));
        if (tween.Loops < 0) throw new ArgumentException("An endless tween cannot join a sequence.", nameof(tween));
        tween.Owner = this;
    }

    private void EnsureEditable()
    {
        if (HasStarted || IsKilled) throw new InvalidOperationException("A sequence can only be built before it starts.");
    }

    private void AddEntry(Entry entry)
    {
        // Kept sorted by time (stable), so playing can stop at the first entry not reached yet.
        var index = _entries.Count;
        while (index > 0 && _entries[index - 1].At > entry.At) index--;
        _entries.Insert(index, entry);
    }

    private sealed class Entry(float at, Tween? tween, Action? callback)
    {
        public float At { get; } = at;
        public Tween? Tween { get; } = tween;
        public Action? Callback { get; } = callback;
        public bool Fired { get; set; }
    }
}
