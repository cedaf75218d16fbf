using Glowboard.Engine;

namespace Game.Scripts.Audio;

/// <summary>The sound settings in the preference store: effects and music volume (0..1) and mute.</summary>
public static class AudioPreferences
{
    public const string EffectsVolumeKey = "SoundEffectsVolume";
    public const string MusicVolumeKey = "SoundMusicVolume";
    public const string MutedKey = "SoundMuted";

    public const float DefaultEffectsVolume = 0.8f;
    public const float DefaultMusicVolume = 0.4f;

    /// <summary>The stored effects volume; one outside 0..1 is clamped, a damaged one is the default.</summary>
    public static float EffectsVolume => Read(EffectsVolumeKey, DefaultEffectsVolume);

    public static float MusicVolume => Read(MusicVolumeKey, DefaultMusicVolume);

    public static bool Muted => PlayerPrefs.GetBool(MutedKey, false);

    public static void Store(float effects, float music, bool muted)
    {
        PlayerPrefs.SetFloat(EffectsVolumeKey, effects);
        PlayerPrefs.SetFloat(MusicVolumeKey, music);
        PlayerPrefs.SetBool(MutedKey, muted);
    }

    private static float Read(string key, float fallback)
    {
        var value = PlayerPrefs.GetFloat(key, fallback);
        return float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : fallback;
    }
}
