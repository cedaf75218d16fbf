using System.Numerics;

namespace Glowboard.Engine.Tweening;

/// <summary>Tweens of a transform's pose; each has the transform as its target.</summary>
public static class TransformTweens
{
    /// <summary>Moves to a world point.</summary>
    public static Tweener<Vector3> MoveTo(this Transform transform, Vector3 end, float duration) =>
        Tweens.Add<Tweener<Vector3>>(new TransformTweener(transform, TransformChannel.Position, end, duration));

    public static Tweener<Vector3> LocalMoveTo(this Transform transform, Vector3 end, float duration) =>
        Tweens.Add<Tweener<Vector3>>(new TransformTweener(transform, TransformChannel.LocalPosition, end, duration));

    /// <summary>Moves the local x only; y and z stay free for others to change meanwhile.</summary>
    public static Tweener<float> LocalMoveXTo(this Transform transform, float end, float duration) =>
        Tweens.Add<Tweener<float>>(new LocalXTweener(transform, end, duration));

    /// <summary>Rotates the local Euler angles (degrees), each axis the shortest way.</summary>
    public static Tweener<Vector3> LocalRotateTo(this Transform transform, Vector3 endDegrees, float duration) =>
        Tweens.Add<Tweener<Vector3>>(new TransformTweener(transform, TransformChannel.LocalEulerAngles, endDegrees, duration));

    /// <summary>Rotates the world Euler angles (degrees), each axis the shortest way.</summary>
    public static Tweener<Vector3> RotateTo(this Transform transform, Vector3 endDegrees, float duration) =>
        Tweens.Add<Tweener<Vector3>>(new TransformTweener(transform, TransformChannel.EulerAngles, endDegrees, duration));

    /// <summary>Tweens the local scale.</summary>
    public static Tweener<Vector3> ScaleTo(this Transform transform, Vector3 end, float duration) =>
        Tweens.Add<Tweener<Vector3>>(new TransformTweener(transform, TransformChannel.LocalScale, end, duration));

    /// <summary>Tweens the local scale to the same value on every axis.</summary>
    public static Tweener<Vector3> ScaleTo(this Transform transform, float end, float duration) =>
        transform.ScaleTo(new Vector3(end), duration);
}

internal enum TransformChannel
{
    Position,
    LocalPosition,
    LocalEulerAngles,
    EulerAngles,
    LocalScale,
}

/// <summary>A pose tween that talks to the transform directly (no delegates: one less hop per frame).</summary>
internal sealed class TransformTweener : Tweener<Vector3>
{
    private readonly Transform _transform;
    private readonly TransformChannel _channel;

    public TransformTweener(Transform transform, TransformChannel channel, Vector3 end, float duration) : base(end, duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        _transform = transform;
        _channel = channel;
        ShortestAngles = channel is TransformChannel.LocalEulerAngles or TransformChannel.EulerAngles;
        Target = transform;
    }

    private protected override Vector3 Read() => _channel switch
    {
        TransformChannel.Position => _transform.Position,
        TransformChannel.LocalPosition => _transform.LocalPosition,
        TransformChannel.LocalEulerAngles => _transform.LocalEulerAngles,
        TransformChannel.EulerAngles => _transform.EulerAngles,
        _ => _transform.LocalScale,
    };

    protected override void Apply(int loopIndex, float position) => Write(ValueAt(loopIndex, position));

    private protected override void Write(Vector3 value)
    {
        switch (_channel)
        {
            case TransformChannel.Position: _transform.Position = value; break;
            case TransformChannel.LocalPosition: _transform.LocalPosition = value; break;
            case TransformChannel.LocalEulerAngles: _transform.LocalEulerAngles = value; break;
            case TransformChannel.EulerAngles: _transform.EulerAngles = value; break;
            default: _transform.LocalScale = value; break;
        }
    }
}

internal sealed class LocalXTweener : Tweener<float>
{
    private readonly Transform _transform;

    public LocalXTweener(Transform transform, float end, float duration) : base(end, duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        _transform = transform;
        Target = transform;
    }

    private protected override float Read() => _transform.LocalPosition.X;

    protected override void Apply(int loopIndex, float position) => Write(ValueAt(loopIndex, position));

    private protected override void Write(float value) => _transform.LocalPosition = _transform.LocalPosition with { X = value };
}
