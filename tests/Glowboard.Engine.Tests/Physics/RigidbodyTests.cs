/*
 * Checks how a Rigidbody turns gravity, pushes and torque into motion, and when it holds still.
 * Each test opens a TestHost, sets up its bodies and moves time on with Step or Frames at 0.02 s,
 * the step that the expected numbers are worked out for. A push changes the velocity according to
 * its ForceMode and the mass or inertia. A step updates the velocity first and then moves the body
 * by the new value, which the exact position checks depend on.
 */
using System.Numerics;
using Glowboard.Engine.Testing;

namespace Glowboard.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void GravityPullsABodyDown_KinematicOnesStay()
    {
        using var host = new TestHost();
        var falling = new SceneObject("falling").AddComponent<Rigidbody>();
        var held = new SceneObject("held").AddComponent<Rigidbody>();
        held.IsKinematic = true;
        // A kinematic body drops the push, so its velocity stays zero as well as its position.
        held.AddForce(new Vector3(0, 100, 0), ForceMode.Impulse);
        host.Frames(50, 0.02); // one second of fixed steps

        Assert.Equal(-9.81f, falling.Velocity.Y, 3);
        // Semi-implicit Euler over 50 steps: -g dt² (1 + 2 + ... + 50).
        Assert.Equal(-9.81f * 0.02f * 0.02f * 1275f, falling.Transform.Position.Y, 3);
        Assert.Equal(Vector3.Zero, held.Transform.Position);
        Assert.Equal(Vector3.Zero, held.Velocity);
    }

    [Fact]
    public void ASleepingBodyHoldsStillKeepingItsVelocity_AndAPushWakesIt()
    {
        using var host = new TestHost();
        var body = new SceneObject("body").AddComponent<Rigidbody>();
        // Ten steps of falling give a velocity of about -1.96, so what the sleeping body keeps is
        // not simply zero.
        host.Frames(10, 0.02);
        var (position, velocity) = (body.Transform.Position, body.Velocity);
        body.Sleep();
        host.Frames(10, 0.02);
        Assert.True(body.IsSleeping);
        Assert.Equal(position, body.Transform.Position);
        Assert.Equal(velocity, body.Velocity);

        body.AddForce(new Vector3(1, 0, 0), ForceMode.Impulse);
        // The push itself wakes the body, before a step runs. The kept downward velocity then
        // carries on, so the body also sinks below where it slept.
        Assert.False(body.IsSleeping);
        host.Frames(1, 0.02);
        Assert.True(body.Transform.Position.X > 0f);
        Assert.True(body.Transform.Position.Y < position.Y);
    }

    [Fact]
    public void KnockedSocket_GetsAnImpulseAndItsChildFallsWithIt()
    {
        using var host = new TestHost();
        var socket = new SceneObject("socket");
        var led = new SceneObject("led", socket.Transform);
        led.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var body = socket.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 2f;
        host.Frames(5, 0.02);
        Assert.Equal(Vector3.Zero, socket.Transform.Position);

        // Has to come before the push, which a kinematic body would ignore. The impulse is divided
        // by the mass, 1 / 2 = 0.5, and shows in Velocity at once.
        body.IsKinematic = false;
        body.AddForce(new Vector3(-1, 1, -1), ForceMode.Impulse);
        Assert.Equal(new Vector3(-0.5f, 0.5f, -0.5f), body.Velocity);
        body.AddTorque(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        host.Step(0.02);
        var p = socket.Transform.Position;
        Assert.Equal(-0.01f, p.X, 4);
        Assert.Equal(-0.5f * 0.02f, p.Z, 4);
        // Gravity is taken off before the move: (0.5 - 0.1962) * 0.02 is about 0.0061.
        Assert.Equal((0.5f - 9.81f * 0.02f) * 0.02f, p.Y, 4);
        Assert.Equal(p + Vector3.Transform(new Vector3(0, 0.5f, 0), socket.Transform.Rotation), led.Transform.Position);
        Assert.NotEqual(Quaternion.Identity, socket.Transform.Rotation);
    }

    /// <summary>
    /// The velocities come to 0.04, 0.08, 2 and 4: Force and Impulse divide by the mass, Force and
    /// Acceleration multiply by the step's time.
    /// </summary>
    public static TheoryData<ForceMode, float> ForceModes => new()
    {
        // A push of 4 along x on a body of mass 2, gravity off, over one 0.02 s step.
        { ForceMode.Force, 4f / 2f * 0.02f },
        { ForceMode.Acceleration, 4f * 0.02f },
        { ForceMode.Impulse, 4f / 2f },
        { ForceMode.VelocityChange, 4f },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void ForceModes_ChangeVelocityByMassAndTimeAsNamed(ForceMode mode, float expected)
    {
        using var host = new TestHost();
        var body = new SceneObject("body").AddComponent<Rigidbody>();
        body.Mass = 2f;
        body.UseGravity = false;
        body.AddForce(new Vector3(4, 0, 0), mode);
        host.Step(0.02);
        Assert.Equal(expected, body.Velocity.X, 5);
        Assert.Equal(expected * 0.02f, body.Transform.Position.X, 5);
        host.Step(0.02); // a force lasts one step; the velocity stays
        Assert.Equal(expected, body.Velocity.X, 5);
    }

    [Fact]
    public void Spin_FollowsTheLeftHandedFrame_AndStopsWithTheBodyKinematic()
    {
        using var host = new TestHost();
        var body = new SceneObject("socket").AddComponent<Rigidbody>();
        body.UseGravity = false;
        // Drag would slow the spin, and the body would fall short of the quarter turn.
        body.AngularDrag = 0f;
        body.Inertia = 0.5f;
        body.AddTorque(new Vector3(0, MathF.PI / 4f, 0), ForceMode.Impulse); // π/2 rad/s about up
        Assert.Equal(MathF.PI / 2f, body.AngularVelocity.Y, 5);
        host.Frames(50, 0.02); // one second: a quarter turn, so forward (+z) now points to +x
        var forward = Vector3.Transform(Vector3.UnitZ, body.Transform.Rotation);
        Assert.True(Vector3.Distance(Vector3.UnitX, forward) < 1e-3f, $"forward {forward}");

        // The body is still spinning at π/2 rad/s here, so an unchanged rotation shows that
        // neither the old spin nor the new torque turns it.
        body.IsKinematic = true;
        var held = body.Transform.Rotation;
        body.AddTorque(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        host.Frames(5, 0.02);
        Assert.Equal(held, body.Transform.Rotation);
    }
}
