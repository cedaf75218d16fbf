using Game.Scripts.Behaviours;
using Game.Scripts.Behaviours.UI;
using Game.Scripts.Content;
using Game.Scripts.Helpers;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.UI;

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

    /// <summary>The sockets still empty per colour, shown on the palette entries.</summary>
    public required PaletteCounts Counts { get; init; }

    public required SocketHighlight Highlight { get; init; }

    public required SocketHelp Help { get; init; }

    /// <summary>The help button at the right end of the palette bar.</summary>
    public required Button HelpButton { get; init; }

    /// <summary>The camera's zoom and pan over the board.</summary>
    public required BoardCameraFit View { get; init; }
}
