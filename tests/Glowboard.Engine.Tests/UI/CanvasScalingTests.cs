/*
 * Checks how a canvas derives its scale factor from the window size, and how that factor carries
 * through to the screen rectangles of its elements and to hit testing. Each test opens a fixture
 * with a given window and sets up a canvas; those that read screen rectangles step the host first.
 */
using System.Numerics;
using Glowboard.Engine.UI;

namespace Glowboard.Engine.Tests.UI;

public class CanvasScalingTests
{
    /// <summary>
    /// Against the 800 x 600 reference, a 1600 x 600 window has ratios 2 and 1. An even blend gives
    /// 2^0.5, about 1.414, while expand takes the smaller ratio and shrink the larger. For 400 x
    /// 1200 the ratios are 0.5 and 2.
    /// </summary>
    [Theory]
    // window, mode, match, expected scale: 0 follows the width, 1 the height, 0.5 blends them logarithmically;
    // expand keeps the whole reference area inside the window, shrink lets it cover the window (match unused).
    [InlineData(1600, 1200, ScreenMatchMode.MatchWidthOrHeight, 0f, 2f)]
    [InlineData(400, 300, ScreenMatchMode.MatchWidthOrHeight, 0f, 0.5f)]
    [InlineData(1600, 600, ScreenMatchMode.MatchWidthOrHeight, 0f, 2f)]
    [InlineData(1600, 600, ScreenMatchMode.MatchWidthOrHeight, 1f, 1f)]
    [InlineData(1600, 600, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1.41421354f)]
    [InlineData(1600, 600, ScreenMatchMode.Expand, 0.5f, 1f)]
    [InlineData(400, 1200, ScreenMatchMode.Expand, 0.5f, 0.5f)]
    [InlineData(1600, 600, ScreenMatchMode.Shrink, 0.5f, 2f)]
    [InlineData(400, 1200, ScreenMatchMode.Shrink, 0.5f, 2f)]
    public void ScaleFollowsTheWindowFromTheReferenceResolution(int width, int height, ScreenMatchMode mode, float match, float scale)
    {
        using var ui = new UiFixture(width, height);
        var canvas = ui.Canvas();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(800, 600);
        canvas.ScreenMatchMode = mode;
        canvas.MatchWidthOrHeight = match;

        Assert.Equal(scale, canvas.ScaleFactor, 5);
    }

    [Fact]
    public void AnchoredElementsKeepTheirPlaceAndScaleAcrossTwoWindowSizes()
    {
        using var ui = new UiFixture(800, 600);
        var canvas = ui.Canvas();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(800, 600);
        // A 100 x 50 badge 20 units in from the top-right corner, and a bar stretched along the bottom.
        var badge = (RectTransform)SceneObject.Create<RectTransform>("badge", canvas.Transform).Transform;
        // With anchors and pivot all in the top-right corner, the badge's right edge is at 800 -
        // 20 = 780 and its left at 680; its top is at 580 and its bottom at 530.
        badge.AnchorMin = badge.AnchorMax = badge.Pivot = Vector2.One;
        badge.AnchoredPosition = new Vector2(-20, -20);
        badge.SizeDelta = new Vector2(100, 50);
        var bar = (RectTransform)SceneObject.Create<RectTransform>("bar", canvas.Transform).Transform;
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        // Across the stretched axis the size is added to the parent's, 800 - 40 = 760; the anchors
        // coincide vertically, so 60 is the plain height.
        bar.SizeDelta = new Vector2(-40, 60);
        bar.AnchoredPosition = new Vector2(0, 10);
        ui.Host.Step();

        Assert.Equal(new Rect(680, 530, 100, 50), badge.ScreenRect);
        Assert.Equal(new Rect(20, 10, 760, 60), bar.ScreenRect);

        // Both sides double, so each edge and size must double too.
        ui.Host.Engine.Screen.SetWindowSize(1600, 1200);
        ui.Host.Step();

        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Rect(1360, 1060, 200, 100), badge.ScreenRect);
        Assert.Equal(new Rect(40, 20, 1520, 120), bar.ScreenRect);
        // What the pointer hits follows the drawn place.
        var image = badge.SceneObject.AddComponent<Image>();
        // This point lies inside the badge's new rectangle but outside the old one, which ended at
        // 780.
        Assert.Equal(image, ui.Events.Raycast(new Vector2(1400, 1100))?.Graphic);
    }

    [Fact]
    public void ConstantPixelSizeIgnoresTheWindow()
    {
        using var ui = new UiFixture(1600, 1200);
        var canvas = ui.Canvas();
        // The scale mode is left at its default, so the factor set here applies whatever the
        // window: 10 becomes 15 and 100 becomes 150.
        canvas.ScaleFactor = 1.5f;
        var r = UiFixture.Rect("r", canvas.Transform, 10, 10, 100, 100);
        ui.Host.Step();
        Assert.Equal(new Rect(15, 15, 150, 150), r.ScreenRect);
    }
}
