using System.Numerics;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.Tweening;

namespace Game.Scripts.Behaviours;

/// <summary>One LED piece: a bulb whose legs hang from a bendable tail, and whose materials can flicker.</summary>
public sealed class LedBehaviour : Behaviour
{
    public const string EmissionColorProperty = "_EmissionColor";

    private const float WiggleStepSeconds = 0.05f;
    private static readonly float[] WiggleTargets = [4f, -4f, 4f, -4f, 0f, 4f, -4f, 0f];

    internal LedColor _ledColor;
    internal LedRenderer? _skinnedMeshRenderer;
    internal Color _flickerColor = Color.White;
    private TailAnimator? _tailAnimator;

    public LedColor GetLedColor() => _ledColor;

    public LedRenderer? GetSkinnedMeshRenderer() => _skinnedMeshRenderer;

    protected override void Awake()
    {
        _tailAnimator = GetComponentInChildren<TailAnimator>(includeInactive: true);
    }

    /// <summary>Shakes the tail eight times in 0.4 s, sideways or up and down, and leaves it straight.</summary>
    public void WiggleLed(bool lefttoright) => WiggleStep(lefttoright, 0);

    private void WiggleStep(bool lefttoright, int step)
    {
        if (step >= WiggleTargets.Length) return;
        void Next() => WiggleStep(lefttoright, step + 1);
        if (lefttoright) ChangeTailGravityLeftRight(WiggleTargets[step], WiggleStepSeconds, Next);
        else ChangeTailGravityTopBottom(WiggleTargets[step], WiggleStepSeconds, Next);
    }

    public void ChangeTailGravityLeftRight(float pVal, float fDuration, Action? onComplete) =>
        TweenTailGravity(Vector3.UnitX, pVal, fDuration, onComplete);

    /// <summary>
    /// Along the screen's vertical: the camera's up axis. The board is seen from straight above, where the world's
    /// up runs along the resting tail and would bend nothing.
    /// </summary>
    public void ChangeTailGravityTopBottom(float pVal, float fDuration, Action? onComplete) =>
        TweenTailGravity(ScreenAxes().Up, pVal, fDuration, onComplete);

    /// <summary>The screen's right and up in the world, as the main camera sees it; the world's x and y without one.</summary>
    public static (Vector3 Right, Vector3 Up) ScreenAxes()
    {
        var camera = Camera.Main;
        return Exists(camera) ? (camera!.Transform.Right, camera.Transform.Up) : (Vector3.UnitX, Vector3.UnitY);
    }

    private void TweenTailGravity(Vector3 axis, float end, float duration, Action? onComplete)
    {
        var tail = _tailAnimator;
        if (!Exists(tail)) return;
        Tweens.To(() => Vector3.Dot(tail!.Gravity, axis), v => tail!.Gravity = axis * v, end, duration)
            .SetTarget(tail)
            .OnComplete(onComplete);
    }

    /// <summary>Blinks the emission eight times, dips to the old colour, then stays lit (about 2 s in all).</summary>
    public void Flicker()
    {
        if (_skinnedMeshRenderer is null) return;
        var flicker = _flickerColor;
        foreach (var material in _skinnedMeshRenderer.Materials)
        {
            var defaultColor = material.GetColor(EmissionColorProperty);
            EmissionTo(material, flicker, 0.2f)
                .SetEase(Ease.OutQuad)
                .SetLoops(8)
                .OnComplete(() => EmissionTo(material, defaultColor, 0.1f)
                    .OnComplete(() => EmissionTo(material, flicker, 0.3f)));
        }
    }

    private static Tweener<Color> EmissionTo(Material material, Color end, float duration) =>
        material.ColorTo(end, EmissionColorProperty, duration);
}
