namespace Game.Scripts.Audio;

/// <summary>The oscillator shapes of the effect synthesiser; the rounded ones keep the sounds soft.</summary>
public enum Waveform
{
    Sine,
    Triangle,

    /// <summary>A square with rounded edges (a driven sine): hollow, without the buzz of a hard square.</summary>
    SoftSquare,

    /// <summary>White noise, shaped by the filters.</summary>
    Noise,
}
