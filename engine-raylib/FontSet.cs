using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Glowboard.Engine.Raylib;

/// <summary>
/// The bundled bold font, rasterised at a few sizes so any text is drawn from an atlas at least as large as it
/// (crisp at every window size). Covers Latin-1 and the few symbols the game shows.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private static readonly int[] AtlasSizes = [20, 40, 80, 144];
    private readonly Font[] _fonts;
    private readonly Dictionary<(string, int), float> _widths = new();

    public FontSet(string? path)
    {
        var codepoints = Codepoints();
        _fonts = new Font[AtlasSizes.Length];
        for (var i = 0; i < AtlasSizes.Length; i++)
        {
            var font = path is not null && File.Exists(path) ? Rl.LoadFontEx(path, AtlasSizes[i], codepoints, codepoints.Length) : Rl.GetFontDefault();
            if (!Rl.IsFontValid(font)) font = Rl.GetFontDefault();
            Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _fonts[i] = font;
        }
        IsBundled = path is not null && File.Exists(path);
    }

    public bool IsBundled { get; }

    /// <summary>The atlas to draw text of the given pixel size from.</summary>
    public Font For(float pixelSize)
    {
        for (var i = 0; i < AtlasSizes.Length; i++)
            if (AtlasSizes[i] >= pixelSize * 0.9f) return _fonts[i];
        return _fonts[^1];
    }

    public const float Spacing = 0.02f;

    /// <summary>Width in pixels of one line of text at a pixel size; cached per text and atlas.</summary>
    public float Measure(string text, float pixelSize)
    {
        var font = For(pixelSize);
        var key = (text, font.BaseSize);
        if (!_widths.TryGetValue(key, out var unit))
        {
            unit = Rl.MeasureTextEx(font, text, font.BaseSize, font.BaseSize * Spacing).X / font.BaseSize;
            if (_widths.Count > 4096) _widths.Clear();
            _widths[key] = unit;
        }
        return unit * pixelSize;
    }

    public void Draw(string text, Vector2 topLeft, float pixelSize, Raylib_cs.Color color) =>
        Rl.DrawTextEx(For(pixelSize), text, topLeft, pixelSize, pixelSize * Spacing, color);

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        // Punctuation and symbols the screens use.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192, 0x2605, 0x2713, 0x00D7]);
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        var defaultId = Rl.GetFontDefault().Texture.Id;
        foreach (var f in _fonts)
            if (f.Texture.Id != defaultId) Rl.UnloadFont(f);
    }
}
