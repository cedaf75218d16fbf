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

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(string name = "Material")
    {
        Name = name;
        _colors[BaseColorProperty] = Color.White;
        _colors[EmissionColorProperty] = Color.Black;
    }

    /// <summary>A copy of another material (used for per-renderer instances).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        MainTexture = source.MainTexture;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        Shading = source.Shading;
        Glossiness = source.Glossiness;
    }

    public string Name { get; set; }

    public Color MainColor
    {
        get => _colors[BaseColorProperty];
        set => _colors[BaseColorProperty] = value;
    }

    public Color EmissionColor
    {
        get => _colors[EmissionColorProperty];
        set => _colors[EmissionColorProperty] = value;
    }

    public Texture2D? MainTexture { get; set; }

    /// <summary>Tiling of the main texture: texture coordinates are multiplied by it.</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    public Vector2 MainTextureOffset { get; set; } = Vector2.Zero;

    public Shading Shading { get; set; } = Shading.Lit;

    /// <summary>Strength of the specular highlight, 0 (matte) to 1 (glossy).</summary>
    public float Glossiness { get; set; } = 0.3f;

    public bool HasProperty(string name) => _colors.ContainsKey(Canonical(name));

    public Color GetColor(string name) => _colors.TryGetValue(Canonical(name), out var c) ? c : Color.Black;

    /// <summary>Sets a named colour; a name the material did not have yet becomes one of its properties.</summary>
    public void SetColor(string name, Color color) => _colors[Canonical(name)] = color;

    private static string Canonical(string name) => name == LegacyColorProperty ? BaseColorProperty : name;

    public override string ToString() => $"Material({Name})";
}
