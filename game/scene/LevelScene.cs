using Game.Scripts.Behaviours;
using Game.Scripts.Behaviours.UI;
using Game.Scripts.Content;
using Game.Scripts.Helpers;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;

namespace Game.Scripts.Scene;

/// <summary>The scene a level plays in, as built by <see cref="LevelSceneBuilder"/>.</summary>
public sealed class LevelScene
{
    public required LevelContent Content { get; init; }
    public required Camera Camera { get; init; }
    public required ColorDetector Detector { get; init; }
    public required UIColorSwitcher Picker { get; init; }
    public required InputController Input { get; init; }
    public required ConfettiBehaviour Confetti { get; init; }
    public required IReadOnlyDictionary<LedColor, LedBehaviour> LedTemplates { get; init; }

    /// <summary>The bar with the colour entries; shown while a level is played, hidden when the sweep begins.</summary>
    public required SceneObject ColorPickerBar { get; init; }
}
