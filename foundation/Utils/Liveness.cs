using Glowboard.Engine;

namespace ZantoUtils;

internal static class Liveness
{
    /// <summary>True for a component that is not destroyed and lives in the engine that runs now (not one left over from an earlier engine).</summary>
    public static bool IsAliveHere(Component? component) =>
        EngineObject.Exists(component)
        && GameEngine.HasCurrent
        && component!.SceneObject.World?.Engine == GameEngine.Current;
}
