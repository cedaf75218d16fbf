using Game.Scripts.Controllers;

namespace Game.Scripts.Scene;

/// <summary>The whole scene the game runs in: the level's scene, the screens and the two controllers of the loop.</summary>
public sealed class GameLoopScene
{
    public required LevelScene Level { get; init; }
    public required GameScreens Screens { get; init; }
    public required InGameController Session { get; init; }
    public required GameController Bootstrap { get; init; }
}
