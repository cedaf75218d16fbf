using System.Runtime.InteropServices;
using Glowboard.Engine.Audio;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Glowboard.Engine.Raylib;

/// <summary>
/// Sound through the window library's audio device. Each sound is loaded once from its samples with as many aliases
/// (copies sharing the samples) as may sound at once, so playing never loads anything; the music loop streams from
/// a copy in native memory that lives as long as the stream.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Frames per music buffer: a frame that takes longer than a few buffers' worth would be heard as a gap.</summary>
    private const int MusicBufferFrames = 8192;

    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);

    private readonly List<Sound[]> _sounds = new();
    private Music _music;
    private bool _hasMusic;
    private byte* _musicData;
    private bool _disposed;

    private RaylibAudioDevice() { }

    public string Name => "raylib";

    public bool IsSilent => false;

    /// <summary>Opens the default output device; null (with the reason) when there is none that works.</summary>
    public static RaylibAudioDevice? TryOpen(out string reason)
    {
        // The library would warn in its own words as well; the caller says it once.
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Rl.InitAudioDevice();
        }
        finally
        {
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!Rl.IsAudioDeviceReady())
        {
            reason = "no audio output device could be opened";
            return null;
        }
        Rl.SetAudioStreamBufferSizeDefault(MusicBufferFrames);
        reason = "";
        return new RaylibAudioDevice();
    }

    public int LoadSound(AudioClip clip, int copies, out string? failure)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!clip.IsPlayable())
        {
            failure = "its samples are empty or out of range";
            return -1;
        }
        var bytes = WavFile.Encode(clip);
        Wave wave;
        fixed (byte* data = bytes)
        fixed (byte* ext = ".wav\0"u8)
        {
            wave = Rl.LoadWaveFromMemory((sbyte*)ext, data, bytes.Length);
        }
        if (!Rl.IsWaveValid(wave))
        {
            failure = "the device could not read its samples";
            return -1;
        }
        var sound = Rl.LoadSoundFromWave(wave);
        Rl.UnloadWave(wave);
        if (!Rl.IsSoundValid(sound))
        {
            failure = "the device could not take it";
            return -1;
        }
        var set = new Sound[Math.Max(1, copies)];
        set[0] = sound;
        for (var i = 1; i < set.Length; i++) set[i] = Rl.LoadSoundAlias(sound);
        _sounds.Add(set);
        failure = null;
        return _sounds.Count - 1;
    }

    public void PlaySound(int sound, int copy, float volume, float pitch, float pan)
    {
        if (!TryGet(sound, copy, out var s)) return;
        Rl.SetSoundVolume(s, volume);
        Rl.SetSoundPitch(s, pitch);
        Rl.SetSoundPan(s, 0.5f + 0.5f * pan);
        Rl.PlaySound(s);
    }

    public void SetSoundVolume(int sound, int copy, float volume)
    {
        if (TryGet(sound, copy, out var s)) Rl.SetSoundVolume(s, volume);
    }

    public void StopSound(int sound, int copy)
    {
        if (TryGet(sound, copy, out var s)) Rl.StopSound(s);
    }

    public bool LoadMusic(AudioClip music, out string? failure)
    {
        ArgumentNullException.ThrowIfNull(music);
        UnloadMusic();
        if (!music.IsPlayable())
        {
            failure = "its samples are empty or out of range";
            return false;
        }
        var bytes = WavFile.Encode(music);
        // The stream reads its file as it plays: the bytes must stay put until it is unloaded.
        _musicData = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(_musicData, bytes.Length));
        fixed (byte* ext = ".wav\0"u8)
        {
            _music = Rl.LoadMusicStreamFromMemory((sbyte*)ext, _musicData, bytes.Length);
        }
        if (!Rl.IsMusicValid(_music))
        {
            UnloadMusic();
            failure = "the device could not stream it";
            return false;
        }
        _music.Looping = true;
        // Silent until the service sets its level, which it glides to.
        Rl.SetMusicVolume(_music, 0f);
        _hasMusic = true;
        failure = null;
        return true;
    }

    public void PlayMusic()
    {
        if (_hasMusic) Rl.PlayMusicStream(_music);
    }

    public void PauseMusic()
    {
        if (_hasMusic) Rl.PauseMusicStream(_music);
    }

    public void ResumeMusic()
    {
        if (_hasMusic) Rl.ResumeMusicStream(_music);
    }

    public void SetMusicVolume(float volume)
    {
        if (_hasMusic) Rl.SetMusicVolume(_music, volume);
    }

    public void Update()
    {
        if (_hasMusic) Rl.UpdateMusicStream(_music);
    }

    private bool TryGet(int sound, int copy, out Sound s)
    {
        if (_disposed || sound < 0 || sound >= _sounds.Count || copy < 0 || copy >= _sounds[sound].Length)
        {
            s = default;
            return false;
        }
        s = _sounds[sound][copy];
        return true;
    }

    private void UnloadMusic()
    {
        if (_hasMusic)
        {
            Rl.StopMusicStream(_music);
            Rl.UnloadMusicStream(_music);
            _hasMusic = false;
        }
        if (_musicData is not null)
        {
            NativeMemory.Free(_musicData);
            _musicData = null;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        UnloadMusic();
        foreach (var set in _sounds)
        {
            for (var i = set.Length - 1; i >= 1; i--) Rl.UnloadSoundAlias(set[i]);
            Rl.UnloadSound(set[0]);
        }
        _sounds.Clear();
        _disposed = true;
        // An output that went away while playing (its sound server stopped) can leave the library waiting forever
        // for its mixing thread: the close is given a moment, then the program ends without it.
        var close = new Thread(static () => Rl.CloseAudioDevice()) { IsBackground = true, Name = "Audio device close" };
        close.Start();
        if (!close.Join(CloseWait)) Log.Warning("The audio device did not close (its output may have gone away); the game ends without waiting for it.");
    }
}
