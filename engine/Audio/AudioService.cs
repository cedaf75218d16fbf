namespace Glowboard.Engine.Audio;

/// <summary>
/// The game's one way to make sound. Sounds are loaded first and played by handle; at most
/// <see cref="VoiceLimit"/> play at once (each sound also has its own number of copies): a new sound takes a free
/// voice, else the oldest voice of the same sound, else the oldest voice of a sound of no higher priority, else it is
/// not played. Voices end by the clip's length on the engine's real clock, so what plays when is the same on every
/// machine, with or without a device. One music loop plays under the effects; it follows the music volume, goes
/// quieter while ducked, and pauses while the window has no focus or is minimised. Mute silences both.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The host that opened a device closes it.")]
public sealed class AudioService
{
    /// <summary>Voices that sound at once; the output device mixes at most 16.</summary>
    public const int VoiceLimit = 12;

    /// <summary>The music's share of its volume while ducked (under menus).</summary>
    public const float DuckLevel = 0.35f;

    /// <summary>Seconds the music's level takes to glide from silence to full volume.</summary>
    public const float MusicGlideSeconds = 0.6f;

    /// <summary>Seconds over which muting fades what is playing.</summary>
    public const float MuteFadeSeconds = 0.06f;

    private readonly GameEngine _engine;
    private readonly List<LoadedSound> _sounds = new();
    private readonly Voice[] _voices = new Voice[VoiceLimit];
    private IAudioDevice _device = new SilentAudioDevice();
    private AudioClip? _music;
    private bool _musicLoaded;
    private bool _musicWanted;
    private bool _musicRunning;
    private bool _musicStarted;
    private float _musicLevel;
    private float _appliedMusicLevel = -1f;
    private float _effectsVolume = 1f;
    private float _musicVolume = 1f;
    private bool _muted;

    internal AudioService(GameEngine engine) => _engine = engine;

    /// <summary>Raised for every sound that starts.</summary>
    public event Action<PlayedSound>? Played;

