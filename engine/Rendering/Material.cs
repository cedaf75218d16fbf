using System.Numerics;

namespace Glowboard.Engine.Rendering;

/// <summary>How a material reacts to light.</summary>
public enum Shading
{
    /// <summary>Key light, soft ambient and a glossy highlight; emission added on top.</summary>
    Lit,
    /// <summary>The colour (and texture) as they are: pictures, confetti, effects.</summary>
    Unlit,
}

/// <summary>
/// Surface description: a main colour and optional main texture (with tiling scale), an emission colour added
/// on top, and any other named colours. "_BaseColor" and "_Color" both name the main colour.
/// </summary>
public class Material
{
    public const string BaseColorProperty = "_BaseColor";
    public const string LegacyColorProperty = "_Color";
    public const string EmissionColorProperty = "_EmissionColor";

    // The main and emission colours are read by every draw and written by every flicker tween: plain fields.
    // Any other named colour lives in the dictionary, made when the first one is set.
    private Color _mainColor = Color.White;
    private Color _emissionColor = Color.Black;
    private Dictionary<string, Color>? _otherColors;

    public Material(string name = "Material")
    {
        Name = name;
    }

    /// <summary>A copy of another material (used for per-renderer instances).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        _mainColor = source._mainColor;
        _emissionColor = source._emissionColor;
        if (source._otherColors is not null) _otherColors = new Dictionary<string, Color>(source._otherColors, StringComparer.Ordinal);
        MainTexture = source.MainTexture;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        Shading = source.Shading;
        Glossiness = source.Glossiness;
    }

    public string Name { get; set; }

    public Color MainColor
    {
        get => _mainColor;
        set => _mainColor = value;
    }

    public Color EmissionColor
    {
        get => _emissionColor;
        set => _emissionColor = value;
    }

    public Texture2D? MainTexture { get; set; }

    /// <summary>Tiling of the main texture: texture coordinates are multiplied by it.</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    public Vector2 MainTextureOffset { get; set; } = Vector2.Zero;

    public Shading Shading { get; set; } = Shading.Lit;

    /// <summary>Strength of the specular highlight, 0 (matte) to 1 (glossy).</summary>
    public float Glossiness { get; set; } = 0.3f;

    public bool HasProperty(string name) =>
        ColorSlotOf(name) != ColorSlot.Other || _otherColors?.ContainsKey(name) == true;

    public Color GetColor(string name) => ColorSlotOf(name) switch
    {
        ColorSlot.Main => _mainColor,
        ColorSlot.Emission => _emissionColor,
        _ => _otherColors is not null && _otherColors.TryGetValue(name, out var c) ? c : Color.Black,
    };

    /// <summary>Sets a named colour; a name the material did not have yet becomes one of its properties.</summary>
    public void SetColor(string name, Color color)
    {
        switch (ColorSlotOf(name))
        {
            case ColorSlot.Main: _mainColor = color; break;
            case ColorSlot.Emission: _emissionColor = color; break;
            default: (_otherColors ??= new Dictionary<string, Color>(StringComparer.Ordinal))[name] = color; break;
        }
    }

    internal static ColorSlot ColorSlotOf(string name) => name switch
    {
        BaseColorProperty or LegacyColorProperty => ColorSlot.Main,
        EmissionColorProperty => ColorSlot.Emission,
        _ => ColorSlot.Other,
    };

    public override string ToString() => $"Material({Name})";
}

/// <summary>Where a named colour of a material lives.</summary>
internal enum ColorSlot : byte
{
    Main,
    Emission,
    Other,
}
