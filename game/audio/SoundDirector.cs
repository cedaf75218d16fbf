using Game.Scripts.Views;
using Glowboard.Engine;
using Glowboard.Engine.Audio;
using ZantoNavigation;

namespace Game.Scripts.Audio;

/// <summary>
/// The game's sound: loads every effect into the audio service when it is created, applies the stored volumes and
/// mute, renders the music off the main thread once a device can be heard and starts it when it is ready. Every
/// frame it answers M (mute), ducks the music while the level stands still under a menu or a popup, and lets the
/// landings of knocked LEDs patter: a few ticks at a time, however many sockets fall.
/// </summary>
public sealed class SoundDirector : Behaviour
{
    /// <summary>Semitones of each pop along one stroke: it climbs the major pentatonic, up to an octave.</summary>
    private static readonly float[] SeatSteps = [0f, 2f, 4f, 7f, 9f, 12f];

    /// <summary>Seconds a knocked LED takes to land, shortest and longest.</summary>
    public const float LandingMin = 0.2f, LandingMax = 0.45f;

    /// <summary>Landings waiting at once; more are not heard separately anyway.</summary>
    public const int PendingLandings = 6;

    /// <summary>Least seconds between two ticks of the patter.</summary>
    public const float PatterGap = 0.035f;

    /// <summary>Seconds over which a level's sounds fade when it is gone.</summary>
    public const float LevelFadeSeconds = 0.3f;

    private static SoundDirector? _instance;

    private readonly SoundHandle[] _handles = new SoundHandle[SoundBank.Cues.Count];
    private readonly double[] _landings = new double[PendingLandings];
    private readonly Random _random = new(31);
    private int _landingCount;
    private double _lastPatter = double.NegativeInfinity;
    private int _strokePops;
    /// <summary>The music once made off the main thread (or its failure); taken by the next frame.</summary>
    private volatile MusicResult? _music;
    private bool _musicAsked;
    private PanelManager? _panels;
    private PopupManager? _popups;
    private string? _panelShown;

    /// <summary>The director of the running scene; none in a scene built without sound (no search: the game's moments ask often).</summary>
    public static SoundDirector? Instance => Exists(_instance) ? _instance : null;

    private AudioService Audio => SceneObject.World!.Engine.Audio;

    /// <summary>Places the director in the scene; the effects are loaded at once.</summary>
    public static SoundDirector Create() => new SceneObject(nameof(SoundDirector)).AddComponent<SoundDirector>();

    protected override void Awake()
    {
        _instance = this;
        var audio = Audio;
        foreach (var cue in SoundBank.Cues)
        {
            var design = SoundBank.DesignOf(cue);
            _handles[(int)cue] = audio.Load(new AudioClip(cue.ToString(), SoundBank.Samples(cue), SoundBank.SampleRate), design.Copies, design.Priority);
        }
        audio.EffectsVolume = AudioPreferences.EffectsVolume;
        audio.MusicVolume = AudioPreferences.MusicVolume;
        audio.Muted = AudioPreferences.Muted;
    }

    protected override void Start()
    {
        _panels = Nav.Panel;
        _popups = Nav.Popup;
        if (_panels is not null) _panels.Opening += OnPanelOpening;
        if (_popups is not null)
        {
            _popups.Opening += OnPopupOpening;
            _popups.Closing += OnPopupClosing;
        }
    }

