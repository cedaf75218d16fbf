using Glowboard.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>Turns a sampled picture colour into an LED colour by per-channel ranges, tried in list order.</summary>
public sealed class ColorDetector : Behaviour
{
    /// <summary>The colour of any pixel that no range accepts.</summary>
    public const LedColor Fallback = LedColor.WHITE;

    private static ColorDetector? _instance;

    internal List<ColorDetectorData> _colorDatas = new();

    /// <summary>The registered detector, looked up in the scene (inactive objects too) when it is missing or gone.</summary>
    public static ColorDetector? Instance
    {
        get
        {
            if (!Exists(_instance)) _instance = FindObjectOfType<ColorDetector>(includeInactive: true);
            return _instance;
        }
    }

    protected override void Awake()
    {
        _instance = this;
    }

    public static LedColor GetLedColorByRGB(int r, int g, int b)
    {
        var detector = Instance;
        return detector is null ? Fallback : Detect(detector._colorDatas, r, g, b);
    }

    /// <summary>The first record that accepts the colour gives it; none gives the fallback.</summary>
    public static LedColor Detect(IReadOnlyList<ColorDetectorData> ranges, int r, int g, int b)
    {
        foreach (var data in ranges)
            if (data.Matches(r, g, b)) return data.LedColor;
        return Fallback;
    }
}
