using Glowboard.Engine;
using Glowboard.Engine.Rendering;

namespace Game.Scripts.Scenery;

/// <summary>
/// The skies the sky key cycles through. The camera looks down, so what shows around a table is the lower half
/// of the sky: its nadir colour in the middle, warming to the horizon colour toward the screen's edges.
/// </summary>
public static class Skies
{
    public static List<Material> Build() =>
    [
        Sky("Dawn", top: new(0.98f, 0.78f, 0.6f), horizon: new(1f, 0.86f, 0.72f), bottom: new(0.93f, 0.58f, 0.56f)),
        Sky("Noon", top: new(0.36f, 0.62f, 0.95f), horizon: new(0.78f, 0.9f, 1f), bottom: new(0.42f, 0.7f, 0.96f)),
        Sky("Night", top: new(0.05f, 0.06f, 0.16f), horizon: new(0.3f, 0.22f, 0.45f), bottom: new(0.09f, 0.1f, 0.24f)),
    ];

    private static SkyMaterial Sky(string name, Color top, Color horizon, Color bottom) => new($"Sky_{name}")
    {
        TopColor = top,
        HorizonColor = horizon,
        BottomColor = bottom,
        Exponent = 0.35f,
    };
}
