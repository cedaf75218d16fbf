/*
 * Pulses the hand until a press or an outside stop sets the base class's finished flag, whose
 * per-frame check then hides the overlay, kills the tween and calls OnHidden.
 */
using System.Numerics;
using Game.Scripts.Helpers;
using Glowboard.Engine.Tweening;

namespace Game.Scripts.Utility.Tutorials;

/// <summary>A tapping hand: the hand pulses smaller and back until the player presses anywhere on the input surface.</summary>
public sealed class TapTutorial : TutorialBase
{
    public const float PulseSeconds = 0.4f;
    public const float PulseScale = 0.6f;

    private Vector3 _initialScale = Vector3.One;

    public override void Animate(Action? onComplete, string? text, float speedMultiplier)
    {
        base.Animate(onComplete, text, speedMultiplier);
        if (HandImage is null) return;
        // The pulse target is computed from the current scale, so a leftover shrunken scale would
        // make the pulse smaller.
        HandImage.LocalScale = _initialScale;
        if (InputControllerExists()) InputController.PointerDown += PointerDown;
        // At multiplier 2 each leg to 0.6 scale takes 0.2 s.
        HandImage.ScaleTo(HandImage.LocalScale * PulseScale, PulseSeconds / Speed(speedMultiplier))
            .SetEase(Ease.InExpo)
            .SetLoops(-1, LoopType.Yoyo);
    }

    public void PointerDown(Vector2 pos)
    {
        _ = pos;
        InputController.PointerDown -= PointerDown;
        OnFinish();
        if (HandImage is not null) HandImage.LocalScale = _initialScale;
    }

    protected override void OnHidden()
    {
        InputController.PointerDown -= PointerDown;
        // Runs after the tween is killed, so no later tween step overwrites the restored scale.
        if (HandImage is not null) HandImage.LocalScale = _initialScale;
    }
}
