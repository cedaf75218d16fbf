using Glowboard.Engine.Rendering;

namespace Glowboard.Engine.Raylib.Tests.Model;

public class SmallBulbTests
{
    private static readonly Mesh Bulb = MeshFactory.LedBulb();

    [Fact]
    public void The_small_bulb_is_much_cheaper_and_as_wide_and_tall()
    {
        var small = Bulb.Coarser!;
        Assert.Equal(30, small.TriangleCount);
        Assert.Equal(56, Bulb.TriangleCount);
        Assert.Equal(Bulb.BoundsMin.Y, small.BoundsMin.Y, 4);
        Assert.Equal(Bulb.BoundsMax.Y, small.BoundsMax.Y, 2);
        Assert.Equal(0.25f * 1.18f, small.BoundsMax.X, 3);
    }

    // The bulb's bounds are larger than its flange: 6 pixels of flange radius are more pixels of bounds.
    [Theory]
    [InlineData(0.9f, false)] // just above the threshold (in flange pixels): the full bulb, as on 24×24 boards
    [InlineData(1.1f, true)]
    [InlineData(3f, true)] // a 48×48 board's bulbs
    [InlineData(10f, true)] // a bulb a pixel or two across: still the small one, nothing coarser follows
    public void The_small_bulb_stands_in_below_its_threshold(float belowBy, bool small)
    {
        var boundsPerFlange = Bulb.BoundingRadius / (0.25f * 1.18f);
        var pixels = MeshFactory.SmallBulbBelowPixels / belowBy * boundsPerFlange;
        var chosen = SceneRenderer.StandInFor(Bulb, pixels, liesFlat: false);
        Assert.Same(small ? Bulb.Coarser : Bulb, chosen);
        Assert.Null(Bulb.Coarser!.Coarser);
    }
}
