/*
 * Answers device calls by bookkeeping alone: loading checks the clip and returns an id or a
 * refusal, and the music calls only move state that can be read back.
 */
namespace Glowboard.Engine.Audio;

/// <summary>The device of a run without sound (headless, tests, no output device): takes every call, plays nothing.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    /// <summary>
    /// Next id to hand out: the first accepted clip gets 0, the second 1; a refused clip uses up
    /// none.
    /// </summary>
    private int _sounds;

    public string Name => "silent";

    public bool IsSilent => true;

    /// <summary>The music is loaded and playing (not paused); for tests.</summary>
    public bool MusicPlaying { get; private set; }

    public bool HasMusic { get; private set; }

    public float MusicVolume { get; private set; }

    public int LoadSound(AudioClip clip, int copies, out string? failure)
    {
        if (!clip.IsPlayable())
        {
            failure = "its samples are empty or out of range";
            return -1;
        }
        failure = null;
        return _sounds++;
    }

    public void PlaySound(int sound, int copy, float volume, float pitch, float pan) { }

    public void SetSoundVolume(int sound, int copy, float volume) { }

    public void StopSound(int sound, int copy) { }

    public bool LoadMusic(AudioClip music, out string? failure)
    {
        // A refused loop returns before any state changes, so earlier music stays loaded and keeps
        // playing.
        if (!music.IsPlayable())
        {
            failure = "its samples are empty or out of range";
            return false;
        }
        failure = null;
        HasMusic = true;
        // A new loop waits for its own PlayMusic, even if the one it replaces was playing.
        MusicPlaying = false;
        return true;
    }

    public void PlayMusic() => MusicPlaying = HasMusic;
    public void PauseMusic() => MusicPlaying = false;
    /// <summary>
    /// No position is kept, so resuming equals playing; without a loaded loop it stays false.
    /// </summary>
    public void ResumeMusic() => MusicPlaying = HasMusic;
    public void SetMusicVolume(float volume) => MusicVolume = volume;

    public void Update() { }

    public void Dispose() { }
}
