namespace Game.Scripts.Audio;

/// <summary>
/// One layer of a sound effect, described by a few numbers in the way of the classic retro effect generators:
/// a waveform at a frequency that glides to an end frequency, an envelope (attack, sustain, decay, punch), optional
/// vibrato and tremolo, overtones for bells and glass, a noise share, filters (low-pass with its own glide,
/// high-pass, band-pass) and an optional run of notes (an arpeggio) that retriggers the tone.
/// </summary>
public sealed record EffectParams
{
    public Waveform Wave { get; init; } = Waveform.Sine;

    /// <summary>Hz at the start.</summary>
    public float Frequency { get; init; } = 440f;

    /// <summary>Hz after <see cref="SlideSeconds"/>; the glide is exponential. Unset: no glide.</summary>
    public float? FrequencyEnd { get; init; }

    public float SlideSeconds { get; init; } = 0.05f;

    public float Attack { get; init; } = 0.002f;
    public float Sustain { get; init; }

    /// <summary>Seconds from full level to -60 dB.</summary>
    public float Decay { get; init; } = 0.1f;

    /// <summary>Extra level at the start of the sustain that falls away over it (0..1).</summary>
    public float Punch { get; init; }

    public float VibratoSemitones { get; init; }
    public float VibratoRate { get; init; } = 6f;

    /// <summary>Depth 0..1 of a level wobble at <see cref="TremoloRate"/>; with <see cref="TremoloJitter"/> it turns grainy.</summary>
    public float TremoloDepth { get; init; }
    public float TremoloRate { get; init; } = 20f;
    public float TremoloJitter { get; init; }

    /// <summary>The tone's overtones; a plain tone has one at ratio 1.</summary>
    public IReadOnlyList<Overtone> Partials { get; init; } = [new Overtone(1f, 1f)];

    /// <summary>Share of noise mixed into a tone (0..1), dying away over <see cref="NoiseDecay"/>.</summary>
    public float NoiseShare { get; init; }
    public float NoiseDecay { get; init; } = 0.01f;

    /// <summary>Low-pass cutoff in Hz (none when unset), gliding to <see cref="LowPassEnd"/> over the whole layer.</summary>
    public float? LowPass { get; init; }
    public float? LowPassEnd { get; init; }

    public float? HighPass { get; init; }

    /// <summary>Band-pass centre in Hz, gliding to <see cref="BandPassEnd"/>, with its quality.</summary>
    public float? BandPass { get; init; }
    public float? BandPassEnd { get; init; }
    public float BandPassQ { get; init; } = 1f;

    /// <summary>Semitone steps of an arpeggio, one every <see cref="NoteStep"/> seconds; each note is a fresh tone.</summary>
    public IReadOnlyList<float> Notes { get; init; } = [0f];
    public float NoteStep { get; init; } = 0.08f;

    /// <summary>Level of each later note relative to the one before (a run that fades as it climbs).</summary>
    public float NoteFall { get; init; } = 1f;

    /// <summary>Second voice this many cents sharp, for shimmer (0: none).</summary>
    public float DetuneCents { get; init; }

    /// <summary>Seed of the noise, so a render is the same every time.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>Seconds of one note.</summary>
    public float NoteLength => Attack + Sustain + Decay;

    /// <summary>Seconds of the whole layer.</summary>
    public float Length => NoteLength + NoteStep * (Notes.Count - 1);
}

/// <summary>A layer of an effect, started after a delay at a level.</summary>
public readonly record struct EffectLayer(EffectParams Params, float Delay = 0f, float Gain = 1f);
