/*
 * Stands in for a real audio device and keeps what it is told where tests can compare it. Loads,
 * plays, stops and music commands become short strings in Calls, in order, while volumes go only
 * to Volumes and MusicVolume. Failures are set up beforehand, through Refused for a load and
 * FailNextPlay for a play.
 */
using Glowboard.Engine.Audio;

namespace Glowboard.Engine.Tests.Audio;

/// <summary>A device that hears nothing but writes down every call, and can be told to refuse or to fail.</summary>
internal sealed class RecordingAudioDevice : IAudioDevice
{
    /// <summary>
    /// The number for the next accepted sound. A refused load does not use one up, so accepted
    /// sounds are numbered 0, 1, 2 without gaps.
    /// </summary>
    private int _sounds;

    public List<string> Calls { get; } = [];

    /// <summary>The last volume set per (sound, copy).</summary>
    public Dictionary<(int Sound, int Copy), float> Volumes { get; } = [];

    public HashSet<string> Refused { get; } = [];

    /// <summary>Set: the next play throws, as a device that went away might.</summary>
    public bool FailNextPlay { get; set; }

    public string Name => "recording";
    public bool IsSilent => false;
    public bool MusicRunning { get; private set; }
    public float MusicVolume { get; private set; }

    public int LoadSound(AudioClip clip, int copies, out string? failure)
    {
        // Noted before the refusal check, so a refused load shows in Calls too.
        Calls.Add($"load {clip.Name} x{copies}");
        if (Refused.Contains(clip.Name))
        {
            failure = "refused by the test";
            return -1;
        }
        failure = null;
        return _sounds++;
    }

    public void PlaySound(int sound, int copy, float volume, float pitch, float pan)
    {
        if (FailNextPlay)
        {
            // Cleared before the throw, so one failure is one failure. The throw comes before the
            // notes, so a failed play leaves no trace in Calls or Volumes.
            FailNextPlay = false;
            throw new InvalidOperationException("the device is gone");
        }
        Calls.Add($"play {sound}.{copy}");
        Volumes[(sound, copy)] = volume;
    }

    public void SetSoundVolume(int sound, int copy, float volume) => Volumes[(sound, copy)] = volume;

    public void StopSound(int sound, int copy) => Calls.Add($"stop {sound}.{copy}");

    public bool LoadMusic(AudioClip music, out string? failure)
    {
        Calls.Add("load music");
        failure = null;
        return true;
    }

    public void PlayMusic()
    {
        Calls.Add("music play");
        MusicRunning = true;
    }

    public void PauseMusic()
    {
        Calls.Add("music pause");
        MusicRunning = false;
    }

    public void ResumeMusic()
    {
        Calls.Add("music resume");
        MusicRunning = true;
    }

    public void SetMusicVolume(float volume) => MusicVolume = volume;

    public void Update() { }

    public void Dispose() { }
}
