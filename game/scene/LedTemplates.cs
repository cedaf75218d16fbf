using Game.Scripts.Behaviours;
using Game.Scripts.Content;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;

namespace Game.Scripts.Scene;

/// <summary>One LED template per colour, shared by the palette, the indicator and the sockets.</summary>
public static class LedTemplates
{
    /// <summary>The bulb is a little see-through until it is placed in the indicator or the picker.</summary>
    public const float BulbAlpha = 0.85f;

    public static Dictionary<LedColor, LedBehaviour> Build(LedColorConfig colors)
    {
        var templates = new Dictionary<LedColor, LedBehaviour>();
        foreach (var color in Enum.GetValues<LedColor>())
        {
            var look = colors.Looks[color];
            var root = SceneObject.CreateTemplate($"Led_{color}");
            new SceneObject("Tail", root.Transform).AddComponent<TailAnimator>();
            var renderer = root.AddComponent<LedRenderer>();
            renderer.SharedMaterial = new Material($"LedBulb_{color}")
            {
                MainColor = look.Display.WithAlpha(BulbAlpha),
                EmissionColor = Color.Black,
                Glossiness = 0.9f,
            };
            var led = root.AddComponent<LedBehaviour>();
            led._ledColor = color;
            led._flickerColor = look.Glow;
            led._skinnedMeshRenderer = renderer;
            templates[color] = led;
        }
        return templates;
    }
}
