using Glowboard.Engine;

namespace Game.Scripts.Scenery;

/// <summary>
/// Empties the preference store once more as the app quits, after the quit-time saving of everything made before
/// it (this object is the newest in the scene, so it goes last), just before the store's last write.
/// </summary>
public sealed class PreferenceWipeOnQuit : Behaviour
{
    protected override void OnDestroy()
    {
        if (GameEngine.Current.QuitRequested) PlayerPrefs.DeleteAll();
    }
}
