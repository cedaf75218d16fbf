using System.Globalization;
using Glowboard.Engine;
using Glowboard.Engine.UI;

namespace Game.Scripts.Audio;

/// <summary>
/// The sound rows of the settings: effects and music volume in steps of a tenth, and the sound switch (mute).
/// Changes are stored at once; the rows follow changes made elsewhere (the M key) while they show.
/// </summary>
public sealed class AudioSettingsView : Behaviour
{
    public const float Step = 0.1f;
    public const string OnLabel = "On";
    public const string OffLabel = "Off";

    public static readonly Color OnColor = new(0.22f, 0.74f, 0.45f);
    public static readonly Color OffColor = new(0.62f, 0.64f, 0.72f);

    private static readonly string[] Percents = Enumerable.Range(0, 11).Select(i => (i * 10).ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    internal Button? _effectsDown;
    internal Button? _effectsUp;
    internal Text? _effectsValue;
    internal Button? _musicDown;
    internal Button? _musicUp;
    internal Text? _musicValue;
    internal Button? _soundSwitch;

    private (float Effects, float Music, bool Muted)? _shown;

    // The builder sets the buttons after adding the view, so they are wired when it starts.
    protected override void Start()
    {
        Wire(_effectsDown, () => ChangeEffects(-Step));
        Wire(_effectsUp, () => ChangeEffects(Step));
        Wire(_musicDown, () => ChangeMusic(-Step));
        Wire(_musicUp, () => ChangeMusic(Step));
        Wire(_soundSwitch, ToggleSound);
    }

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    public void ChangeEffects(float by)
    {
        if (SoundDirector.Instance is not { } director) return;
        director.EffectsVolume = Stepped(director.EffectsVolume + by);
        Refresh();
    }

    public void ChangeMusic(float by)
    {
        if (SoundDirector.Instance is not { } director) return;
        director.MusicVolume = Stepped(director.MusicVolume + by);
        Refresh();
    }

    public void ToggleSound()
    {
        if (SoundDirector.Instance is not { } director) return;
        director.Muted = !director.Muted;
        Refresh();
    }

    /// <summary>Shows the current settings when they differ from what shows.</summary>
    public void Refresh()
    {
        if (SoundDirector.Instance is not { } director) return;
        var now = (director.EffectsVolume, director.MusicVolume, director.Muted);
        if (_shown == now) return;
        _shown = now;
        if (_effectsValue is not null) _effectsValue.Value = Percent(now.EffectsVolume);
        if (_musicValue is not null) _musicValue.Value = Percent(now.MusicVolume);
        if (_soundSwitch is null) return;
        if (_soundSwitch.TargetGraphic is { } graphic) graphic.Color = now.Muted ? OffColor : OnColor;
        if (_soundSwitch.SceneObject.Transform.Find("Label")?.GetComponent<Text>() is { } label) label.Value = now.Muted ? OffLabel : OnLabel;
    }

    public static string Percent(float volume) => Percents[(int)MathF.Round(Math.Clamp(volume, 0f, 1f) * 10f)];

    /// <summary>Whole tenths, within 0..1.</summary>
    private static float Stepped(float volume) => Math.Clamp(MathF.Round(volume * 10f) / 10f, 0f, 1f);

    private static void Wire(Button? button, Action action)
    {
        if (button is not null) button.OnClick += action;
    }
}
