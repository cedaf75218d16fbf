using System.Numerics;
using System.Runtime.CompilerServices;

namespace Glowboard.Engine.Tweening;

/// <summary>A tween of one value: read once when it starts, written every frame.</summary>
public abstract class Tweener<T> : Tween where T : struct
{
    private T _start;
    private T _end;
    private bool _hasStart;

    private protected Tweener(T end, float duration)
    {
        _end = end;
        Duration = Math.Max(0f, duration);
    }

    /// <summary>Euler angles in degrees that travel each axis within ±180° (Vector3 tweens only).</summary>
    internal bool ShortestAngles { get; init; }

    public T StartValue => _start;

    public T EndValue => _end;

    /// <summary>Plays from the given end value to the current value, jumping to the former at once.</summary>
    public Tweener<T> From()
    {
        EnsureNotStarted();
        _start = _end;
        _end = Read();
        return JumpToStart();
    }

    /// <summary>Plays from the given value to the end value, jumping to it at once.</summary>
    public Tweener<T> From(T value)
    {
        EnsureNotStarted();
        _start = value;
        return JumpToStart();
    }

    protected override void Startup()
    {
        if (_hasStart) return;
        _start = Read();
        _hasStart = true;
        AlignAngles();
    }

    protected override void Apply(int loopIndex, float position) => Write(ValueAt(loopIndex, position));

    /// <summary>The value at a moment of a loop; the sealed tweeners write it themselves, saving a virtual hop a frame.</summary>
    private protected T ValueAt(int loopIndex, float position) =>
        TweenValue.Lerp(_start, _end, Progress(loopIndex, position), IsSnapping);

    /// <summary>The animated value as it stands now.</summary>
    private protected abstract T Read();

    private protected abstract void Write(T value);

    private Tweener<T> JumpToStart()
    {
        _hasStart = true;
        AlignAngles();
        Write(TweenValue.Lerp(_start, _end, 0f, IsSnapping));
        return this;
    }

    private void EnsureNotStarted()
    {
        if (HasStarted) throw new InvalidOperationException("A tween's start can only be set before it starts.");
    }

    private void AlignAngles()
    {
        if (!ShortestAngles || typeof(T) != typeof(Vector3)) return;
        var s = Unsafe.As<T, Vector3>(ref _start);
        ref var e = ref Unsafe.As<T, Vector3>(ref _end);
        e = new Vector3(
            s.X + MathUtil.DeltaAngle(s.X, e.X),
            s.Y + MathUtil.DeltaAngle(s.Y, e.Y),
            s.Z + MathUtil.DeltaAngle(s.Z, e.Z));
    }
}

/// <summary>A tween of a value reached through a getter and a setter.</summary>
internal sealed class DelegateTweener<T> : Tweener<T> where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;

    public DelegateTweener(Func<T> getter, Action<T> setter, T end, float duration) : base(end, duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        _getter = getter;
        _setter = setter;
    }

    private protected override T Read() => _getter();

    protected override void Apply(int loopIndex, float position) => _setter(ValueAt(loopIndex, position));

    private protected override void Write(T value) => _setter(value);
}

/// <summary>Interpolation of the value kinds tweens animate.</summary>
internal static class TweenValue
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Lerp<T>(T a, T b, float t, bool snap) where T : struct
    {
        // The type tests fold away per instantiation, leaving one straight path. At t = 1 the end value is
        // taken as it stands: a + (b - a) * 1 is often one float step off b.
        if (typeof(T) == typeof(float))
        {
            var x = Unsafe.As<T, float>(ref a);
            var y = Unsafe.As<T, float>(ref b);
            var v = t == 1f ? y : x + (y - x) * t;
            if (snap) v = MathF.Round(v);
            return Unsafe.As<float, T>(ref v);
        }
        if (typeof(T) == typeof(int))
        {
            var x = Unsafe.As<T, int>(ref a);
            var v = (int)Math.Round(x + ((double)Unsafe.As<T, int>(ref b) - x) * t, MidpointRounding.ToEven);
            return Unsafe.As<int, T>(ref v);
        }
        if (typeof(T) == typeof(Vector2))
        {
            var x = Unsafe.As<T, Vector2>(ref a);
            var y = Unsafe.As<T, Vector2>(ref b);
            var v = t == 1f ? y : x + (y - x) * t;
            if (snap) v = new Vector2(MathF.Round(v.X), MathF.Round(v.Y));
            return Unsafe.As<Vector2, T>(ref v);
        }
        if (typeof(T) == typeof(Vector3))
        {
            var x = Unsafe.As<T, Vector3>(ref a);
            var y = Unsafe.As<T, Vector3>(ref b);
            var v = t == 1f ? y : x + (y - x) * t;
            if (snap) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
            return Unsafe.As<Vector3, T>(ref v);
        }
        if (typeof(T) == typeof(Color))
        {
            // Colours are never snapped: whole units would only leave 0 and 1.
            var v = t == 1f ? Unsafe.As<T, Color>(ref b) : Color.LerpUnclamped(Unsafe.As<T, Color>(ref a), Unsafe.As<T, Color>(ref b), t);
            return Unsafe.As<Color, T>(ref v);
        }
        return Unsupported<T>();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T Unsupported<T>() => throw new NotSupportedException($"Tweens cannot animate {typeof(T).Name}.");
}
