using Glowboard.Engine;

namespace Game.Scripts.Controllers;

/// <summary>
/// The loop's events are class-wide and outlive a scene, so a controller of an earlier scene that was never torn down
/// (its engine is no longer the one running) still hears them. Such a controller must not act in the scene now played.
/// </summary>
internal static class RunningScene
{
    public static bool Holds(Component component) =>
        EngineObject.Exists(component)
        && !component.IsDestroyPending
        && GameEngine.HasCurrent
        && component.SceneObject.World?.Engine == GameEngine.Current;
}
