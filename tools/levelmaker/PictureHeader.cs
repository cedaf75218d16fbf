using System.Buffers.Binary;

namespace Glowboard.LevelMaker;

/// <summary>The kind and pixel size of a PNG or JPEG, read from its header alone.</summary>
public static class PictureHeader
{
    public enum Kind { None, Png, Jpeg }

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The picture's kind and size; kind <see cref="Kind.None"/> when it is neither; a size of 0 x 0 when the header is cut short.</summary>
    public static (Kind Kind, int Width, int Height) Read(Stream stream)
    {
        var head = new byte[24];
        var read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (read >= 8 && head.AsSpan(0, 8).SequenceEqual(PngSignature))
        {
            // The first chunk is IHDR: width and height, big-endian, right after its type.
            if (read < 24 || !head.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return (Kind.Png, 0, 0);
            return (Kind.Png, BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
        }
        if (read >= 3 && head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF)
        {
            stream.Position = 2;
            var (w, h) = JpegFrameSize(stream);
            return (Kind.Jpeg, w, h);
        }
        return (Kind.None, 0, 0);
    }

    /// <summary>Walks the JPEG's segments up to its frame header (SOFn), which holds the size.</summary>
    private static (int Width, int Height) JpegFrameSize(Stream stream)
    {
        Span<byte> two = stackalloc byte[2];
        Span<byte> frame = stackalloc byte[5];
        while (true)
        {
            var b = stream.ReadByte();
            if (b < 0) return (0, 0);
            if (b != 0xFF) continue;
            var marker = stream.ReadByte();
            while (marker == 0xFF) marker = stream.ReadByte();
            if (marker < 0) return (0, 0);
            // Markers without a length: stuffing, restarts, start and end of image.
            if (marker is 0x00 or 0x01 or (>= 0xD0 and <= 0xD9)) continue;
            if (stream.ReadAtLeast(two, 2, throwOnEndOfStream: false) < 2) return (0, 0);
            var length = BinaryPrimitives.ReadUInt16BigEndian(two);
            if (length < 2) return (0, 0);
            var isFrame = marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);
            if (isFrame)
            {
                if (stream.ReadAtLeast(frame, 5, throwOnEndOfStream: false) < 5) return (0, 0);
                return (BinaryPrimitives.ReadUInt16BigEndian(frame[3..]), BinaryPrimitives.ReadUInt16BigEndian(frame[1..]));
            }
            stream.Seek(length - 2, SeekOrigin.Current);
        }
    }
}
