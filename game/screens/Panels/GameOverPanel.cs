using System.Diagnostics.CodeAnalysis;
using Game.Scripts.Audio;
using Game.Scripts.Helpers;
using Game.Scripts.Models;
using Game.Scripts.Views.Elements;
using Glowboard.Engine;
using Glowboard.Engine.Tweening;
using Glowboard.Engine.UI;
using ZantoCoroutine;
using ZantoLog;
using ZantoNavigation;
using ZantoNavigation.Models;

namespace Game.Scripts.Views.Panels;

/// <summary>
/// Ends every level: the score and the victory or defeat layout. Claim (or retry) counts the score down while the
/// coins fly to the counter; the coins are credited when the first one arrives, and a second after the last one the
/// panel reports that it is done.
/// </summary>
public class GameOverPanel : PanelView
{
    public const float ScoreCountSeconds = 1f;
    public const float CompletionDelaySeconds = 1f;
    public const string VictoryHeading = "Level complete!";
    public const string ReplayHeading = "Picture complete!";
    public const string ClaimButtonText = "CLAIM";
    public const string ReplayButtonText = "CONTINUE";
    public const string ReplayNoteText = "Played again: no coins this time.";

    /// <summary>Raised at the end of the payout after a win.</summary>
    public static event Action? NextLevelButtonClicked;

    /// <summary>Raised at the end of the payout after a loss.</summary>
    public static event Action? RetryButtonClicked;

    internal SceneObject? _victoryContainer;
    internal SceneObject? _defeatContainer;
    internal Text? _scoreText;
    internal MovingCoinAnimator? _movingCoin;
    internal Button? _regularClaimButton;
    internal Button? _regularRetryButton;

    /// <summary>The card that holds both layouts; placed beside the revealed picture.</summary>
    internal SceneObject? _card;

    /// <summary>The score with its coin; hidden after a replay, which pays nothing.</summary>
    internal SceneObject? _scoreRow;
    internal Text? _victoryHeading;

    /// <summary>Says, in the score's place after a replay, why there is nothing to collect.</summary>
    internal SceneObject? _replayNote;

    /// <summary>The praise word that pops up over the victory layout; optional.</summary>
    internal SuccessWordsElement? _praiseWord;

    private GameOverPanelParams? _params;

    private readonly ZanLog _log = new("GameOverPanel", DebugLevels.Debug);

    public GameOverPanelParams? CurrentParams => _params;

    /// <summary>Parameters of another class leave the panel hidden (the panel manager still counts it as active).</summary>
    public override void Open(PanelParams panelParams)
    {
        _params = panelParams as GameOverPanelParams;
        if (_params is null) return;
        if (_params.Score == GameOverPanelParams.DrawScore) _params.Score = Rand.Range(100, 200) * 10;
        SetScore(_params.Score);
        _scoreRow?.SetActive(!_params.IsReplay);
        _replayNote?.SetActive(_params.IsReplay);
        if (_victoryHeading is not null) _victoryHeading.Value = _params.IsReplay ? ReplayHeading : VictoryHeading;
        SetLabel(_regularClaimButton, _params.IsReplay ? ReplayButtonText : ClaimButtonText);
        _victoryContainer?.SetActive(_params.IsSuccess);
        _defeatContainer?.SetActive(!_params.IsSuccess);
        if (_regularClaimButton is not null) _regularClaimButton.Interactable = true;
        if (_regularRetryButton is not null) _regularRetryButton.Interactable = true;
        base.Open(panelParams);
        // In its place from the first frame it is drawn (and clicked) in.
        GetComponent<GameOverCardPlacement>()?.Place();
        if (_params.IsSuccess) _praiseWord?.ShootRandomWord();
    }

    public override void Close() => SceneObject.SetActive(false);

    public void OnRegularClaimButtonClicked() => Pressed(_regularClaimButton);

    public void OnRegularRetryButtonClicked() => Pressed(_regularRetryButton);

    private void Pressed(Button? button)
    {
        if (_params is null) return;
        // One payout per opening.
        if (button is not null) button.Interactable = false;
        GameSounds.Play(SoundCue.Claim);
        if (_params.IsReplay)
        {
            _params.OnCompleted?.Invoke();
            return;
        }
        PlayScoreAnimation(_params.Score, 0);
        ButtonClickEventInvoker();
    }

    [SuppressMessage("Style", "IDE0060", Justification = "The count-down's signature keeps its completion delay for callers that wait.")]
    private void PlayScoreAnimation(int startValue, int endValue, Action? onScoreAnimationCompleted = null, float completeDelay = 0)
    {
        var shown = startValue;
        Tweens.To(() => shown, v =>
            {
                shown = v;
                SetScore(v);
            }, endValue, ScoreCountSeconds)
            .SetEase(Ease.OutCubic)
            .SetUpdate(realTime: true)
            .SetTarget(this)
            .OnComplete(onScoreAnimationCompleted);
    }

    private void ButtonClickEventInvoker()
    {
        var coin = _params!.Score;
        Action finalNotification = _params.IsSuccess ? () => NextLevelButtonClicked?.Invoke() : () => RetryButtonClicked?.Invoke();
        PlayMovingCoinAnimation(coin, null, finalNotification);
    }

    private void PlayMovingCoinAnimation(int coin, Action? onFirstCoinCollected, Action onLastCoinCollected)
    {
        if (_movingCoin is null)
        {
            _log.Error("No coin flight is set up; the payout cannot run.");
            return;
        }
        _movingCoin.Move(() =>
        {
            PlayerData.CurrencyAmount += coin;
            onFirstCoinCollected?.Invoke();
        }, () => CoroutineController.DoAfterGivenTime(CompletionDelaySeconds, () =>
        {
            onLastCoinCollected();
            _params?.OnCompleted?.Invoke();
        }, ignoreTimeScale: false));
    }

    private static void SetLabel(Button? button, string text)
    {
        if (button?.SceneObject.Transform.Find("Label")?.GetComponent<Text>() is { } label) label.Value = text;
    }

    private void SetScore(int score)
    {
        if (_scoreText is not null) _scoreText.Value = KiloFormatter.KiloFormat(score);
    }
}
