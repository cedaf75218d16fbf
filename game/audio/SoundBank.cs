namespace Game.Scripts.Audio;

/// <summary>
/// The game's effects: for each cue its layers of synthesiser parameters, the peak it is rendered to, how loud it
/// plays, how many copies may sound at once and its priority when voices run short. Rendered once per process.
/// </summary>
public static class SoundBank
{
    public const int SampleRate = 44100;

    private static readonly Dictionary<SoundCue, float[]> Rendered = new();
    private static readonly object Gate = new();

    /// <summary>What a cue is made of and how it plays.</summary>
    public sealed record Design(IReadOnlyList<EffectLayer> Layers, float Peak, float Volume, int Copies, int Priority);

    // Glass and small bells: overtones a little off the harmonic ones, the high ones dying first.
    private static readonly Overtone[] Glass = [new(1f, 1f), new(2.01f, 0.32f, 0.55f), new(3.02f, 0.14f, 0.35f), new(5.43f, 0.05f, 0.2f)];
    private static readonly Overtone[] Metal = [new(1f, 1f), new(1.51f, 0.45f, 0.7f), new(2.41f, 0.3f, 0.45f), new(3.89f, 0.12f, 0.3f)];

    private static readonly Design[] Designs = Enum.GetValues<SoundCue>().Select(Make).ToArray();

    /// <summary>The cue's design; the same object every time, so playing a sound allocates nothing.</summary>
    public static Design DesignOf(SoundCue cue) => (int)cue >= 0 && (int)cue < Designs.Length
        ? Designs[(int)cue]
        : throw new ArgumentOutOfRangeException(nameof(cue), cue, "No sound is designed for this cue.");

