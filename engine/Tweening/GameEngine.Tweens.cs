/*
 * Creates the tween manager on first access; until then the per-frame update does nothing.
 */
using Glowboard.Engine.Tweening;

namespace Glowboard.Engine;

public sealed partial class GameEngine
{
    private TweenManager? _tweens;

    public TweenManager Tweens => _tweens ??= new TweenManager();

    partial void UpdateTweens(float scaledDelta, float unscaledDelta) => _tweens?.Update(scaledDelta, unscaledDelta);
}
