using Game.Scripts.Behaviours.Transitions;
using Game.Scripts.Helpers;
using Glowboard.Engine;
using Glowboard.Engine.UI;

namespace Game.Scripts.Utility.Tutorials;

/// <summary>
/// Hints are about the level: they show only while the level is in view (the in-game panel, with no popup, overlay or
/// crossfade over it) and wait, invisible, while the menu, a popup or the game-over card covers it.
/// </summary>
public sealed class HintVisibility : Behaviour
{
    private CanvasGroup? _group;

    protected override void Awake() => _group = GetComponent<CanvasGroup>();

    protected override void LateUpdate()
    {
        if (_group is null) return;
        var covered = !GameKeys.IsPlaying() || CrossfadeBehaviour.Instance is { SceneObject.ActiveSelf: true };
        _group.Alpha = covered ? 0f : 1f;
    }

    /// <summary>Whether the hints are shown now.</summary>
    public bool Shows => _group is { Alpha: > 0f };
}
