/*
 * Runs an LED with a tail animator under a test host and checks where the end of its joint chain
 * goes. Each test opens the host first, builds the LED through MakeLed, sets Gravity and lets time
 * pass before reading the joints. WorldTip takes the last joint into world space, where gravity is
 * given too, so movements and pulls can be compared directly. The last test holds the leg matrices
 * of the LED renderer against that same tip.
 */
using System.Numerics;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.Testing;

namespace Glowboard.Engine.Raylib.Tests.Model;

public class TailAnimatorTests
{
    private static (LedRenderer Led, TailAnimator Tail) MakeLed(Vector3 euler)
    {
        var obj = new SceneObject("Led");
        obj.Transform.LocalEulerAngles = euler;
        var led = obj.AddComponent<LedRenderer>();
        var tail = obj.AddComponent<TailAnimator>();
        return (led, tail);
    }

    private static Vector3 WorldTip(TailAnimator tail) => tail.Transform.TransformPoint(tail.LocalJoints[^1]);

    [Theory]
    [InlineData(4f, 0f, 0f)]
    [InlineData(-4f, 0f, 0f)]
    [InlineData(0f, 0f, 4f)]
    public void Gravity_bends_the_tip_towards_it_and_it_springs_back(float gx, float gy, float gz)
    {
        using var host = new TestHost();
        var (_, tail) = MakeLed(Vector3.Zero);
        host.Frames(2);
        var rest = WorldTip(tail);
        // Unbent, the chain hangs straight down and ends 0.6 below the LED's origin; the bent and
        // sprung-back tips are both measured from here.
        Assert.True(Vector3.Distance(new Vector3(0, -0.6f, 0), rest) < 1e-4f);

        var g = new Vector3(gx, gy, gz);
        tail.Gravity = g;
        host.RunSeconds(0.5);
        var bent = WorldTip(tail) - rest;
        // The dot product with the unit gravity keeps only movement along the pull: for (-4, 0, 0)
        // the tip must go more than 0.1 towards -x, and sideways drift counts for nothing.
        Assert.True(Vector3.Dot(bent, Vector3.Normalize(g)) > 0.1f, $"tip moved {bent}");
        // Legs keep their length while bending.
        var joints = tail.LocalJoints;
        for (var i = 1; i < joints.Length; i++) Assert.Equal(tail.SegmentLength, Vector3.Distance(joints[i - 1], joints[i]), 3);

        tail.Gravity = Vector3.Zero;
        host.RunSeconds(0.5);
        Assert.True(Vector3.Distance(rest, WorldTip(tail)) < 1e-3f);
    }

    [Fact]
    public void Gravity_along_the_chain_does_not_bend_it_and_world_gravity_respects_rotation()
    {
        using var host = new TestHost();
        var (_, tail) = MakeLed(Vector3.Zero);
        // The chain rests along -y, so this pull has no part across it that could turn a joint,
        // though it is as strong as in the bending test.
        tail.Gravity = new Vector3(0, -4, 0);
        host.RunSeconds(0.3);
        Assert.True(tail.Bend.Length() < 1e-5f);

        // An LED lying on its back (legs along +z): world +y gravity bends the tip up.
        var (_, lying) = MakeLed(new Vector3(-90, 0, 0));
        host.Frames(1);
        var rest = WorldTip(lying);
        lying.Gravity = new Vector3(0, 4, 0);
        host.RunSeconds(0.5);
        Assert.True(WorldTip(lying).Y - rest.Y > 0.1f);
    }

    [Fact]
    public void Leg_segments_follow_the_chain_in_world_space()
    {
        using var host = new TestHost();
        var (led, tail) = MakeLed(Vector3.Zero);
        // Away from the origin, matrices left in local space would miss the tip by 5 units.
        led.Transform.Position = new Vector3(5, 0, 0);
        tail.Gravity = new Vector3(4, 0, 0);
        host.RunSeconds(0.5);
        Span<Matrix4x4> segments = stackalloc Matrix4x4[led.LegSegmentCount];
        // One matrix per bone for each of two legs, the first leg's bones first, so index
        // BoneCount - 1 is that leg's last segment.
        Assert.Equal(2 * tail.BoneCount, led.GetLegSegmentMatrices(segments));
        // The last segment of the first leg ends (leg mesh y = -1) near the bent tip, offset by half the spacing.
        var end = Vector3.Transform(new Vector3(0, -1, 0), segments[tail.BoneCount - 1]);
        var tip = WorldTip(tail) + new Vector3(-led.LegSpacing / 2, 0, 0);
        Assert.True(Vector3.Distance(tip, end) < 0.02f, $"{end} vs {tip}");
    }
}
