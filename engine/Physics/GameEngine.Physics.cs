/*
 * Creates the physics world on first use; until then fixed steps do nothing.
 */
namespace Glowboard.Engine;

public sealed partial class GameEngine
{
    private PhysicsWorld? _physics;

    public PhysicsWorld Physics => _physics ??= new PhysicsWorld();

    partial void StepPhysics(float fixedDelta) => _physics?.Step(fixedDelta);
}
