/*
 * Checks how anchors, pivot, size, anchored position and scale combine into a rectangle on screen,
 * and which of them change when an element is copied, reparented or moved. Each test works in its
 * own UiFixture, whose default screen is 800 x 600 with the origin at the bottom left.
 * UiFixture.Rect places elements by their bottom-left corner, while those made with
 * SceneObject.Create start out anchored and pivoted at the centre. Most tests run ui.Host.Step
 * after changing the hierarchy or a size and then compare ScreenRect.
 */
using System.Numerics;
using Glowboard.Engine.UI;

namespace Glowboard.Engine.Tests.UI;

public class RectTransformTests
{
    [Fact]
    public void InstantiateCopiesAnchorsPivotSizeAndPosition()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas().Transform;
        var template = SceneObject.CreateTemplate<RectTransform>("card");
        var rt = (RectTransform)template.Transform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(120, 80);
        rt.AnchoredPosition = new Vector2(30, -40);
        var label = SceneObject.Create<RectTransform>("label", template.Transform);
        label.AddComponent<Text>().Value = "hi";

        var copy = (RectTransform)EngineObject.Instantiate(template, canvas).Transform;
        ui.Host.Step();

        Assert.Equal((rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta, rt.AnchoredPosition),
            (copy.AnchorMin, copy.AnchorMax, copy.Pivot, copy.SizeDelta, copy.AnchoredPosition));
        // Anchored to the top-left corner, the copy has its top at 600 - 40 = 560 and its bottom
        // 80 lower, at 480.
        Assert.Equal(new Rect(30, 480, 120, 80), copy.ScreenRect);
        // The child must come across as a RectTransform with its text, not as a plain transform.
        Assert.IsType<RectTransform>(copy.GetChild(0));
        Assert.Equal("hi", copy.GetChild(0).SceneObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void ReparentingThatKeepsTheWorldPoseKeepsTheScreenPlace()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas().Transform;
        var left = UiFixture.Rect("left", canvas, 0, 0, 200, 200);
        var right = UiFixture.Rect("right", canvas, 400, 100, 300, 300);
        var item = UiFixture.Rect("item", left, 20, 30, 50, 50);
        ui.Host.Step();
        var before = item.ScreenRect;

        item.SetParent(right, worldPositionStays: true);
        ui.Host.Step();

        Assert.Equal(before, item.ScreenRect);
        // To stay at screen (20, 30) under a parent at (400, 100), the anchored position has to
        // become (20 - 400, 30 - 100).
        Assert.Equal(new Vector2(-380, -70), item.AnchoredPosition);

        // A stretched element keeps its size on screen too, though its new parent is larger.
        var bar = (RectTransform)SceneObject.Create<RectTransform>("bar", left).Transform;
        // Stretched across the parent's width, the bar is 200 - 20 = 180 wide. Under the 300-wide
        // parent the same width needs a horizontal SizeDelta of -120, so keeping the place means
        // rewriting the size as well as the position.
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1, 0);
        bar.SizeDelta = new Vector2(-20, 30);
        ui.Host.Step();
        var barBefore = bar.ScreenRect;
        bar.SetParent(right, worldPositionStays: true);
        ui.Host.Step();
        Assert.Equal(barBefore, bar.ScreenRect);

