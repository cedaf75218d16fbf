using Glowboard.Engine;
using ZantoUtils;

namespace Game.Scripts.Controllers;

/// <summary>
/// Switches between the alternative table backgrounds: each call shows the next one, and after the last comes
/// none, where the scene's own table shows (it is hidden while an alternative is up).
/// </summary>
public sealed class BackgroundController : SingletonBehaviour<BackgroundController>
{
    internal List<SceneObject> _woodenBackgroundList = new();

    /// <summary>The scene's own table, shown while no alternative is (editor-set, may be absent).</summary>
    internal SceneObject? _defaultBackground;

    private int _woodenBackgroundIndex = -1;

    /// <summary>The background shown; −1 for none.</summary>
    public int WoodenBackgroundIndex => _woodenBackgroundIndex;

    protected override void OnAwake() { }

    public void ChangeWoodenBackground()
    {
        if (_woodenBackgroundList.Count == 0) return;
        var next = _woodenBackgroundIndex + 1;
        if (next < _woodenBackgroundList.Count)
        {
            if (_woodenBackgroundIndex >= 0) SetShown(_woodenBackgroundList[_woodenBackgroundIndex], false);
            SetShown(_woodenBackgroundList[next], true);
            _woodenBackgroundIndex = next;
        }
        else
        {
            SetShown(_woodenBackgroundList[^1], false);
            _woodenBackgroundIndex = -1;
        }
        if (Exists(_defaultBackground)) _defaultBackground!.SetActive(_woodenBackgroundIndex < 0);
    }

    private static void SetShown(SceneObject background, bool shown)
    {
        if (Exists(background)) background.SetActive(shown);
    }
}
