using System.Numerics;

namespace Glowboard.Engine.Tweening;

/// <summary>Tweens of a transform's pose; each has the transform as its target.</summary>
public static class TransformTweens
{
    /// <summary>Moves to a world point.</summary>
    public static Tweener<Vector3> MoveTo(this Transform transform, Vector3 end, float duration) =>
        Tweens.To(() => transform.Position, v => transform.Position = v, end, duration).SetTarget(transform);

    public static Tweener<Vector3> LocalMoveTo(this Transform transform, Vector3 end, float duration) =>
        Tweens.To(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration).SetTarget(transform);

    /// <summary>Moves the local x only; y and z stay free for others to change meanwhile.</summary>
    public static Tweener<float> LocalMoveXTo(this Transform transform, float end, float duration) =>
        Tweens.To(() => transform.LocalPosition.X, x => transform.LocalPosition = transform.LocalPosition with { X = x }, end, duration)
            .SetTarget(transform);

    /// <summary>Rotates the local Euler angles (degrees), each axis the shortest way.</summary>
    public static Tweener<Vector3> LocalRotateTo(this Transform transform, Vector3 endDegrees, float duration) =>
        Tweens.ToAngles(() => transform.LocalEulerAngles, v => transform.LocalEulerAngles = v, endDegrees, duration).SetTarget(transform);

    /// <summary>Rotates the world Euler angles (degrees), each axis the shortest way.</summary>
    public static Tweener<Vector3> RotateTo(this Transform transform, Vector3 endDegrees, float duration) =>
        Tweens.ToAngles(() => transform.EulerAngles, v => transform.EulerAngles = v, endDegrees, duration).SetTarget(transform);

    /// <summary>Tweens the local scale.</summary>
    public static Tweener<Vector3> ScaleTo(this Transform transform, Vector3 end, float duration) =>
        Tweens.To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration).SetTarget(transform);

    /// <summary>Tweens the local scale to the same value on every axis.</summary>
    public static Tweener<Vector3> ScaleTo(this Transform transform, float end, float duration) =>
        transform.ScaleTo(new Vector3(end), duration);
}
