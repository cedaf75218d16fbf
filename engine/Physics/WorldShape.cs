using System.Numerics;

namespace Glowboard.Engine;

internal enum ShapeKind
{
    Box,
    Sphere,
    Quad,
}

/// <summary>A collider's shape in world space: an oriented box (a quad is one with no depth) or a sphere.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;

    /// <summary>Unit axes of the box; a negative scale flips its axis, so local coordinates keep their sign.</summary>
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 Half;
    public float Radius;
    public Vector3 Min;
    public Vector3 Max;

    public void SetBox(ShapeKind kind, Vector3 position, Quaternion rotation, Vector3 scale, Vector3 localCenter, Vector3 localHalf)
    {
        Kind = kind;
        Center = position + Vector3.Transform(localCenter * scale, rotation);
        AxisX = Vector3.Transform(new Vector3(Sign(scale.X), 0, 0), rotation);
        AxisY = Vector3.Transform(new Vector3(0, Sign(scale.Y), 0), rotation);
        AxisZ = Vector3.Transform(new Vector3(0, 0, Sign(scale.Z)), rotation);
        Half = Vector3.Abs(localHalf * scale);
    }

    public void UpdateBounds()
    {
        Vector3 extent;
        if (Kind == ShapeKind.Sphere)
        {
            extent = new Vector3(Radius);
        }
        else
        {
            extent = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
        }
        Min = Center - extent;
        Max = Center + extent;
    }

    /// <summary>A point in the box's frame.</summary>
    public readonly Vector3 ToLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public readonly Vector3 DirectionToLocal(Vector3 world) =>
        new(Vector3.Dot(world, AxisX), Vector3.Dot(world, AxisY), Vector3.Dot(world, AxisZ));

    /// <summary>The same shape, moved by a world offset.</summary>
    public readonly WorldShape Moved(Vector3 offset)
    {
        var moved = this;
        moved.Center += offset;
        moved.Min += offset;
        moved.Max += offset;
        return moved;
    }

    public static bool BoundsOverlap(Vector3 min, Vector3 max, in WorldShape other) =>
        min.X <= other.Max.X && max.X >= other.Min.X &&
        min.Y <= other.Max.Y && max.Y >= other.Min.Y &&
        min.Z <= other.Max.Z && max.Z >= other.Min.Z;

    private static float Sign(float v) => v < 0 ? -1f : 1f;
}
