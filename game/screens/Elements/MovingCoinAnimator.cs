using System.Numerics;
using Game.Scripts.Audio;
using Glowboard.Engine;
using Glowboard.Engine.Tweening;

namespace Game.Scripts.Views.Elements;

/// <summary>A burst of coin sprites that scatter around the animator and then fly to a target, announcing the first and the last arrival.</summary>
public class MovingCoinAnimator : Behaviour
{
    public const float BurstSeconds = 0.5f;
    public const float BurstStaggerSeconds = 0.05f;
    public const float FlightDelaySeconds = 0.2f;
    public const int BurstReach = 150;

    /// <summary>The coins in order: the first in the list is the "first" coin, the last the "last".</summary>
    internal List<SceneObject> _coins = new();

    internal SceneObject? _targetPosition;

    /// <summary>Flight time; each flight sets it to 1. Lower-case, as the design names it.</summary>
    internal float duration = 1f;

    internal Vector3 _targetPositionOffset;

    private event Action? _firstCoinCollected;
    private event Action? _lastCoinCollected;

    protected override void Start()
    {
        foreach (var coin in _coins) coin.SetActive(false);
    }

    /// <summary>One flight of every coin. Without coins nothing ever arrives, so neither callback runs.</summary>
    public void Move(Action? onFirstCoinCollected, Action? onLastCoinCollected)
    {
        foreach (var coin in _coins)
        {
            coin.Transform.LocalPosition = Vector3.Zero;
            coin.Transform.LocalScale = Vector3.One;
        }
        _firstCoinCollected = null;
        _lastCoinCollected = null;
        if (onFirstCoinCollected is not null) _firstCoinCollected += onFirstCoinCollected;
        if (onLastCoinCollected is not null) _lastCoinCollected += onLastCoinCollected;

        var last = _coins.Count - 1;
        for (var i = 0; i < _coins.Count; i++)
        {
            var index = i;
            var coin = _coins[i];
            var a = Rand.Range(-BurstReach, BurstReach);
            var b = Rand.Range(-BurstReach, BurstReach);
            coin.SetActive(true);
            coin.Transform.LocalMoveTo(new Vector3(a, b, 0), BurstSeconds)
                .SetDelay(BurstStaggerSeconds * (i + 1))
                .OnComplete(() => Fly(coin, index, index == last));
        }
    }

    public void SetTargetPosition(SceneObject target)
    {
        if (_targetPosition is not null) _targetPosition.Transform.Position = target.Transform.Position;
    }

    public float GetDuration() => duration;

    private void Fly(SceneObject coin, int index, bool isLast)
    {
        var isFirst = index == 0;
        duration = 1f;
        // Read when the burst ends: a target that moved meanwhile is followed.
        var target = (_targetPosition?.Transform.Position ?? coin.Transform.Position) + _targetPositionOffset;
        coin.Transform.MoveTo(target, duration)
            .SetEase(Ease.InSine)
            .SetDelay(FlightDelaySeconds)
            .OnComplete(() =>
            {
                coin.SetActive(false);
                Tweens.Kill(coin.Transform);
                GameSounds.CoinArrived(index);
                if (isFirst) _firstCoinCollected?.Invoke();
                if (isLast) _lastCoinCollected?.Invoke();
            });
    }
}
