using Glowboard.Engine.Audio;

namespace Game.Scripts.Audio;

/// <summary>
/// The music of play: eight slow bars in F major (Fmaj7, Am7, Dm7, B♭maj7, Gm7, Am7, B♭maj7, Csus4 to C) on a soft
/// electric piano, a warm pad, a round bass, a sparse kalimba tune and a faint brush, in a small room. It is
/// rendered as the second of two passes, so the notes and the room that ring over the end of the loop are already
/// sounding at its start: the loop joins without a seam.
/// </summary>
public static class MusicLoop
{
    public const int SampleRate = 44100;
    public const double BeatsPerMinute = 72;
    public const int Bars = 8;
    public const int BeatsPerBar = 4;

    /// <summary>The loop's peak, leaving the effects room above it.</summary>
    public const float Peak = 0.5f;

    /// <summary>Seconds of the first pass rendered before the loop: longer than any note or the room rings.</summary>
    private const double WarmUpSeconds = 4;

    public static double BeatSeconds => 60 / BeatsPerMinute;
    public static double LoopSeconds => Bars * BeatsPerBar * BeatSeconds;

    // MIDI numbers, per bar: the pad's and piano's chord, the bass root.
    private static readonly int[][] Chords =
    [
        [57, 60, 64, 69], [57, 60, 64, 67], [57, 60, 62, 65], [58, 62, 65, 69],
        [58, 62, 65, 67], [57, 60, 64, 67], [58, 62, 65, 69], [60, 65, 67, 72],
    ];
    private static readonly int[] Roots = [41, 45, 50, 46, 43, 45, 46, 48];

    // The tune: (bar, beat, note, beats).
    private static readonly (int Bar, double Beat, int Note, double Length)[] Tune =
    [
        (0, 0, 81, 1), (0, 1, 79, 0.5), (0, 1.5, 77, 1.5), (0, 3, 72, 1),
        (1, 0, 76, 2), (1, 2, 79, 1), (1, 3, 76, 1),
        (2, 0, 74, 1), (2, 1, 77, 0.5), (2, 1.5, 81, 1.5), (2, 3, 79, 1),
        (3, 0, 77, 2), (3, 2, 74, 1.5), (3, 3.5, 72, 0.5),
        (4, 0, 74, 1), (4, 1, 77, 1), (4, 2, 79, 1), (4, 3, 82, 1),
        (5, 0, 81, 1.5), (5, 1.5, 79, 0.5), (5, 2, 76, 2),
        (6, 0, 77, 1), (6, 1, 81, 1), (6, 2, 84, 1), (6, 3, 81, 1),
        (7, 0, 79, 2), (7, 2, 77, 0.5), (7, 2.5, 76, 0.5), (7, 3, 72, 1),
    ];

    // The piano's broken chord: (beat, chord tone).
    private static readonly (double Beat, int Tone)[] PianoPattern = [(0, 0), (0.5, 2), (1, 1), (1.5, 3), (2, 0), (2.5, 2), (3, 1), (3.5, 3)];

    public static AudioClip Render()
    {
        var loop = (int)Math.Round(LoopSeconds * SampleRate);
        // Of the first pass only what still sounds at its end is needed: the notes that ring over and the room's tail.
        var mix = new Mixer(loop * 2, loop - (int)(WarmUpSeconds * SampleRate));
        var random = new Random(20270103);
        for (var pass = 0; pass < 2; pass++)
        {
            var offset = pass * LoopSeconds;
            for (var bar = 0; bar < Bars; bar++)
            {
                var barStart = offset + bar * BeatsPerBar * BeatSeconds;
                var chord = bar == 7 ? Chords[7] : Chords[bar];
                foreach (var note in chord) Pad(mix, barStart, BeatsPerBar * BeatSeconds, Hz(note), -0.2 + 0.13 * (note % 4));
                if (bar == 7) foreach (var note in new[] { 60, 64, 67, 72 }) Pad(mix, barStart + 2 * BeatSeconds, 2 * BeatSeconds, Hz(note), 0, 0.6);
                foreach (var (beat, tone) in PianoPattern)
                {
                    var notes = bar == 7 && beat >= 2 ? new[] { 60, 64, 67, 72 } : chord;
                    var velocity = 0.55 + 0.15 * random.NextDouble() - (beat % 1 == 0 ? 0 : 0.12);
                    Piano(mix, barStart + beat * BeatSeconds, Hz(notes[tone]), velocity, tone % 2 == 0 ? -0.25 : 0.25);
                }
                Bass(mix, barStart, 1.8 * BeatSeconds, Hz(Roots[bar]), 1);
                Bass(mix, barStart + 2.5 * BeatSeconds, 1.3 * BeatSeconds, Hz(Roots[bar] + (bar % 2 == 0 ? 7 : 12)), 0.75);
                for (var eighth = 0; eighth < BeatsPerBar * 2; eighth++)
                    Brush(mix, barStart + (eighth * 0.5 + 0.02 * random.NextDouble()) * BeatSeconds, eighth % 2 == 1 ? 1 : 0.55, random.Next());
            }
            foreach (var (bar, beat, note, beats) in Tune)
                Kalimba(mix, offset + (bar * BeatsPerBar + beat) * BeatSeconds, beats * BeatSeconds, Hz(note), 0.15);
        }
        return Master(mix, loop);
    }

