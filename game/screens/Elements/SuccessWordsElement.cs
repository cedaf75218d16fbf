/*
 * Shows one random word through two chained scale tweens: it grows and, once grown, waits and
 * shrinks. With the constants here a run lasts 0.5 + 1 + 0.5 = 2 seconds. A new call stops the
 * earlier tweens and starts over from zero scale.
 */
using System.Numerics;
using Glowboard.Engine;
using Glowboard.Engine.Tweening;
using Glowboard.Engine.UI;

namespace Game.Scripts.Views.Elements;

/// <summary>A praise word that pops up, stays a moment and shrinks away.</summary>
public class SuccessWordsElement : Behaviour
{
    public const float PopSeconds = 0.5f;
    public const float StaySeconds = 1f;

    internal Text? _successWord;
    internal List<string> _successWords = ["Great", "Excellent", "Perfect", "Amazing", "VeryGood"];
    private Tween? _successWordTween;

    protected override void Start() => _successWord?.SceneObject.SetActive(false);

    public void ShootRandomWord(Action? onStartAction = null, Action? onCompleteAction = null)
    {
        // Without a text or words neither callback runs.
        if (_successWord is null || _successWords.Count == 0) return;
        var word = _successWord.SceneObject;
        _successWord.Value = _successWords[Rand.Range(0, _successWords.Count)];
        word.Transform.LocalScale = Vector3.Zero;
        word.SetActive(true);
        // Earlier tweens must go before the new one starts, or an old shrink would work against
        // the growth and hide the new word early.
        _successWordTween?.Kill();
        Tweens.Kill(word);
        Tweens.Kill(word.Transform);
        word.Transform.ScaleTo(1f, PopSeconds)
            .SetEase(Ease.OutBack)
            .OnStart(onStartAction)
            .OnComplete(() =>
            {
                _successWordTween = word.Transform.ScaleTo(0f, PopSeconds)
                    .SetEase(Ease.InBack)
                    .SetDelay(StaySeconds)
                    .OnComplete(() =>
                    {
                        // Runs while the word object is still active; it is hidden right after.
                        onCompleteAction?.Invoke();
                        word.SetActive(false);
                    });
            });
    }
}