    private static Design Make(SoundCue cue) => cue switch
    {
        // A short wooden blip, falling a little in pitch.
        SoundCue.Pick => new([new(new EffectParams
        {
            Frequency = 1320, FrequencyEnd = 880, SlideSeconds = 0.03f, Attack = 0.001f, Decay = 0.07f,
            Partials = [new(1f, 1f), new(2f, 0.18f, 0.5f)], NoiseShare = 0.12f, NoiseDecay = 0.006f, LowPass = 6000,
        })], 0.6f, 0.7f, 2, 2),

        // A bulb seating: a round pop that drops quickly in pitch, with a faint click on top.
        SoundCue.Seat => new([new(new EffectParams
        {
            Frequency = 760, FrequencyEnd = 300, SlideSeconds = 0.03f, Attack = 0.0008f, Decay = 0.09f,
            Partials = [new(1f, 1f), new(2f, 0.15f, 0.4f)], NoiseShare = 0.18f, NoiseDecay = 0.007f, LowPass = 3800, HighPass = 120,
        })], 0.7f, 0.75f, 4, 1),

        // Three glass notes rising (root, fifth, octave), a faint shimmer of a second voice.
        SoundCue.ColorComplete => new([new(new EffectParams
        {
            Frequency = 1046.5f, Attack = 0.003f, Decay = 1.1f, Partials = Glass, DetuneCents = 6,
            Notes = [0f, 7f, 12f], NoteStep = 0.075f, NoteFall = 0.85f, LowPass = 9000,
        })], 0.62f, 0.7f, 2, 3),

        // A gentle two-note marimba call.
        SoundCue.Help => new([new(new EffectParams
        {
            Wave = Waveform.Triangle, Frequency = 659.3f, Attack = 0.002f, Decay = 0.35f,
            Partials = [new(1f, 1f), new(3.93f, 0.12f, 0.2f)], Notes = [0f, 5f], NoteStep = 0.14f, NoteFall = 0.9f, LowPass = 4000,
        })], 0.6f, 0.7f, 2, 3),

        // The spatula's scrape: grainy noise in a band that slides down as it goes.
        SoundCue.Sweep => new([new(new EffectParams
        {
            Wave = Waveform.Noise, Attack = 0.18f, Sustain = 0.9f, Decay = 0.9f, BandPass = 1900, BandPassEnd = 850, BandPassQ = 1.4f,
            TremoloDepth = 0.55f, TremoloRate = 26f, TremoloJitter = 0.6f, LowPass = 4500, Seed = 11,
        })], 0.55f, 0.55f, 1, 2),

        // One small plastic tick; many at random pitches make the patter of falling LEDs.
        SoundCue.Patter => new([new(new EffectParams
        {
            Wave = Waveform.Triangle, Frequency = 1900, FrequencyEnd = 1350, SlideSeconds = 0.015f, Attack = 0.0005f, Decay = 0.035f,
            NoiseShare = 0.35f, NoiseDecay = 0.005f, HighPass = 450, LowPass = 7000, Seed = 5,
        })], 0.6f, 0.45f, 3, 0),

        // A shimmer climbing the major pentatonic in glass notes.
        SoundCue.Reveal => new([new(new EffectParams
        {
            Frequency = 523.25f, Attack = 0.004f, Decay = 0.9f, Partials = Glass, DetuneCents = 5,
            Notes = [0f, 4f, 7f, 12f, 16f, 19f, 24f], NoteStep = 0.07f, NoteFall = 0.9f, LowPass = 9000,
        })], 0.62f, 0.7f, 1, 3),

        // A party popper (a soft burst of noise) and sparkles falling after it.
        SoundCue.Confetti => new([
            new(new EffectParams { Wave = Waveform.Noise, Attack = 0.002f, Decay = 0.16f, LowPass = 5000, LowPassEnd = 900, HighPass = 200, Seed = 3 }, 0f, 0.9f),
            new(new EffectParams
            {
                Frequency = 2093f, Attack = 0.001f, Decay = 0.22f, Partials = Metal,
                Notes = [0f, 7f, 4f, 12f, 9f, 16f], NoteStep = 0.05f, NoteFall = 0.88f, LowPass = 10000,
            }, 0.05f, 0.35f),
        ], 0.6f, 0.65f, 1, 2),

        // A small coin: a bright metallic ting.
        SoundCue.Coin => new([new(new EffectParams
        {
            Frequency = 1975.5f, Attack = 0.0008f, Decay = 0.16f, Partials = Metal, LowPass = 11000, HighPass = 300,
        })], 0.55f, 0.55f, 4, 1),

        // A bright major arpeggio with a coin shimmer on top.
        SoundCue.Claim => new([
            new(new EffectParams
            {
                Wave = Waveform.Triangle, Frequency = 784f, Attack = 0.002f, Decay = 0.45f,
                Partials = [new(1f, 1f), new(2f, 0.25f, 0.6f), new(3f, 0.1f, 0.4f)],
                Notes = [0f, 4f, 7f, 12f], NoteStep = 0.055f, NoteFall = 0.92f, LowPass = 6000,
            }),
            new(new EffectParams { Frequency = 2637f, Attack = 0.001f, Decay = 0.3f, Partials = Metal, LowPass = 11000 }, 0.2f, 0.3f),
        ], 0.62f, 0.7f, 1, 4),

        // A soft click of a button.
        SoundCue.Click => new([new(new EffectParams
        {
            Frequency = 560, FrequencyEnd = 400, SlideSeconds = 0.02f, Attack = 0.0008f, Decay = 0.05f,
            NoiseShare = 0.2f, NoiseDecay = 0.004f, LowPass = 3500,
        })], 0.55f, 0.6f, 2, 2),

        // Soft breaths of air, rising as a panel comes in and falling as it leaves.
        SoundCue.PanelOpen => new([new(new EffectParams
        {
            Wave = Waveform.Noise, Attack = 0.12f, Decay = 0.2f, BandPass = 500, BandPassEnd = 2200, BandPassQ = 1.6f, LowPass = 5000, Seed = 7,
        })], 0.45f, 0.5f, 1, 2),
        SoundCue.PanelClose => new([new(new EffectParams
        {
            Wave = Waveform.Noise, Attack = 0.08f, Decay = 0.2f, BandPass = 2000, BandPassEnd = 500, BandPassQ = 1.6f, LowPass = 5000, Seed = 8,
        })], 0.45f, 0.5f, 1, 2),

        _ => throw new ArgumentOutOfRangeException(nameof(cue), cue, "No sound is designed for this cue."),
    };

    /// <summary>The cue's samples (mono, <see cref="SampleRate"/>), rendered on first use and kept.</summary>
    public static float[] Samples(SoundCue cue)
    {
        lock (Gate)
        {
            if (Rendered.TryGetValue(cue, out var samples)) return samples;
            var design = DesignOf(cue);
            samples = EffectSynth.Render(design.Layers, SampleRate, design.Peak);
            Rendered[cue] = samples;
            return samples;
        }
    }

    public static IReadOnlyList<SoundCue> Cues { get; } = Enum.GetValues<SoundCue>();
}
