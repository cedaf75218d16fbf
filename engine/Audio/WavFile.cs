/*
 * Converts audio clips to and from 16-bit PCM WAV bytes, in memory or on disk. Encoding lays down
 * one fixed header followed by the samples, while decoding walks the chunks, remembers the format
 * fields and returns at the first data chunk. The format chunk must therefore come before the
 * data. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Glowboard.Engine.Audio;

/// <summary>RIFF WAVE files of 16-bit PCM: what the device loads from memory, what tests listen to.</summary>
public static class WavFile
{
    private const int HeaderBytes = 44;

    /// <summary>The clip as a 16-bit PCM WAV file (samples beyond -1..1 are clipped).</summary>
    public static byte[] Encode(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var dataBytes = clip.Samples.Length * 2;
        var bytes = new byte[HeaderBytes + dataBytes];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span);
        // The RIFF size leaves out its own eight-byte preamble: 100 samples make 200 data bytes,
        // so 236 is written for a 244-byte file.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderBytes - 8 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE", span[8..]);
        Encoding.ASCII.GetBytes("fmt ", span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        var data = span[HeaderBytes..];
        for (var i = 0; i < clip.Samples.Length; i++)
        {
            var s = clip.Samples[i];
            // Clamp passes NaN through, so non-finite samples are turned into silence first;
            // infinities become 0 too, not full scale.
            var v = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
            // Scaling by 32767 keeps +1 within a short, where 32768 would not fit. Decode divides
            // by 32768, so a full-scale sample comes back as about 0.99997.
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }

    public static void Write(string path, AudioClip clip) => File.WriteAllBytes(path, Encode(clip));

    /// <summary>Reads a 16-bit PCM WAV file; throws <see cref="InvalidDataException"/> for anything else or a damaged one.</summary>
    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a WAVE file.");
        int channels = 0, rate = 0, bits = 0, format = 0;
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 4)..]);
            var body = at + 8;
            // A recorder that is stopped may leave the data size unwritten (0 or past the end): take what is there.
            var available = Math.Max(0, Math.Min(size <= 0 ? bytes.Length - body : size, bytes.Length - body));
            // A format chunk under 16 bytes is passed over, leaving the fields at zero, so a
            // following data chunk is refused.
            if (id.SequenceEqual("fmt "u8) && available >= 16)
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(bytes[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Also catches data that precedes its format, and ensures a non-zero channel count
                // for the remainder below.
                if (format != 1 || bits != 16 || channels is not (1 or 2) || rate <= 0)
                    throw new InvalidDataException($"{name}: only 16-bit PCM mono or stereo is read (format {format}, {bits} bits, {channels} channels).");
                // Drops a trailing partial frame: 10 stereo bytes are cut to 8, giving two frames
                // of two samples.
                var data = bytes.Slice(body, available - available % (2 * channels));
                var samples = new float[data.Length / 2];
                for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
                return new AudioClip(name, samples, rate, channels);
            }
            // The sum is taken as long because a huge declared size would overflow int and slip
            // past the check.
            if (size < 0 || body + (long)size > bytes.Length) break;
            // Chunks are padded to even length, so a size of 5 advances 6 bytes.
            at = body + size + (size & 1);
        }
        throw new InvalidDataException($"{name}: no sound data.");
    }

    public static AudioClip Read(string path) => Decode(File.ReadAllBytes(path), Path.GetFileName(path));
}