    private static double Hz(int note) => 440 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Slow-rising detuned sines with a breath of triangle, swelling over the bar and fading into the next.</summary>
    private static void Pad(Mixer mix, double start, double length, double frequency, double pan, double gain = 1)
    {
        var attack = 0.9 * length / 4;
        var release = 1.4;
        mix.Add(start, length + release, pan, 0.045 * gain, t =>
        {
            var level = t < attack ? t / attack : t < length ? 1 : Math.Exp(-(t - length) * 3.2);
            var s = Math.Sin(2 * Math.PI * frequency * 0.997 * t) + Math.Sin(2 * Math.PI * frequency * 1.003 * t);
            s += 0.25 * Triangle(frequency * 2 * t);
            return s * level * (1 + 0.1 * Math.Sin(2 * Math.PI * 0.25 * t));
        });
    }

    /// <summary>Two-operator FM: a bell-like attack that mellows into a round tone.</summary>
    private static void Piano(Mixer mix, double start, double frequency, double velocity, double pan)
    {
        mix.Add(start, 2.4, pan, 0.07 * velocity, t =>
        {
            var index = 1.6 * Math.Exp(-t * 3.5) + 0.15;
            var modulator = Math.Sin(2 * Math.PI * frequency * t);
            var attack = Math.Min(1, t / 0.004);
            return Math.Sin(2 * Math.PI * frequency * t + index * modulator) * attack * Math.Exp(-t * 1.9);
        });
    }

    private static void Bass(Mixer mix, double start, double length, double frequency, double gain)
    {
        mix.Add(start, length + 0.35, 0, 0.13 * gain, t =>
        {
            var level = Math.Min(1, t / 0.012) * (t < length ? Math.Exp(-t * 0.9) : Math.Exp(-length * 0.9) * Math.Exp(-(t - length) * 12));
            var s = Math.Sin(2 * Math.PI * frequency * t) + 0.18 * Math.Sin(4 * Math.PI * frequency * t);
            return Math.Tanh(1.3 * s) * level;
        });
    }

    /// <summary>A struck tine: a sine with a fast-dying high overtone.</summary>
    private static void Kalimba(Mixer mix, double start, double length, double frequency, double pan)
    {
        mix.Add(start, Math.Max(length, 0.6) + 0.8, pan, 0.075, t =>
        {
            var attack = Math.Min(1, t / 0.002);
            return attack * (Math.Sin(2 * Math.PI * frequency * t) * Math.Exp(-t * 2.6) + 0.3 * Math.Sin(2 * Math.PI * frequency * 5.4 * t) * Math.Exp(-t * 28));
        });
    }

    /// <summary>A faint brushed tick of high noise.</summary>
    private static void Brush(Mixer mix, double start, double gain, int seed)
    {
        var random = new Random(seed);
        var high = Biquad.HighPass(6500, SampleRate);
        mix.Add(start, 0.09, 0.3, 0.018 * gain, t => high.Process((random.NextDouble() * 2 - 1) * Math.Exp(-t * 45)));
    }

    private static double Triangle(double phase)
    {
        phase -= Math.Floor(phase);
        return 1 - 4 * Math.Abs(phase - 0.5);
    }

    /// <summary>The room, a gentle top cut and soft limiting; the second pass is the loop.</summary>
    private static AudioClip Master(Mixer mix, int loop)
    {
        var left = mix.Left;
        var right = mix.Right;
        var room = new Reverb(SampleRate, 0.8, 0.35);
        var toneL = Biquad.LowPass(7000, SampleRate);
        var toneR = Biquad.LowPass(7000, SampleRate);
        var outL = new double[loop];
        var outR = new double[loop];
        for (var i = mix.SkipBefore; i < left.Length; i++)
        {
            var (wetL, wetR) = room.Process((left[i] + right[i]) * 0.5);
            var l = toneL.Process(left[i] + 0.32 * wetL);
            var r = toneR.Process(right[i] + 0.32 * wetR);
            if (i < loop) continue;
            outL[i - loop] = l;
            outR[i - loop] = r;
        }
        var max = 1e-9;
        for (var i = 0; i < loop; i++) max = Math.Max(max, Math.Max(Math.Abs(outL[i]), Math.Abs(outR[i])));
        var drive = 1.2 / max;
        var scale = Peak / Math.Tanh(1.2);
        var samples = new float[loop * 2];
        for (var i = 0; i < loop; i++)
        {
            samples[2 * i] = (float)(Math.Tanh(outL[i] * drive) * scale);
            samples[2 * i + 1] = (float)(Math.Tanh(outR[i] * drive) * scale);
        }
        return new AudioClip("music", samples, SampleRate, 2);
    }

    /// <summary>The two channels being rendered; voices that end before <see cref="SkipBefore"/> are left out.</summary>
    private sealed class Mixer(int frames, int skipBefore)
    {
        public double[] Left { get; } = new double[frames];
        public double[] Right { get; } = new double[frames];
        public int SkipBefore { get; } = Math.Max(0, skipBefore);

        public void Add(double start, double length, double pan, double gain, Func<double, double> voice)
        {
            var first = (int)Math.Round(start * SampleRate);
            var count = (int)Math.Ceiling(length * SampleRate);
            if (first + count < SkipBefore) return;
            var l = gain * Math.Sqrt(0.5 * (1 - pan));
            var r = gain * Math.Sqrt(0.5 * (1 + pan));
            for (var i = 0; i < count; i++)
            {
                var at = first + i;
                if (at >= Left.Length) break;
                var s = voice((double)i / SampleRate);
                Left[at] += s * l;
                Right[at] += s * r;
            }
        }
    }
}
