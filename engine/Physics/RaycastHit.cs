/*
 * An immutable value whose shortcuts read through Collider at each access, so on a default hit
 * they throw.
 */
using System.Numerics;

namespace Glowboard.Engine;

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance, Vector2 TextureCoord)
{
    public Transform Transform => Collider.Transform;

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
