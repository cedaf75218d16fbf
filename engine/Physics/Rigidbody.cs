using System.Numerics;

namespace Glowboard.Engine;

/// <summary>
/// A body moved by velocity, gravity, forces and spin in the fixed step. A kinematic body is not simulated: its
/// transform moves it. Bodies do not collide with one another; their colliders still take part in triggers.
/// </summary>
public sealed class Rigidbody : PhysicsComponent
{
    private float _mass = 1f;
    private float? _inertia;
    private Vector3 _force;
    private Vector3 _torque;

    /// <summary>The moves made by <see cref="MovePosition"/> since the last fixed step; owned by the physics world.</summary>
    internal SweepPath? Path;
    internal bool Sweeping;

    public bool IsKinematic { get; set; }

    public bool UseGravity { get; set; } = true;

    public float Mass
    {
        get => _mass;
        set => _mass = value > 1e-7f ? value : 1e-7f;
    }

    /// <summary>Resistance to spin about any axis; by default that of a unit cube of the body's mass (mass / 6).</summary>
    public float Inertia
    {
        get => _inertia ?? _mass / 6f;
        set => _inertia = value > 1e-7f ? value : 1e-7f;
    }

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>World angular velocity in radians per second (axis times speed).</summary>
    public Vector3 AngularVelocity { get; set; }

    /// <summary>Linear damping per second.</summary>
    public float Drag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>
    /// Moves the body to a world position at once, and has the next fixed step look for trigger entries along the
    /// whole straight way there, not only where it ends; several moves before one step make a path whose entries
    /// come in the order it meets them. Setting the transform's position instead is a jump: nothing on the way is entered.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        var t = Transform;
        var from = t.Position;
        t.Position = position;
        if (Registry is null) return;
        (Path ??= new SweepPath()).AddMove(from, t.Position);
        Registry.NoteSweep(this);
    }

    /// <summary>
    /// A sleeping body is not moved by the physics step (its velocities are kept); a force, a torque or
    /// <see cref="WakeUp"/> wakes it. Put a body to sleep that nobody can see or meet any more, such as one
    /// fallen out of sight for good.
    /// </summary>
    public bool IsSleeping { get; private set; }

    public void Sleep() => IsSleeping = true;

    public void WakeUp() => IsSleeping = false;

    /// <summary>Pushes the body (waking it); ignored while it is kinematic.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        IsSleeping = false;
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            case ForceMode.Acceleration: _force += force * _mass; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    /// <summary>Spins the body about a world axis (waking it); ignored while it is kinematic.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        IsSleeping = false;
        switch (mode)
        {
            case ForceMode.Force: _torque += torque; break;
            case ForceMode.Acceleration: _torque += torque * Inertia; break;
            case ForceMode.Impulse: AngularVelocity += torque / Inertia; break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
    }

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        Path = null;
        Sweeping = false;
    }

    /// <summary>One fixed step of semi-implicit Euler integration.</summary>
    internal void Integrate(float dt, Vector3 gravity)
    {
        if (IsKinematic || IsSleeping)
        {
            _force = Vector3.Zero;
            _torque = Vector3.Zero;
            return;
        }
        var acceleration = _force / _mass + (UseGravity ? gravity : Vector3.Zero);
        Velocity = (Velocity + acceleration * dt) / (1f + Drag * dt);
        AngularVelocity = (AngularVelocity + _torque / Inertia * dt) / (1f + AngularDrag * dt);
        _force = Vector3.Zero;
        _torque = Vector3.Zero;

        var t = Transform;
        if (Velocity != Vector3.Zero) t.Position += Velocity * dt;
        var speed = AngularVelocity.Length();
        if (speed > 1e-9f)
        {
            var spin = Quaternion.CreateFromAxisAngle(AngularVelocity / speed, speed * dt);
            t.Rotation = Quaternion.Concatenate(t.Rotation, spin);
        }
    }
}
