namespace Glowboard.Engine;

public sealed partial class GameEngine
{
    private PreferenceStore? _preferences;

    /// <summary>The preference store; in memory until the host sets one opened on a file.</summary>
    public PreferenceStore Preferences
    {
        get => _preferences ??= PreferenceStore.InMemory();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _preferences)) return;
            _preferences?.Save();
            _preferences = value;
        }
    }

    // Changes made during a frame reach the disk once, at its end.
    partial void EndOfFrameServices() => _preferences?.FlushPending();

    // Pause and quit may be the last chance to write, so they try again even after a failed write.
    partial void OnPauseServices(bool paused)
    {
        if (paused) _preferences?.Save();
    }

    partial void OnQuitServices() => _preferences?.Save();
}
