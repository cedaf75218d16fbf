using System.Numerics;

namespace Glowboard.Engine.Rendering;

/// <summary>
/// Bends a chain of bones (an LED's legs) toward a gravity vector, springing there and settling each frame on
/// scaled time. The chain hangs from <see cref="RootOffset"/> along <see cref="RestDirection"/> in the object's
/// local space; only the part of <see cref="Gravity"/> (world space) across the chain bends it.
/// </summary>
public sealed class TailAnimator : Behaviour
{
    private Vector3 _bend;
    private Vector3 _bendVelocity;
    private Vector3[] _bones = [];

    /// <summary>The pull on the chain, in world space. Zero lets it spring back straight.</summary>
    public Vector3 Gravity { get; set; }

    public int BoneCount { get; set; } = 2;

    /// <summary>Length of one bone in local units.</summary>
    public float SegmentLength { get; set; } = 0.3f;

    public Vector3 RootOffset { get; set; } = Vector3.Zero;

    public Vector3 RestDirection { get; set; } = -Vector3.UnitY;

    /// <summary>Sideways bend at the tip per unit of gravity, as a fraction of the chain's length.</summary>
    public float BendPerGravity { get; set; } = 0.12f;

    /// <summary>The largest bend, as the tip's sideways offset over the chain's length.</summary>
    public float MaxBend { get; set; } = 0.9f;

    public float Stiffness { get; set; } = 600f;
    public float Damping { get; set; } = 28f;

    /// <summary>The current sideways bend of the tip in local space, as a fraction of the chain's length.</summary>
    public Vector3 Bend => _bend;

    /// <summary>Bone joint positions in local space: BoneCount + 1 points from the root to the tip.</summary>
    public ReadOnlySpan<Vector3> LocalJoints
    {
        get
        {
            if (_bones.Length != BoneCount + 1) Rebuild();
            return _bones;
        }
    }

    /// <summary>The bend the chain is heading for under the current gravity.</summary>
    public Vector3 TargetBend()
    {
        var local = Transform.InverseTransformDirection(Gravity);
        var rest = Vector3.Normalize(RestDirection);
        var across = local - Vector3.Dot(local, rest) * rest;
        var bend = across * BendPerGravity;
        var len = bend.Length();
        return len > MaxBend ? bend * (MaxBend / len) : bend;
    }

    /// <summary>Advances the spring by dt seconds (called every frame on scaled time).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        // At rest with nothing pulling, the chain stays as it is: a board of idle LEDs costs nothing here.
        if (Gravity == Vector3.Zero && _bend == Vector3.Zero && _bendVelocity == Vector3.Zero && _bones.Length == Math.Max(1, BoneCount) + 1) return;
        var target = TargetBend();
        // Semi-implicit Euler in small sub-steps keeps the stiff spring stable at low frame rates.
        var steps = Math.Clamp((int)MathF.Ceiling(dt / 0.005f), 1, 64);
        var h = dt / steps;
        for (var i = 0; i < steps; i++)
        {
            var accel = (target - _bend) * Stiffness - _bendVelocity * Damping;
            _bendVelocity += accel * h;
            _bend += _bendVelocity * h;
        }
        if ((_bend - target).LengthSquared() < 1e-10f && _bendVelocity.LengthSquared() < 1e-8f)
        {
            _bend = target;
            _bendVelocity = Vector3.Zero;
        }
        Rebuild();
    }

    protected internal override void LateUpdate() => Simulate(Time.DeltaTime);

    private void Rebuild()
    {
        var count = Math.Max(1, BoneCount);
        if (_bones.Length != count + 1) _bones = new Vector3[count + 1];
        var rest = Vector3.Normalize(RestDirection);
        var total = count * SegmentLength;
        _bones[0] = RootOffset;
        // The chain curves progressively: each joint's sideways offset grows with the square of its distance.
        for (var i = 1; i <= count; i++)
        {
            var f = (float)i / count;
            var along = rest * (total * f);
            var side = _bend * (total * f * f);
            var p = along + side;
            // Keep each segment at its length so a strong bend shortens the reach, not the legs.
            var prev = _bones[i - 1];
            var d = RootOffset + p - prev;
            _bones[i] = prev + (d.LengthSquared() > 0 ? Vector3.Normalize(d) * SegmentLength : rest * SegmentLength);
        }
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        _bendVelocity = Vector3.Zero;
        _bones = [];
    }
}