        // Without keeping the pose, the anchored position stays and the place follows the new parent.
        item.SetParent(left, worldPositionStays: false);
        ui.Host.Step();
        // The anchored (-380, -70) now counts from left's corner at the screen origin, so the item
        // ends up off screen. Nothing clamps it.
        Assert.Equal(new Rect(-380, -70, 50, 50), item.ScreenRect);
    }

    [Fact]
    public void ALocalMoveFromOutsideBecomesTheAnchoredPosition()
    {
        using var ui = new UiFixture();
        var parent = UiFixture.Rect("parent", ui.Canvas().Transform, 100, 100, 200, 200);
        var child = (RectTransform)SceneObject.Create<RectTransform>("child", parent).Transform;
        child.SizeDelta = new Vector2(20, 20);
        ui.Host.Step();
        // The parent's centre is at (200, 200), and half of the child's 20 comes off each axis.
        Assert.Equal(new Rect(190, 190, 20, 20), child.ScreenRect);

        // A move tween writes the local position: the pivot relative to the parent's pivot (its bottom-left corner here).
        child.LocalPosition = new Vector3(50, 0, 0);
        // The anchor is the parent's centre, (100, 100) from its corner, so a local position of
        // (50, 0) is (-50, -100) away from it.
        Assert.Equal(new Vector2(-50, -100), child.AnchoredPosition);
        // Read without a Step in between: writing the local position must show in ScreenRect at
        // once.
        Assert.Equal(new Rect(140, 90, 20, 20), child.ScreenRect);

        // The parent growing keeps the anchored position, so the centred child follows the new centre.
        parent.SizeDelta = new Vector2(400, 400);
        ui.Host.Step();
        Assert.Equal(new Vector2(-50, -100), child.AnchoredPosition);
        // The parent grows from its bottom-left pivot, moving its centre to screen (300, 300). The
        // child's pivot follows to (250, 200), and its corner is 10 less on each axis.
        Assert.Equal(new Rect(240, 190, 20, 20), child.ScreenRect);
    }

    [Fact]
    public void ScalingAboutThePivotShrinksTowardIt()
    {
        using var ui = new UiFixture();
        var popup = (RectTransform)SceneObject.Create<RectTransform>("popup", ui.Canvas().Transform).Transform;
        popup.SizeDelta = new Vector2(200, 100);
        popup.LocalScale = new Vector3(0.5f, 0.5f, 1);
        ui.Host.Step();
        Assert.Equal(new Rect(350, 275, 100, 50), popup.ScreenRect);
        Assert.True(popup.ContainsScreenPoint(new Vector2(360, 280)));
        // This point lies inside the unscaled popup, which spans x 300 to 500, but outside the
        // scaled one from 350 to 450. The hit test therefore has to take scale into account.
        Assert.False(popup.ContainsScreenPoint(new Vector2(320, 280)));
    }

    // Inside a 400 x 300 parent whose bottom-left corner is at screen (100, 50).
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, float, Rect> Placements => new()
    {
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), 1, new Rect(250, 175, 100, 50) },
        { "top-right corner, inset", new(1, 1), new(1, 1), new(1, 1), new(-10, -20), new(100, 50), 1, new Rect(390, 280, 100, 50) },
        { "stretched with a margin", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), 1, new Rect(110, 70, 380, 260) },
        { "top bar", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -5), new(0, 30), 1, new Rect(100, 315, 400, 30) },
        { "partial stretch, pivot bottom-left", new(0.25f, 0), new(0.75f, 0.5f), Vector2.Zero, new(5, 5), new(10, 10), 1, new Rect(205, 55, 210, 160) },
        { "scaled about a top-left pivot", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 1), Vector2.Zero, new(100, 50), 2, new Rect(300, 100, 200, 100) },
    };

    /// <summary>
    /// Size is the anchor span times the parent's size plus SizeDelta, and the pivot sits at its
    /// own fraction of the anchor span plus the anchored position. In the partial stretch the width
    /// is 0.5 * 400 + 10 = 210 and the left edge 100 + 0.25 * 400 + 5 = 205. Scale is applied last,
    /// about the pivot: the top-left pivot at (300, 200) stays put while the rectangle doubles to
    /// the right and downward.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotAnchoredPositionSizeAndScalePlaceTheRect(string _, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchored, Vector2 sizeDelta, float scale, Rect expected)
    {
        using var ui = new UiFixture();
        var parent = UiFixture.Rect("parent", ui.Canvas().Transform, 100, 50, 400, 300);
        var rt = (RectTransform)SceneObject.Create<RectTransform>("child", parent).Transform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = anchored;
        rt.SizeDelta = sizeDelta;
        // Scale is written for every case; 1 leaves the rectangle as the anchors and size define
        // it.
        rt.LocalScale = new Vector3(scale, scale, 1);
        ui.Host.Step();

        var r = rt.ScreenRect;
        // Rounding removes float error from the anchor sums, because the rectangles are compared
        // exactly.
        Assert.Equal(expected, new Rect(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3)));
        Assert.True(rt.ContainsScreenPoint(expected.Center));
        // One pixel beyond the top-right corner on both axes, so the hit area may not reach past
        // the rectangle there.
        Assert.False(rt.ContainsScreenPoint(expected.Max + Vector2.One));
    }
}
