using System.Numerics;
using Glowboard.Engine;
using Glowboard.Engine.Tweening;

namespace ZantoNavigation;

/// <summary>The pop-in and pop-out that popups and overlays share, one running at a time per view.</summary>
internal sealed class ScaleAnimation
{
    public const float HiddenScale = 0.3f;
    public const float InDuration = 0.3f;
    public const float OutDuration = 0.2f;

    private Tween? _running;

    /// <summary>Grows the view from 0.3 to full size with an overshoot.</summary>
    public void In(Transform transform, Action onComplete)
    {
        Stop();
        transform.LocalScale = new Vector3(HiddenScale);
        _running = transform.ScaleTo(Vector3.One, InDuration).SetEase(Ease.OutBack).OnComplete(onComplete);
    }

    /// <summary>Shrinks the view from its present size to 0.3.</summary>
    public void Out(Transform transform, Action onComplete)
    {
        Stop();
        _running = transform.ScaleTo(new Vector3(HiddenScale), OutDuration).SetEase(Ease.InBack).OnComplete(onComplete);
    }

    /// <summary>A new animation replaces the one still playing, so a view closed while opening never reports opened.</summary>
    public void Stop()
    {
        if (_running is { IsActive: true }) _running.Kill();
        _running = null;
    }
}
