using System.Numerics;
using Glowboard.Engine;

namespace Game.Scripts.Scenery;

/// <summary>Keeps a screen-space UI object at the mouse (the hand marker for footage).</summary>
public sealed class PointerFollower : Behaviour
{
    protected override void LateUpdate()
    {
        var mouse = Input.MousePosition;
        Transform.Position = new Vector3(mouse.X, mouse.Y, Transform.Position.Z);
    }
}
