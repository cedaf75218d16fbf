/*
 * Covers the flat disc that replaces a floored ring when it is small on screen. The tests check
 * the disc's geometry and pixel threshold, then the choice made by SceneRenderer.StandInFor, and
 * lastly LiesFlat, which judges from a world matrix whether an object is upright.
 */
using System.Numerics;
using Glowboard.Engine.Rendering;

namespace Glowboard.Engine.Raylib.Tests.Model;

public class RingDiscTests
{
    private static readonly Mesh FlooredRing = MeshFactory.Ring(0.34f, 0.5f, 0.22f, 16, withFloor: true);

    [Fact]
    public void A_floored_ring_has_a_flat_disc_at_its_floor_and_an_open_ring_none()
    {
        var disc = FlooredRing.Disc!;
        Assert.Equal(2, disc.TriangleCount);
        Assert.True(disc.RoundCutout);
        Assert.All(disc.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(disc.Vertices, v => Assert.Equal(0.22f * 0.15f, v.Y, 5));
        // The disc spans the outer radius of 0.5 both ways and lies at 0.22 * 0.15 = 0.033, the
        // ring's floor height.
        Assert.Equal(new Vector3(-0.5f, 0.033f, -0.5f), disc.BoundsMin, new Vector3EqualityComparer());
        Assert.Equal(MeshFactory.RingDiscBelowPixels * FlooredRing.BoundingRadius / 0.5f, FlooredRing.DiscBelowPixels, 4);
        Assert.Null(MeshFactory.Ring(0.34f, 0.5f, 0.22f, 16).Disc);
    }

    [Theory]
    [InlineData(40f, true, "ring")] // large on screen: the real mesh
    [InlineData(12f, false, "ring")] // small but knocked off and tumbling: never the disc
    [InlineData(12f, true, "disc")]
    [InlineData(2f, true, "disc")]
    public void The_disc_stands_in_only_when_small_and_lying_flat(float pixels, bool flat, string expected)
    {
        // A coarser ring is accepted as "ring"; a round-cutout mesh other than this ring's own
        // disc becomes "other" and fails.
        var chosen = SceneRenderer.StandInFor(FlooredRing, pixels, flat);
        // The ring itself or one of its coarser versions.
        var kind = ReferenceEquals(chosen, FlooredRing.Disc) ? "disc" : chosen.RoundCutout ? "other" : "ring";
        Assert.Equal(expected, kind);
    }

    [Fact]
    public void Lying_flat_means_up_is_up_whatever_the_scale_and_yaw()
    {
        var seated = Matrix4x4.CreateScale(0.3f) * Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(4, 1, 2);
        Assert.True(SceneRenderer.LiesFlat(seated));
        // The tilt is applied before the seating. At 0.05 radians, about 3 degrees, it is already
        // too much to count as flat.
        Assert.False(SceneRenderer.LiesFlat(Matrix4x4.CreateRotationX(0.05f) * seated));
        Assert.False(SceneRenderer.LiesFlat(Matrix4x4.CreateRotationZ(MathF.PI)));
        // A zero scale leaves no up direction to measure, so the answer must be false.
        Assert.False(SceneRenderer.LiesFlat(Matrix4x4.CreateScale(0f)));
    }

    private sealed class Vector3EqualityComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that are equal within a tolerance must share a hash code, and a constant is the
        /// simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
