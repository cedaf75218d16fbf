using System.Globalization;
using SkiaSharp;

namespace Glowboard.LevelMaker;

/// <summary>
/// Reads a PNG or JPEG. The size comes from the file's header first, so a picture too large for memory is
/// refused before any pixel is decoded.
/// </summary>
public static class PictureReader
{
    public const long MaxPixels = 64_000_000;

    public static Picture Read(string path)
    {
        var file = Path.GetFileName(path);
        FileStream stream;
        try
        {
            stream = File.OpenRead(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new LevelMakerException($"cannot read the picture '{path}': {ex.Message}");
        }
        using (stream)
        {
            // The decoder would take other formats too; the header keeps to the two that are promised, and gives
            // the size before a single pixel is decoded.
            var (kind, width, height) = PictureHeader.Read(stream);
            if (kind == PictureHeader.Kind.None) throw new LevelMakerException($"'{file}' is not a PNG or JPEG picture");
            if ((long)width * height > MaxPixels)
                throw new LevelMakerException(string.Format(CultureInfo.InvariantCulture,
                    "'{0}' is {1}x{2} pixels ({3:0.#} megapixels); pictures over {4} megapixels are refused: scale it down first",
                    file, width, height, (long)width * height / 1e6, MaxPixels / 1_000_000));
            stream.Position = 0;
            using var codec = SKCodec.Create(stream, out var result);
            if (codec is null) throw new LevelMakerException($"'{file}' cannot be read as a picture ({result}): it is damaged or not really a {kind.ToString().ToUpperInvariant()}");
            if ((codec.Info.Width, codec.Info.Height) != (width, height) || width <= 0 || height <= 0)
                throw new LevelMakerException($"'{file}' is damaged: its header does not agree with itself about its size");
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            var pixels = new byte[(long)width * height * 4];
            SKCodecResult decoded;
            unsafe
            {
                fixed (byte* p = pixels) decoded = codec.GetPixels(info, (IntPtr)p);
            }
            if (decoded != SKCodecResult.Success)
                throw new LevelMakerException($"'{file}' cannot be decoded ({decoded}): it is damaged or cut short");
            return new Picture(width, height, pixels);
        }
    }
}
