/*
 * Checks WavFile by encoding clips to bytes and decoding them again, partly after altering the
 * bytes in between. The altered cases rely on the plain 44-byte WAV header, with the sample size
 * in bits at byte 34 and the data length at byte 40.
 */
using Glowboard.Engine.Audio;

namespace Glowboard.Engine.Tests.Audio;

public sealed class WavFileTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_clip_written_and_read_back_keeps_its_rate_channels_and_samples_to_16_bits(int channels)
    {
        var samples = Enumerable.Range(0, 2000).Select(i => 0.9f * MathF.Sin(i * 0.05f)).ToArray();
        var clip = new AudioClip("tone", samples, 22050, channels);
        var back = WavFile.Decode(WavFile.Encode(clip), "tone.wav");
        // The 2000 samples are interleaved, so two channels make 1000 frames.
        Assert.Equal((22050, channels, 2000 / channels), (back.SampleRate, back.Channels, back.Frames));
        // One 16-bit step is about 0.00003, so the tolerance covers rounding but not a lost bit or
        // two more.
        Assert.All(samples.Zip(back.Samples), p => Assert.Equal(p.First, p.Second, 0.0001f));
    }

    [Fact]
    public void Samples_beyond_full_scale_are_clipped_on_writing()
    {
        var back = WavFile.Decode(WavFile.Encode(new AudioClip("loud", [2f, -2f, float.NaN], 8000)), "loud.wav");
        // Writing limits to 1 and scales by 32767, reading divides by 32768, so full scale comes
        // back slightly under 1; NaN is written as 0.
        Assert.Equal([32767 / 32768f, -32767 / 32768f, 0f], back.Samples);
    }

    [Fact]
    public void A_recording_whose_length_was_never_filled_in_is_read_to_its_end()
    {
        var bytes = WavFile.Encode(new AudioClip("rec", new float[100], 8000));
        // A recorder stopped by a signal leaves its placeholder sizes.
        BitConverter.GetBytes(0).CopyTo(bytes, 40);
        Assert.Equal(100, WavFile.Decode(bytes, "rec.wav").Frames);
    }

    /// <summary>
    /// The cut at 36 bytes ends just before the data chunk's header.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged() => new()
    {
        { "empty", [] },
        { "not RIFF", "RIFX\0\0\0\0WAVE"u8.ToArray() },
        { "no data", WavFile.Encode(new AudioClip("x", [0.1f], 8000))[..36] },
        { "8-bit", EightBit() },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_is_refused_with_its_name(string what, byte[] bytes)
    {
        var error = Assert.Throws<InvalidDataException>(() => WavFile.Decode(bytes, "bad.wav"));
        Assert.StartsWith("bad.wav: ", error.Message, StringComparison.Ordinal);
        _ = what;
    }

    private static byte[] EightBit()
    {
        var bytes = WavFile.Encode(new AudioClip("x", [0.1f, 0.2f], 8000));
        // Changes only the declared sample size; the samples stay 16-bit.
        bytes[34] = 8;
        return bytes;
    }
}
