using Game.Scripts.Helpers;
using Glowboard.Engine;
using Glowboard.Engine.Tweening;
using Glowboard.Engine.UI;
using ZantoCoroutine;

namespace Game.Scripts.Utility.Tutorials;

/// <summary>
/// A hint overlay with an animated hand and a caption. It shows from <see cref="Animate"/> until it is finished
/// (by the player's gesture or by a stop); the end is noticed by a per-frame check, which hides the overlay,
/// settles the hand and reports completion.
/// </summary>
public abstract class TutorialBase : Behaviour
{
    internal RectTransform? HandImage;
    internal Text? Text;

    /// <summary>The hint is finished; false while it shows.</summary>
    internal bool IsClicked;

    public virtual void Animate(Action? onComplete, string? text, float speedMultiplier)
    {
        IsClicked = false;
        SceneObject.SetActive(true);
        if (!string.IsNullOrEmpty(text) && Text is not null) Text.Value = text;
        CoroutineController.DoAfterCondition(() => IsClicked, () =>
        {
            SceneObject.SetActive(false);
            if (HandImage is not null) Tweens.Kill(HandImage, complete: true);
            OnHidden();
            onComplete?.Invoke();
        });
    }

    public void OnFinish() => IsClicked = true;

    /// <summary>After the overlay is hidden: a hint stopped before its gesture lets go of the input here.</summary>
    protected virtual void OnHidden() { }

    /// <summary>Whether the input surface the gestures come from is in the scene.</summary>
    protected static bool InputControllerExists() => FindObjectOfType<InputController>() is not null;

    /// <summary>The hand's speed factor; a factor that is not above zero would stop the hand, so it plays at normal speed instead.</summary>
    protected static float Speed(float speedMultiplier)
    {
        if (speedMultiplier > 0 && float.IsFinite(speedMultiplier)) return speedMultiplier;
        Log.Warning($"Tutorial speed multiplier {speedMultiplier} is not above zero; playing at normal speed.");
        return 1f;
    }
}
