namespace Glowboard.Engine.Audio;

/// <summary>A sound in memory: interleaved samples from -1 to 1 at a sample rate, mono or stereo.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip needs a positive sample rate.");
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip is mono or stereo.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    /// <summary>Interleaved: left, right, left, ... for stereo.</summary>
    public float[] Samples { get; }

    public int SampleRate { get; }
    public int Channels { get; }

    public int Frames => Samples.Length / Channels;

    /// <summary>Seconds at normal pitch.</summary>
    public double Length => (double)Frames / SampleRate;

    /// <summary>The largest absolute sample.</summary>
    public float Peak()
    {
        var peak = 0f;
        foreach (var s in Samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    /// <summary>Root mean square over the whole clip.</summary>
    public double Rms()
    {
        if (Samples.Length == 0) return 0;
        double sum = 0;
        foreach (var s in Samples) sum += (double)s * s;
        return Math.Sqrt(sum / Samples.Length);
    }

    /// <summary>True when every sample is a finite number within -1..1, so a device can take it as it is.</summary>
    public bool IsPlayable()
    {
        if (Frames == 0) return false;
        foreach (var s in Samples)
            if (!float.IsFinite(s) || s > 1f || s < -1f) return false;
        return true;
    }
}
