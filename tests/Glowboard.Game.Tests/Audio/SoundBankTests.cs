using Game.Scripts.Audio;
using Glowboard.Engine.Audio;
using Glowboard.TestSupport;

namespace Glowboard.Game.Tests.Audio;

/// <summary>
/// Every effect rendered to a WAV file and read back as a listener's tool would: it lasts as long as its moment
/// wants, never clips, is loud enough to hear without shouting, and starts and ends on silence (no click).
/// </summary>
public sealed class SoundBankTests
{
    // Seconds, shortest and longest, for what each moment is: a tick, a pop, a chime, a scrape.
    public static TheoryData<SoundCue, double, double> Lengths() => new()
    {
        { SoundCue.Pick, 0.03, 0.15 },
        { SoundCue.Seat, 0.05, 0.2 },
        { SoundCue.ColorComplete, 0.6, 1.8 },
        { SoundCue.Help, 0.25, 0.8 },
        { SoundCue.Sweep, 1.2, 3 },
        { SoundCue.Patter, 0.015, 0.1 },
        { SoundCue.Reveal, 0.8, 2.2 },
        { SoundCue.Confetti, 0.3, 1.2 },
        { SoundCue.Coin, 0.08, 0.4 },
        { SoundCue.Claim, 0.3, 1.2 },
        { SoundCue.Click, 0.02, 0.12 },
        { SoundCue.PanelOpen, 0.15, 0.6 },
        { SoundCue.PanelClose, 0.15, 0.6 },
    };

    [Fact]
    public void Every_cue_has_a_sound_and_a_length_to_meet()
    {
        Assert.Equal(SoundBank.Cues.Order(), Lengths().Select(row => row.Data.Item1).Order());
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void An_effect_written_to_a_wav_file_has_its_length_no_clipping_a_fair_loudness_and_quiet_ends(SoundCue cue, double shortest, double longest)
    {
        using var temp = new TempDirectory("glowboard-sounds");
        var path = temp.File($"{cue}.wav");
        WavFile.Write(path, new AudioClip(cue.ToString(), SoundBank.Samples(cue), SoundBank.SampleRate));
        var clip = WavFile.Read(path);

        Assert.Equal((SoundBank.SampleRate, 1), (clip.SampleRate, clip.Channels));
        Assert.InRange(clip.Length, shortest, longest);
        // Below full scale with headroom for several at once, and not so faint that it is lost.
        Assert.InRange(clip.Peak(), 0.3f, 0.8f);
        var rmsDb = 20 * Math.Log10(clip.Rms());
        Assert.InRange(rmsDb, -30, -12);
        // The first and last milliseconds are near silence: no click where the sound starts or stops.
        var edge = SoundBank.SampleRate / 1000;
        Assert.All(clip.Samples[..(edge / 4)], s => Assert.InRange(s, -0.05f, 0.05f));
        Assert.All(clip.Samples[^edge..], s => Assert.InRange(s, -0.05f, 0.05f));
        // Mostly on one side of zero would be a thump in the speaker, not a sound.
        Assert.InRange(clip.Samples.Average(), -0.02, 0.02);
    }

    [Fact]
    public void A_render_is_the_same_every_time()
    {
        var design = SoundBank.DesignOf(SoundCue.Sweep);
        Assert.Equal(EffectSynth.Render(design.Layers, SoundBank.SampleRate, design.Peak), EffectSynth.Render(design.Layers, SoundBank.SampleRate, design.Peak));
    }

    [Fact]
    public void A_seat_pop_falls_in_pitch_and_sits_low_so_it_sounds_soft_not_shrill()
    {
        var samples = SoundBank.Samples(SoundCue.Seat);
        // Zero crossings per second early on and later: the pitch drops as the bulb seats.
        var early = Crossings(samples.AsSpan(0, SoundBank.SampleRate / 100));
        var late = Crossings(samples.AsSpan(SoundBank.SampleRate / 25, SoundBank.SampleRate / 100));
        Assert.True(early > late, $"{early} crossings early, {late} late");
        Assert.InRange(late * 100 / 2, 150, 600);
    }

    private static int Crossings(ReadOnlySpan<float> samples)
    {
        var n = 0;
        for (var i = 1; i < samples.Length; i++)
            if (samples[i - 1] < 0 != samples[i] < 0) n++;
        return n;
    }
}
