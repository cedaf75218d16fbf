/*
 * Holds a box's local centre and size; setting either makes the next RefreshShape rebuild the
 * cached world shape.
 */
using System.Numerics;

namespace Glowboard.Engine;

/// <summary>An oriented box, <see cref="Size"/> wide in local units around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    /// <summary>
    /// Half extents are passed, so a size of (2, 4, 6) goes in as (1, 2, 3).
    /// </summary>
    internal override void BuildShape(ref WorldShape shape, Vector3 position, Quaternion rotation, Vector3 scale) =>
        shape.SetBox(ShapeKind.Box, position, rotation, scale, _center, _size * 0.5f);
}