    protected override void OnDestroy()
    {
        if (_panels is not null) _panels.Opening -= OnPanelOpening;
        if (_popups is not null)
        {
            _popups.Opening -= OnPopupOpening;
            _popups.Closing -= OnPopupClosing;
        }
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Sets the music loop now (a test's, or one rendered elsewhere) instead of rendering it.</summary>
    public void UseMusic(AudioClip loop)
    {
        _music = new MusicResult(loop, null);
        _musicAsked = true;
    }

    public bool Muted
    {
        get => Audio.Muted;
        set
        {
            Audio.Muted = value;
            Store();
        }
    }

    public float EffectsVolume
    {
        get => Audio.EffectsVolume;
        set
        {
            Audio.EffectsVolume = value;
            Store();
        }
    }

    public float MusicVolume
    {
        get => Audio.MusicVolume;
        set
        {
            Audio.MusicVolume = value;
            Store();
        }
    }

    public void Play(SoundCue cue, float volume = 1f, float pitch = 1f)
    {
        var design = SoundBank.DesignOf(cue);
        Audio.Play(_handles[(int)cue], design.Volume * volume, pitch);
    }

    public void Seat()
    {
        var step = SeatSteps[Math.Min(_strokePops, SeatSteps.Length - 1)];
        _strokePops++;
        Play(SoundCue.Seat, 1f, MathF.Pow(2f, step / 12f));
    }

    public void StrokeBegan() => _strokePops = 0;

    /// <summary>Pops played in the current stroke.</summary>
    public int StrokePops => _strokePops;

    public void Knocked()
    {
        if (_landingCount == _landings.Length) return;
        _landings[_landingCount++] = Time.TimeAsDouble + LandingMin + _random.NextDouble() * (LandingMax - LandingMin);
    }

    public void CoinArrived(int index)
    {
        // Each coin a little higher, so the payout rises as it counts in.
        Play(SoundCue.Coin, 1f, MathF.Pow(2f, Math.Min(index, 12) * 0.5f / 12f));
    }

    public void LevelEnded()
    {
        _landingCount = 0;
        _strokePops = 0;
        Audio.FadeOutEffects(LevelFadeSeconds);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.M)) Muted = !Muted;
        var audio = Audio;
        // Nobody hears the music of a silent run: it is rendered, off the main thread, once a device can be heard.
        if (!_musicAsked && !audio.Device.IsSilent)
        {
            _musicAsked = true;
            _ = Task.Run(RenderMusic);
        }
        if (_music is { } music)
        {
            _music = null;
            if (music.Loop is { } loop)
            {
                audio.SetMusic(loop);
                audio.PlayMusic();
            }
            else
            {
                Log.Warning($"The music could not be made ({music.Failure}); the game plays without it.");
            }
        }
        audio.MusicDucked = Time.TimeScale == 0f || Nav.Popup?.ActiveView is not null || Nav.Overlay?.ActiveView is not null;
        Patter();
    }

    /// <summary>Ticks for the landings that are due, never two closer than <see cref="PatterGap"/>; the others are lost in the patter.</summary>
    private void Patter()
    {
        var now = Time.TimeAsDouble;
        for (var i = _landingCount - 1; i >= 0; i--)
        {
            if (_landings[i] > now) continue;
            _landings[i] = _landings[--_landingCount];
            if (Time.UnscaledTime - _lastPatter < PatterGap) continue;
            _lastPatter = Time.UnscaledTime;
            Play(SoundCue.Patter, 0.55f + 0.45f * (float)_random.NextDouble(), 0.8f + 0.5f * (float)_random.NextDouble());
        }
    }

    private void RenderMusic()
    {
        try
        {
            _music = new MusicResult(MusicLoop.Render(), null);
        }
        catch (Exception ex)
        {
            _music = new MusicResult(null, ex.Message);
        }
    }

    private sealed record MusicResult(AudioClip? Loop, string? Failure);

    private void OnPanelOpening(string contentType)
    {
        var previous = _panelShown;
        _panelShown = contentType;
        if (IsPlayPanel(contentType))
        {
            // Back from a menu to the level.
            if (previous is not null && !IsPlayPanel(previous)) Play(SoundCue.PanelClose);
        }
        else
        {
            Play(SoundCue.PanelOpen);
        }
    }

    private void OnPopupOpening(string contentType) => Play(SoundCue.PanelOpen);

    private void OnPopupClosing(string contentType) => Play(SoundCue.PanelClose);

    /// <summary>The panels of play itself, which come and go with the levels without a sound of their own.</summary>
    private static bool IsPlayPanel(string contentType) =>
        contentType == GameContentTypes.InGamePanel || contentType == GameContentTypes.LoadingPanel;

    private void Store() => AudioPreferences.Store(Audio.EffectsVolume, Audio.MusicVolume, Audio.Muted);
}