    /// <summary>The device sounds go to; the silent one unless the host opened another. Sounds already loaded move with it.</summary>
    public IAudioDevice Device
    {
        get => _device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _device)) return;
            StopVoices();
            _device = value;
            _musicRunning = false;
            _musicStarted = false;
            _appliedMusicLevel = -1f;
            for (var i = 0; i < _sounds.Count; i++) _sounds[i] = _sounds[i] with { DeviceId = LoadIntoDevice(_sounds[i].Clip, _sounds[i].Copies) };
            _musicLoaded = _music is not null && LoadMusicIntoDevice(_music);
        }
    }

    /// <summary>True when sound can be heard: a real device, not muted.</summary>
    public bool IsAudible => !_device.IsSilent && !_muted;

    /// <summary>0..1; a value outside is clamped, not a number is 0.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set
        {
            _effectsVolume = Clamp01(value);
            foreach (ref var v in _voices.AsSpan())
                if (v.Active && !v.Fading) SetDeviceVolume(v.Sound, v.Copy, v.Volume * _effectsVolume);
        }
    }

    /// <summary>0..1; a value outside is clamped, not a number is 0.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = Clamp01(value);
    }

    /// <summary>Silences everything: what plays fades out at once, nothing new starts, the music pauses.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            if (_muted == value) return;
            _muted = value;
            if (value)
            {
                FadeOutEffects(MuteFadeSeconds);
                _musicLevel = 0f;
            }
        }
    }

    /// <summary>The music plays quieter (menus over the game).</summary>
    public bool MusicDucked { get; set; }

    /// <summary>Voices sounding now.</summary>
    public int ActiveVoices
    {
        get
        {
            var n = 0;
            foreach (var v in _voices)
                if (v.Active) n++;
            return n;
        }
    }

    /// <summary>The most voices that sounded at once since the last <see cref="ResetPeakVoices"/>.</summary>
    public int PeakVoices { get; private set; }

    public void ResetPeakVoices() => PeakVoices = ActiveVoices;

    /// <summary>The music loop is loaded, asked for, and running now (not paused).</summary>
    public bool MusicPlaying => _musicRunning;

    /// <summary>The level the music plays at now (0 when paused or muted).</summary>
    public float MusicLevel => _musicRunning ? _musicLevel : 0f;

    /// <summary>
    /// Loads a sound with its number of copies that may sound at once and its priority (a higher one may take the
    /// voice of a lower one when every voice is busy). A clip the device refuses is said in the log once and stays
    /// silent; the handle is still good.
    /// </summary>
    public SoundHandle Load(AudioClip clip, int copies = 2, int priority = 0)
    {
        ArgumentNullException.ThrowIfNull(clip);
        copies = Math.Clamp(copies, 1, VoiceLimit);
        _sounds.Add(new LoadedSound(clip, copies, priority, LoadIntoDevice(clip, copies)));
        return new SoundHandle(_sounds.Count - 1);
    }

    /// <summary>Whether the sound loaded into the device (a silent device counts).</summary>
    public bool IsLoaded(SoundHandle sound) => sound.IsValid && sound.Id < _sounds.Count && _sounds[sound.Id].DeviceId >= 0;

    /// <summary>Starts a sound; false when it is not played (muted, not loaded, every voice busy with more important ones).</summary>
    public bool Play(SoundHandle sound, float volume = 1f, float pitch = 1f, float pan = 0f)
    {
        if (_muted || !IsLoaded(sound)) return false;
        volume = Clamp01(volume);
        pitch = Math.Clamp(float.IsFinite(pitch) ? pitch : 1f, 0.25f, 4f);
        pan = Math.Clamp(float.IsFinite(pan) ? pan : 0f, -1f, 1f);
        var loaded = _sounds[sound.Id];
        var slot = ChooseVoice(sound.Id, loaded, out var copy);
        if (slot < 0) return false;
        var now = Now;
        ref var v = ref _voices[slot];
        if (v.Active) StopDevice(v.Sound, v.Copy);
        v = new Voice
        {
            Active = true,
            Sound = sound.Id,
            Copy = copy,
            Volume = volume,
            Started = now,
            Ends = now + loaded.Clip.Length / pitch,
        };
        try
        {
            _device.PlaySound(loaded.DeviceId, copy, volume * _effectsVolume, pitch, pan);
        }
        catch (Exception ex) when (!_device.IsSilent)
        {
            DeviceFailed(ex);
            return false;
        }
        PeakVoices = Math.Max(PeakVoices, ActiveVoices);
        Played?.Invoke(new PlayedSound(loaded.Clip.Name, volume, pitch, now));
        return true;
    }

    /// <summary>Every sound playing fades to nothing over the given seconds instead of stopping with a click.</summary>
    public void FadeOutEffects(float seconds)
    {
        var now = Now;
        seconds = Math.Max(seconds, 0.001f);
        foreach (ref var v in _voices.AsSpan())
        {
            if (!v.Active) continue;
            var current = v.Fading ? FadedVolume(v, now) : v.Volume;
            v.Fading = true;
            v.FadeFrom = current;
            v.FadeStart = now;
            v.FadeEnd = Math.Min(v.Ends, now + seconds);
        }
    }

    /// <summary>Voices that are fading out now.</summary>
    public int FadingVoices
    {
        get
        {
            var n = 0;
            foreach (var v in _voices)
                if (v.Active && v.Fading) n++;
            return n;
        }
    }

    /// <summary>Sets the music loop (loaded now, played once asked); a loop the device refuses is said in the log and stays silent.</summary>
    public void SetMusic(AudioClip loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        _music = loop;
        _musicRunning = false;
        _musicStarted = false;
        // A newly loaded stream plays at the device's own level until it is told the music's.
        _appliedMusicLevel = -1f;
        _musicLoaded = LoadMusicIntoDevice(loop);
    }

    /// <summary>Starts the music (once loaded, unmuted and the window in use); it plays on until <see cref="StopMusic"/>.</summary>
    public void PlayMusic() => _musicWanted = true;

    public void StopMusic() => _musicWanted = false;

    /// <summary>Once a frame, at its end: ends voices that have run their length, moves fades and the music's level on.</summary>
    internal void Update()
    {
        var now = Now;
        foreach (ref var v in _voices.AsSpan())
        {
            if (!v.Active) continue;
            if (now >= v.Ends)
            {
                v.Active = false;
                continue;
            }
            if (!v.Fading) continue;
            var volume = FadedVolume(v, now);
            if (volume <= 0f || now >= v.FadeEnd)
            {
                StopDevice(v.Sound, v.Copy);
                v.Active = false;
            }
            else
            {
                SetDeviceVolume(v.Sound, v.Copy, volume * _effectsVolume);
            }
        }
        UpdateMusic();
        try
        {
            _device.Update();
        }
        catch (Exception ex) when (!_device.IsSilent)
        {
            DeviceFailed(ex);
        }
    }

    private void UpdateMusic()
    {
        var run = _musicLoaded && _musicWanted && !_muted && _engine.IsFocused && !_engine.IsPaused;
        if (run && !_musicRunning)
        {
            if (_musicStarted) Guard(_device.ResumeMusic);
            else Guard(_device.PlayMusic);
            _musicStarted = true;
            _musicRunning = true;
        }
        else if (!run && _musicRunning)
        {
            Guard(_device.PauseMusic);
            _musicRunning = false;
        }
        var target = _muted ? 0f : _musicVolume * (MusicDucked ? DuckLevel : 1f);
        var step = _engine.Time.UnscaledDeltaTime / MusicGlideSeconds;
        _musicLevel = _musicLevel < target ? MathF.Min(target, _musicLevel + step) : MathF.Max(target, _musicLevel - step);
        if (MathF.Abs(_musicLevel - _appliedMusicLevel) < 0.0005f) return;
        _appliedMusicLevel = _musicLevel;
        try
        {
            _device.SetMusicVolume(_musicLevel);
        }
        catch (Exception ex) when (!_device.IsSilent)
        {
            DeviceFailed(ex);
        }
    }

    private int ChooseVoice(int sound, LoadedSound loaded, out int copy)
    {
        // A copy of this sound that is free, else this sound's oldest voice (a fast series restarts its oldest).
        Span<bool> used = stackalloc bool[loaded.Copies];
        var oldestSame = -1;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active || v.Sound != sound) continue;
            used[v.Copy] = true;
            if (oldestSame < 0 || v.Started < _voices[oldestSame].Started) oldestSame = i;
        }
        copy = used.IndexOf(false);
        if (copy < 0)
        {
            copy = _voices[oldestSame].Copy;
            return oldestSame;
        }
        var free = -1;
        var victim = -1;
        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (!v.Active)
            {
                free = i;
                break;
            }
            var priority = _sounds[v.Sound].Priority;
            if (priority > loaded.Priority) continue;
            if (victim < 0) { victim = i; continue; }
            var victimPriority = _sounds[_voices[victim].Sound].Priority;
            if (priority < victimPriority || (priority == victimPriority && v.Started < _voices[victim].Started)) victim = i;
        }
        return free >= 0 ? free : victim;
    }

    private static float FadedVolume(in Voice v, double now)
    {
        var span = v.FadeEnd - v.FadeStart;
        var left = span <= 0 ? 0 : 1 - (now - v.FadeStart) / span;
        return (float)Math.Clamp(left, 0, 1) * v.FadeFrom;
    }

    private void StopVoices()
    {
        foreach (ref var v in _voices.AsSpan())
        {
            if (!v.Active) continue;
            StopDevice(v.Sound, v.Copy);
            v.Active = false;
        }
    }

    private int LoadIntoDevice(AudioClip clip, int copies)
    {
        int id;
        string? failure;
        try
        {
            id = _device.LoadSound(clip, copies, out failure);
        }
        catch (Exception ex)
        {
            (id, failure) = (-1, ex.Message);
        }
        if (id < 0) Log.Warning($"The sound \"{clip.Name}\" could not be loaded ({failure ?? "the device failed"}); it stays silent.");
        return id;
    }

    private bool LoadMusicIntoDevice(AudioClip loop)
    {
        bool ok;
        string? failure;
        try
        {
            ok = _device.LoadMusic(loop, out failure);
        }
        catch (Exception ex)
        {
            (ok, failure) = (false, ex.Message);
        }
        if (!ok) Log.Warning($"The music \"{loop.Name}\" could not be loaded ({failure ?? "the device failed"}); the game plays without it.");
        return ok;
    }

    private void SetDeviceVolume(int sound, int copy, float volume)
    {
        try
        {
            _device.SetSoundVolume(_sounds[sound].DeviceId, copy, volume);
        }
        catch (Exception ex) when (!_device.IsSilent)
        {
            DeviceFailed(ex);
        }
    }

    private void StopDevice(int sound, int copy)
    {
        try
        {
            _device.StopSound(_sounds[sound].DeviceId, copy);
        }
        catch (Exception ex) when (!_device.IsSilent)
        {
            DeviceFailed(ex);
        }
    }

    /// <summary>For the calls that are not made every frame.</summary>
    private void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex) when (!_device.IsSilent)
        {
            DeviceFailed(ex);
        }
    }

    /// <summary>A device that fails is replaced by the silent one, said once; the game plays on.</summary>
    private void DeviceFailed(Exception ex)
    {
        Log.Warning($"The audio device ({_device.Name}) failed: {ex.Message}; the game plays on silent.");
        Device = new SilentAudioDevice();
    }

    private double Now => _engine.Time.RealtimeSinceStartupAsDouble;

    private static float Clamp01(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;

    private readonly record struct LoadedSound(AudioClip Clip, int Copies, int Priority, int DeviceId);

    private struct Voice
    {
        public bool Active;
        public bool Fading;
        public int Sound;
        public int Copy;
        public float Volume;
        public float FadeFrom;
        public double Started;
        public double Ends;
        public double FadeStart;
        public double FadeEnd;
    }
}
