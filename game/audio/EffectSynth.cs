/*
 * Turns a list of layers into one mono sample array. Render sizes the mix by the layer that ends
 * last, then gives each layer its own buffer, where RenderNote adds the notes, Filter shapes them
 * together and the result is summed into the mix. Finish comes last, because the end ramps and the
 * peak apply to the sum of the layers. Nothing is kept between calls, and the noise is seeded from
 * the parameters, so the same input renders the same samples.
 */
namespace Game.Scripts.Audio;

/// <summary>
/// Renders effects from their parameters into samples: each layer's notes are synthesised, filtered and mixed; the
/// result starts and ends on silence (short ramps, so it never clicks) and is scaled to a chosen peak.
/// </summary>
public static class EffectSynth
{
    /// <summary>Milliseconds of the ramps at both ends.</summary>
    private const double EdgeRampIn = 0.001, EdgeRampOut = 0.006;

    /// <summary>-60 dB, as a factor of the decay time in the exponent.</summary>
    private const double SixtyDecibels = 6.907755;

    public static float[] Render(IReadOnlyList<EffectLayer> layers, int sampleRate, float peak)
    {
        ArgumentNullException.ThrowIfNull(layers);
        var total = 0;
        // The largest end time wins, not the sum, since layers overlap. An empty list gives an
        // empty array.
        foreach (var layer in layers) total = Math.Max(total, (int)Math.Ceiling((layer.Delay + layer.Params.Length) * sampleRate));
        var mix = new double[total];
        foreach (var layer in layers)
        {
            var p = layer.Params;
            var start = (int)Math.Round(layer.Delay * sampleRate);
            // The buffer reaches from this layer's start to the end of the whole effect, so
            // filters can ring on after its last note.
            var buffer = new double[total - start];
            var level = (double)layer.Gain;
            for (var n = 0; n < p.Notes.Count; n++)
            {
                var at = (int)Math.Round(n * p.NoteStep * sampleRate);
                // Notes add up, so a long one sounds on under the next. With NoteStep 0.07,
                // NoteFall 0.9 and gain 1, the third note starts at sample 6174 with level 0.81.
                // The seed differs per note so their noise does not repeat.
                RenderNote(p, p.Notes[n], level, p.Seed + n * 7919, buffer.AsSpan(at), sampleRate);
                level *= p.NoteFall;
            }
            Filter(p, buffer, sampleRate);
            for (var i = 0; i < buffer.Length; i++) mix[start + i] += buffer[i];
        }
        return Finish(mix, sampleRate, peak);
    }

    private static void RenderNote(EffectParams p, float semitones, double level, int seed, Span<double> into, int rate)
    {
        var length = Math.Min(into.Length, (int)Math.Ceiling(p.NoteLength * rate));
        var shift = Math.Pow(2, semitones / 12.0);
        var f0 = p.Frequency * shift;
        var f1 = (p.FrequencyEnd ?? p.Frequency) * shift;
        var random = new Random(seed);
        var partials = p.Partials.Count;
        var voices = p.DetuneCents != 0 ? 2 : 1;
        Span<double> phases = stackalloc double[partials * voices];
        // Phases count cycles from 0 to 1. Sines start at zero, other waves at a random point.
        for (var k = 0; k < phases.Length; k++) phases[k] = random.NextDouble() * (p.Wave == Waveform.Sine ? 0 : 1);
        var detune = Math.Pow(2, p.DetuneCents / 1200.0);
        double tremoloPhase = 0;
        for (var i = 0; i < length; i++)
        {
            var t = (double)i / rate;
            // Equal times give equal pitch ratios: from 760 to 300 Hz over 0.03 s, the midpoint is
            // about 477 Hz. Both ends must be above zero.
            var frequency = p.SlideSeconds > 0 && t < p.SlideSeconds ? f0 * Math.Pow(f1 / f0, t / p.SlideSeconds) : f1;
            if (p.VibratoSemitones != 0) frequency *= Math.Pow(2, p.VibratoSemitones * Math.Sin(2 * Math.PI * p.VibratoRate * t) / 12.0);
            double sample = 0;
            if (p.Wave == Waveform.Noise)
            {
                sample = (random.NextDouble() * 2 - 1) * Envelope(p, t, 1);
            }
            else
            {
                for (var k = 0; k < partials; k++)
                {
                    var partial = p.Partials[k];
                    var envelope = Envelope(p, t, partial.DecayShare);
                    // A skipped partial also keeps its phase. Overtones with a small DecayShare
                    // get here well before the note ends, which saves their oscillators.
                    if (envelope < 1e-6) continue;
                    for (var v = 0; v < voices; v++)
                    {
                        ref var phase = ref phases[k * voices + v];
                        sample += partial.Gain * envelope * Oscillator(p.Wave, phase) / voices;
                        // The phase is accumulated rather than computed from t, so glide and
                        // vibrato bend the pitch without jumps in the wave.
                        phase += frequency * partial.Ratio * (v == 0 ? 1 : detune) / rate;
                        phase -= Math.Floor(phase);
                    }
                }
                // This noise has its own decay from the note's first sample and bypasses Envelope,
                // so it is heard at once, before the attack has risen.
                if (p.NoiseShare > 0) sample += p.NoiseShare * (random.NextDouble() * 2 - 1) * Math.Exp(-SixtyDecibels * t / Math.Max(p.NoiseDecay, 1e-4));
            }
            if (p.TremoloDepth > 0)
            {
                var rateNow = p.TremoloRate * (1 + p.TremoloJitter * (random.NextDouble() * 2 - 1));
                tremoloPhase += rateNow / rate;
                // The factor moves between 1 - TremoloDepth and 1: a depth of 0.55 swings the
                // level from 0.45 to 1.
                sample *= 1 - p.TremoloDepth * (0.5 + 0.5 * Math.Sin(2 * Math.PI * tremoloPhase));
            }
            into[i] += sample * level;
        }
    }

