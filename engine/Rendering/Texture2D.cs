namespace Glowboard.Engine.Rendering;

public enum FilterMode
{
    /// <summary>Nearest texel: crisp pixel art.</summary>
    Point,
    Bilinear,
}

public enum TextureWrapMode
{
    Clamp,
    Repeat,
}

/// <summary>
/// An RGBA texture kept in memory, readable and writable by the CPU. Pixels are addressed by column x
/// (0 at the left) and row y (0 at the BOTTOM), the way texture coordinates run: texture coordinate (0, 0)
/// is the bottom-left texel. Writes become visible to the GPU after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D
{
    // Row-major, row 0 first (the bottom row), 4 bytes per texel.
    private readonly byte[] _pixels;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size; got {width} × {height}.");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>How reads and texture coordinates outside the texture behave. Clamp keeps edges from bleeding.</summary>
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    public bool IsReadable => true;

    /// <summary>Bumped by <see cref="Apply"/>; the window re-uploads the texture when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>The texel at column x, row y (row 0 at the bottom); outside coordinates follow <see cref="WrapMode"/>.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = Offset(x, y);
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = Offset(x, y);
        var (r, g, b, a) = color.ToBytes();
        _pixels[i] = r;
        _pixels[i + 1] = g;
        _pixels[i + 2] = b;
        _pixels[i + 3] = a;
    }

    /// <summary>Every texel, bottom row first.</summary>
    public Color[] GetPixels()
    {
        var result = new Color[Width * Height];
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) result[y * Width + x] = GetPixel(x, y);
        return result;
    }

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Width * Height) throw new ArgumentException($"Expected {Width * Height} colours, got {colors.Length}.");
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) SetPixel(x, y, colors[y * Width + x]);
    }

    public void Fill(Color color)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) SetPixel(x, y, color);
    }

    /// <summary>Marks the CPU copy as the one to draw.</summary>
    public void Apply() => Version++;

    /// <summary>RGBA bytes, bottom row first: the order texture coordinates expect.</summary>
    internal ReadOnlySpan<byte> PixelBytes => _pixels;

    private int Offset(int x, int y)
    {
        if (WrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % Width) + Width) % Width;
            y = ((y % Height) + Height) % Height;
        }
        else
        {
            x = Math.Clamp(x, 0, Width - 1);
            y = Math.Clamp(y, 0, Height - 1);
        }
        return (y * Width + x) * 4;
    }
}
