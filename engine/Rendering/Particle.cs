using System.Numerics;

namespace Glowboard.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Spin axis and angle (radians) of the flake.</summary>
    public Vector3 Axis;
    public float Angle;
    public float AngularVelocity;
    public Color StartColor;
    public Color Color;
    public float Size;
    public float Age;
    public float Lifetime;
}
