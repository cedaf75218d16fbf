using Game.Scripts.Audio;
using Glowboard.Engine.Audio;

namespace Glowboard.Game.Tests.Audio;

public sealed class MusicLoopTests
{
    private static readonly Lazy<AudioClip> Loop = new(MusicLoop.Render);

    [Fact]
    public void The_loop_is_eight_slow_bars_of_stereo_below_the_effects_and_never_quiet_for_long()
    {
        var music = Loop.Value;
        Assert.Equal((2, MusicLoop.SampleRate), (music.Channels, music.SampleRate));
        Assert.Equal(8 * 4 * 60 / 72.0, music.Length, 2);
        Assert.InRange(music.Peak(), 0.3f, MusicLoop.Peak + 0.001f);
        Assert.InRange(20 * Math.Log10(music.Rms()), -26, -12);
        // Every half second has something sounding: a calm bed, not bursts and gaps.
        var half = music.SampleRate;
        for (var at = 0; at + half <= music.Samples.Length; at += half)
        {
            var rms = Math.Sqrt(music.Samples.AsSpan(at, half).ToArray().Average(s => (double)s * s));
            Assert.True(rms > 0.01, $"nearly silent at {at / 2.0 / music.SampleRate:0.0} s");
        }
    }

    [Fact]
    public void The_end_runs_into_the_start_without_a_jump()
    {
        var s = Loop.Value.Samples;
        // Steps between neighbouring samples of a channel inside the loop; the seam's must be an ordinary one.
        var steps = new float[s.Length - 2];
        for (var i = 2; i < s.Length; i++) steps[i - 2] = MathF.Abs(s[i] - s[i - 2]);
        Array.Sort(steps);
        var usual = steps[(int)(steps.Length * 0.99)];
        for (var channel = 0; channel < 2; channel++)
        {
            var seam = MathF.Abs(s[channel] - s[s.Length - 2 + channel]);
            Assert.True(seam <= usual, $"channel {channel}: a step of {seam} at the seam, where 99 % of steps inside are at most {usual}");
        }
        // The room and the long notes ring across the seam: the start is not silent.
        Assert.True(MathF.Abs(s[0]) + MathF.Abs(s[2]) + MathF.Abs(s[4]) > 1e-4f);
    }
}
