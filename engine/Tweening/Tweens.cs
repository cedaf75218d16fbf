using System.Numerics;

namespace Glowboard.Engine.Tweening;

/// <summary>Makes tweens on the current engine, and kills or completes them by target.</summary>
public static class Tweens
{
    private static TweenManager Manager => GameEngine.Current.Tweens;

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Manager.Add<Tweener<float>>(new DelegateTweener<float>(getter, setter, end, duration));

    /// <summary>An integer tween; each frame's value is rounded half to even.</summary>
    public static Tweener<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Manager.Add<Tweener<int>>(new DelegateTweener<int>(getter, setter, end, duration));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Manager.Add<Tweener<Vector2>>(new DelegateTweener<Vector2>(getter, setter, end, duration));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Manager.Add<Tweener<Vector3>>(new DelegateTweener<Vector3>(getter, setter, end, duration));

    /// <summary>A colour tween; red, green, blue and alpha move linearly.</summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Manager.Add<Tweener<Color>>(new DelegateTweener<Color>(getter, setter, end, duration));

    /// <summary>Euler angles in degrees, each axis taking the shortest way (within ±180°).</summary>
    public static Tweener<Vector3> ToAngles(Func<Vector3> getter, Action<Vector3> setter, Vector3 endDegrees, float duration) =>
        Manager.Add<Tweener<Vector3>>(new DelegateTweener<Vector3>(getter, setter, endDegrees, duration) { ShortestAngles = true });

    public static Sequence Sequence() => Manager.Add(new Sequence());

    internal static T Add<T>(T tween) where T : Tween => Manager.Add(tween);

    /// <summary>Kills every tween whose target is the given object; returns how many.</summary>
    public static int Kill(object target, bool complete = false) => Manager.Kill(target, complete);

    /// <summary>Completes every finite tween whose target is the given object, firing their callbacks.</summary>
    public static int Complete(object target) => Manager.Complete(target);

    public static bool IsTweening(object target) => Manager.IsTweening(target);

    public static int CompleteAll() => Manager.CompleteAll();

    public static int KillAll(bool complete = false) => Manager.KillAll(complete);
}
