/*
 * Keeps a sphere's local centre and radius, reports each set through ShapeChanged, and writes the
 * world sphere in BuildShape.
 */
using System.Numerics;

namespace Glowboard.Engine;

/// <summary>A sphere of <see cref="Radius"/> local units; a non-uniform scale takes its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = Math.Max(0f, value); ShapeChanged(); }
    }

    internal override void BuildShape(ref WorldShape shape, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Mirrored axes count by size, keeping the radius non-negative: radius 0.5 at scale (1,
        // -3, 2) gives 1.5.
        var abs = Vector3.Abs(scale);
        shape.Kind = ShapeKind.Sphere;
        shape.Center = position + Vector3.Transform(_center * scale, rotation);
        shape.Radius = _radius * MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z));
    }
}
