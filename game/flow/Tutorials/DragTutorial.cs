using System.Numerics;
using Game.Scripts.Helpers;
using Glowboard.Engine.Tweening;

namespace Game.Scripts.Utility.Tutorials;

/// <summary>
/// A hand sliding sideways: out to one side and back, then to the other side and back, until a drag has been
/// confirmed on the input surface (a mere press does not end it).
/// </summary>
public sealed class DragTutorial : TutorialBase
{
    public const float MoveAmount = 120f;
    public const float LegSeconds = 0.5f;

    public override void Animate(Action? onComplete, string? text, float speedMultiplier)
    {
        base.Animate(onComplete, text, speedMultiplier);
        if (HandImage is null) return;
        var moveAmount = MoveAmount;
        var legSeconds = LegSeconds / Speed(speedMultiplier);
        if (InputControllerExists()) InputController.DragBegin += OnDrag;
        var hand = HandImage;

        void Swing() => hand.AnchorPosXTo(moveAmount, legSeconds)
            .SetEase(Ease.Linear)
            .SetLoops(2, LoopType.Yoyo)
            .OnComplete(() =>
            {
                // Hiding completes the running swing; that must not start another one on the hidden hand.
                if (IsClicked) return;
                moveAmount = -moveAmount;
                Swing();
            });

        Swing();
    }

    public void OnDrag(Vector3 dir)
    {
        _ = dir;
        InputController.DragBegin -= OnDrag;
        OnFinish();
    }

    protected override void OnHidden() => InputController.DragBegin -= OnDrag;
}
