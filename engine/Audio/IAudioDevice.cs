namespace Glowboard.Engine.Audio;

/// <summary>
/// What mixes and plays sound: a real output device, or the silent one. The audio service decides which voice
/// plays what and for how long; a device only loads, starts, changes the volume of and stops copies of sounds, and
/// streams one music loop. Every call comes from the main thread and must return at once.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>A short name for the log.</summary>
    string Name { get; }

    /// <summary>True when nothing this device plays can be heard.</summary>
    bool IsSilent { get; }

    /// <summary>Loads a sound with <paramref name="copies"/> copies that can sound at once; its id, or -1 (with a reason) when it cannot.</summary>
    int LoadSound(AudioClip clip, int copies, out string? failure);

    /// <summary>Starts copy <paramref name="copy"/> of a sound from its beginning.</summary>
    void PlaySound(int sound, int copy, float volume, float pitch, float pan);

    void SetSoundVolume(int sound, int copy, float volume);

    void StopSound(int sound, int copy);

    /// <summary>Loads the looping music, replacing any earlier one; false (with a reason) when it cannot.</summary>
    bool LoadMusic(AudioClip music, out string? failure);

    void PlayMusic();
    void PauseMusic();
    void ResumeMusic();
    void SetMusicVolume(float volume);

    /// <summary>Once a frame: keeps the music stream fed.</summary>
    void Update();
}
