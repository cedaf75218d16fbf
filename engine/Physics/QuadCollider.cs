using System.Numerics;

namespace Glowboard.Engine;

/// <summary>
/// A textured quad: the unit square of the local XY plane, centred on the origin and facing -z, scaled by the
/// transform. A ray hit reports the texture coordinate, (0, 0) at the local (-0.5, -0.5) corner and (1, 1) at (0.5, 0.5).
/// </summary>
public sealed class QuadCollider : Collider
{
    private static readonly Vector3 HalfUnit = new(0.5f, 0.5f, 0f);

    /// <summary>Rays hit the front face (seen from -z) only, unless this is set.</summary>
    public bool TwoSided { get; set; }

    internal override void BuildShape(ref WorldShape shape, Vector3 position, Quaternion rotation, Vector3 scale) =>
        shape.SetBox(ShapeKind.Quad, position, rotation, scale, Vector3.Zero, HalfUnit);
}
