using System.Numerics;

namespace Glowboard.Engine.Rendering;

/// <summary>
/// The LED piece's model: a glossy bulb drawn with <see cref="Renderer.Materials"/>[0] and two metal legs that
/// follow the bone chain of the <see cref="TailAnimator"/> on this object or below it. A bulb with a non-black
/// emission glows in that colour.
/// </summary>
public sealed class LedRenderer : Renderer
{
    private static Mesh? _defaultBulb;
    private static Mesh? _defaultLeg;
    private static readonly Vector3[] StraightLegs = [Vector3.Zero, new(0, -0.6f, 0)];
    private TailAnimator? _tail;

    public LedRenderer() => SharedMaterials = [new Material("LedBulb") { Glossiness = 0.9f }];

    /// <summary>Shared default meshes: generated once, drawn by every LED.</summary>
    public static Mesh DefaultBulbMesh => _defaultBulb ??= MeshFactory.LedBulb();
    public static Mesh DefaultLegMesh => _defaultLeg ??= MeshFactory.LegSegment();

    public Mesh BulbMesh { get; set; } = DefaultBulbMesh;
    public Mesh LegMesh { get; set; } = DefaultLegMesh;

    public Color LegColor { get; set; } = new(0.78f, 0.78f, 0.8f);

    /// <summary>
    /// The legs are out of sight (an LED seated in its socket has them under the board): they are not drawn,
    /// which spares the vertex work of four leg segments per LED on a full board.
    /// </summary>
    public bool LegsHidden { get; set; }

    /// <summary>Distance between the two legs, in local units.</summary>
    public float LegSpacing { get; set; } = 0.16f;

    /// <summary>Radius of the halo around a glowing bulb, in local units; 0 draws none.</summary>
    public float GlowRadius { get; set; } = 0.75f;

    /// <summary>Where the halo sits on the bulb, in local units.</summary>
    public Vector3 GlowCentre { get; set; } = new(0, 0.35f, 0);

    /// <summary>The tail animator whose chain the legs follow; looked up on this object and below when unset.</summary>
    public TailAnimator? Tail
    {
        get
        {
            if (_tail is null || _tail.IsDestroyed) _tail = GetComponentInChildren<TailAnimator>(includeInactive: true);
            return _tail;
        }
        set => _tail = value;
    }

    public int LegSegmentCount => 2 * Math.Max(1, Tail?.BoneCount ?? 1);

    /// <summary>
    /// Fills the world matrices (row-vector) of every leg segment: the leg mesh's unit length from y = 0 to
    /// y = -1 is stretched between two joints of the chain. Returns how many were written.
    /// </summary>
    public int GetLegSegmentMatrices(Span<Matrix4x4> destination)
    {
        var tail = Tail;
        var toWorld = Transform.LocalToWorldMatrix;
        ReadOnlySpan<Vector3> joints;
        Matrix4x4 chainToLocal;
        if (tail is not null)
        {
            joints = tail.LocalJoints;
            // The chain lives in the tail's space; bring it into this renderer's.
            chainToLocal = tail.Transform == Transform ? Matrix4x4.Identity : tail.Transform.LocalToWorldMatrix * Transform.WorldToLocalMatrix;
        }
        else
        {
            joints = StraightLegs;
            chainToLocal = Matrix4x4.Identity;
        }
        var written = 0;
        for (var leg = 0; leg < 2; leg++)
        {
            var offset = new Vector3((leg == 0 ? -0.5f : 0.5f) * LegSpacing, 0, 0);
            for (var i = 0; i + 1 < joints.Length && written < destination.Length; i++)
            {
                var a = Vector3.Transform(joints[i] + offset, chainToLocal);
                var b = Vector3.Transform(joints[i + 1] + offset, chainToLocal);
                destination[written++] = SegmentMatrix(a, b) * toWorld;
            }
        }
        return written;
    }

    /// <summary>Maps the unit leg (0 to -y) onto the segment from a to b.</summary>
    private static Matrix4x4 SegmentMatrix(Vector3 a, Vector3 b)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-6f) return Matrix4x4.CreateScale(1, 0, 1) * Matrix4x4.CreateTranslation(a);
        var dir = d / len;
        var rotation = FromTo(-Vector3.UnitY, dir);
        // A little overlap hides the seams at the joints.
        return Matrix4x4.CreateScale(1, len * 1.05f, 1) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(a);
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var dot = Vector3.Dot(from, to);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        _tail = null;
    }
}
