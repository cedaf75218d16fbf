using System.Globalization;
using System.Numerics;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Glowboard.Engine;
using Glowboard.Engine.Tweening;
using Glowboard.Engine.UI;
using Kestiv.Plugins.KesStats.Models;
using ZantoCoroutine;

namespace Game.Scripts.Views.Elements;

/// <summary>The coin counter: follows the saved coins, counting to each new amount; shakes when coins are short and can slide aside.</summary>
public class CurrencyElement : Behaviour
{
    public const float CountSeconds = 1f;
    public const float ShakeDegrees = 5f;
    public const float ShakeSeconds = 0.1f;
    public const int ShakeRepeats = 3;
    public const float SlideDistance = 300f;
    public const float SlideSeconds = 0.75f;

    internal Text? _currencyText;
    internal SceneObject? _coinContainer;
    internal SceneObject? _tweenLeftParent;
    internal SceneObject? _tweenRightParent;
    private CoinBarPos _coinBarPos = CoinBarPos.None;
    private int _currentCoin;

    // The stat object subscribed to: the store replaces stats when it loads, so this is the one to leave again.
    private BaseStat? _coinStat;

    public CoinBarPos CoinBarPosition => _coinBarPos;

    /// <summary>The amount the counter last settled on.</summary>
    public int CurrentCoin => _currentCoin;

    protected override void Start()
    {
        _currentCoin = PlayerData.CurrencyAmount;
        SetText(_currentCoin);
        _coinStat = PlayerData.Stats[StatKeys.CurrencyAmount];
        _coinStat.Changed += OnCoinChanged;
        GameController.InsufficientFundOccured += ShakeElement;
    }

    protected override void OnDestroy()
    {
        if (_coinStat is not null) _coinStat.Changed -= OnCoinChanged;
        _coinStat = null;
        GameController.InsufficientFundOccured -= ShakeElement;
    }

    private void OnCoinChanged() => UpdateCoin();

    /// <summary>Counts from the settled amount to the new one; a second change within the second counts from the old amount again.</summary>
    private void UpdateCoin()
    {
        var counter = _currentCoin;
        Tweens.To(() => counter, v =>
        {
            counter = v;
            SetText(v);
        }, PlayerData.CurrencyAmount, CountSeconds).SetTarget(this);
        CoroutineController.DoAfterGivenTime(CountSeconds, () => _currentCoin = PlayerData.CurrencyAmount);
    }

    public void ShakeElement()
    {
        if (_coinContainer is null) return;
        var bar = _coinContainer.Transform;
        Tweens.Kill(bar, complete: true);
        bar.LocalRotation = Quaternion.Identity;
        bar.LocalRotateTo(new Vector3(0, 0, -ShakeDegrees), ShakeSeconds)
            .From(new Vector3(0, 0, ShakeDegrees))
            .SetLoops(ShakeRepeats, LoopType.Restart)
            .OnComplete(() => bar.LocalRotation = Quaternion.Identity);
    }

    public void TweenLeftCoinView() => Slide(CoinBarPos.CoinBarLeft, -SlideDistance, Ease.OutBack, _tweenLeftParent);

    public void TweenRightCoinView() => Slide(CoinBarPos.CoinBarRight, SlideDistance, Ease.InBack, _tweenRightParent);

    private void Slide(CoinBarPos to, float distance, Ease ease, SceneObject? marker)
    {
        if (_coinBarPos == to || _coinContainer is null) return;
        _coinBarPos = to;
        var bar = _coinContainer.Transform;
        bar.LocalMoveXTo(bar.LocalPosition.X + distance, SlideSeconds)
            .SetEase(ease)
            .SetSnapping()
            .OnComplete(() => CoroutineController.DoAfterGivenTime(0.1f, () =>
            {
                if (marker is not null && Exists(bar.SceneObject)) bar.Position = marker.Transform.Position;
            }));
    }

    private void SetText(int amount)
    {
        if (_currencyText is not null) _currencyText.Value = amount.ToString(CultureInfo.InvariantCulture);
    }
}