    /// <summary>Level of a partial at time t: a smooth attack, a sustain with its punch, then an exponential decay.</summary>
    private static double Envelope(EffectParams p, double t, float decayShare)
    {
        // With a zero attack or sustain its branch is never taken, so neither division can be by
        // zero.
        if (t < p.Attack)
        {
            var x = t / p.Attack;
            return x * x * (3 - 2 * x);
        }
        t -= p.Attack;
        if (t < p.Sustain) return 1 + p.Punch * (1 - t / p.Sustain);
        t -= p.Sustain;
        // The share shortens the decay: 0.09 s at a share of 0.4 falls to a thousandth after 0.036
        // s. The floor keeps the divisor above zero.
        var decay = Math.Max(p.Decay * decayShare, 1e-4);
        return Math.Exp(-SixtyDecibels * t / decay);
    }

    /// <summary>
    /// Expects a phase in 0..1, which the triangle relies on, and returns values within -1..1; the
    /// division brings the soft square's peak back to 1.
    /// </summary>
    private static double Oscillator(Waveform wave, double phase) => wave switch
    {
        Waveform.Triangle => 1 - 4 * Math.Abs(phase - 0.5),
        Waveform.SoftSquare => Math.Tanh(2.5 * Math.Sin(2 * Math.PI * phase)) / Math.Tanh(2.5),
        _ => Math.Sin(2 * Math.PI * phase),
    };

    private static void Filter(EffectParams p, double[] buffer, int rate)
    {
        const int block = 32;
        if (p.HighPass is { } high)
        {
            var hp = Biquad.HighPass(high, rate);
            for (var i = 0; i < buffer.Length; i++) buffer[i] = hp.Process(buffer[i]);
        }
        if (p.LowPass is { } low)
        {
            var end = p.LowPassEnd ?? low;
            var lp = Biquad.LowPass(low, rate);
            for (var i = 0; i < buffer.Length; i++)
            {
                // Coefficients are refreshed only every 32 samples, to spare the trigonometry. The
                // filter's history carries over, so the steps stay small.
                if (i % block == 0 && end != low) lp.SetLowPass(Glide(low, end, (double)i / buffer.Length), rate);
                buffer[i] = lp.Process(buffer[i]);
            }
        }
        if (p.BandPass is { } centre)
        {
            var end = p.BandPassEnd ?? centre;
            var bp = Biquad.BandPass(centre, rate, p.BandPassQ);
            for (var i = 0; i < buffer.Length; i++)
            {
                if (i % block == 0 && end != centre) bp.SetBandPass(Glide(centre, end, (double)i / buffer.Length), rate, p.BandPassQ);
                buffer[i] = bp.Process(buffer[i]);
            }
        }
    }

    private static double Glide(double from, double to, double x) => from * Math.Pow(to / from, x);

    private static float[] Finish(double[] mix, int rate, float peak)
    {
        // The ramp constants are used as seconds: at 44100 they give 44 samples in and 264 out.
        // Ramping precedes the peak search so that the finished samples, not the unramped ones,
        // reach the chosen peak.
        var rampIn = Math.Min(mix.Length, (int)(EdgeRampIn * rate));
        var rampOut = Math.Min(mix.Length, (int)(EdgeRampOut * rate));
        for (var i = 0; i < rampIn; i++) mix[i] *= (double)i / rampIn;
        for (var i = 0; i < rampOut; i++) mix[mix.Length - 1 - i] *= (double)i / rampOut;
        var max = 0.0;
        foreach (var s in mix) max = Math.Max(max, Math.Abs(s));
        // Silence stays silent instead of dividing by zero.
        var scale = max > 0 ? peak / max : 0;
        var samples = new float[mix.Length];
        for (var i = 0; i < mix.Length; i++) samples[i] = (float)(mix[i] * scale);
        return samples;
    }
}
