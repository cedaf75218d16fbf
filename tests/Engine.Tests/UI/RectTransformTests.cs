/*
 * Checks where a RectTransform lands on screen after being cloned, reparented, moved through its
 * local position or scaled. Each test builds its own UiFixture, places elements under its canvas
 * and steps the host so that layout runs before ScreenRect is read; one read deliberately follows
 * a local move without a step. Coordinates start at the bottom-left with y up, and the expected
 * numbers rest on a canvas of 800 by 600.
 */
using System.Numerics;
using Glowboard.Engine;
using Glowboard.Engine.UI;

namespace Engine.Tests.UI;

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
        // Anchor and pivot are both the top-left corner, so the pivot sits at (0 + 30, 600 - 40) =
        // (30, 560). The rect is given by its bottom-left corner, 80 lower, at y 480.
        Assert.Equal(new Rect(30, 480, 120, 80), copy.ScreenRect);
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
        // The parents start at (0, 0) and (400, 100), so staying at (20, 30) on screen takes (20 -
        // 400, 30 - 100).
        Assert.Equal(new Vector2(-380, -70), item.AnchoredPosition);

        // A stretched element keeps its size on screen too, though its new parent is larger.
        var bar = (RectTransform)SceneObject.Create<RectTransform>("bar", left).Transform;
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1, 0);
        // The width is relative to the anchored span: 200 - 20 = 180 under left. Under right, 300
        // wide, the same -20 would give 280, so keeping the pose has to change the size delta as
        // well.
        bar.SizeDelta = new Vector2(-20, 30);
        ui.Host.Step();
        var barBefore = bar.ScreenRect;
        bar.SetParent(right, worldPositionStays: true);
        ui.Host.Step();
        Assert.Equal(barBefore, bar.ScreenRect);

        // Without keeping the pose, the anchored position stays and the place follows the new parent.
        item.SetParent(left, worldPositionStays: false);
        ui.Host.Step();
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
        // Anchors and pivot are left at their defaults, the centre: the parent's centre is (200,
        // 200), less half the child's size.
        Assert.Equal(new Rect(190, 190, 20, 20), child.ScreenRect);

        // A move tween writes the local position: the pivot relative to the parent's pivot (its bottom-left corner here).
        child.LocalPosition = new Vector3(50, 0, 0);
        // The pivot goes to (100 + 50, 100 + 0) = (150, 100), which is (-50, -100) from the
        // parent's centre at (200, 200). No step runs in between, so the write must show at once.
        Assert.Equal(new Vector2(-50, -100), child.AnchoredPosition);
        Assert.Equal(new Rect(140, 90, 20, 20), child.ScreenRect);

        // The parent growing keeps the anchored position, so the centred child follows the new centre.
        parent.SizeDelta = new Vector2(400, 400);
        ui.Host.Step();
        Assert.Equal(new Vector2(-50, -100), child.AnchoredPosition);
        // The parent's centre is now (300, 300), the child's pivot (250, 200), and its corner 10
        // less on both axes.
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
        // x 320 is inside the unscaled rect (300 to 500) but outside the scaled one (350 to 450),
        // so the hit test must respect the scale.
        Assert.False(popup.ContainsScreenPoint(new Vector2(320, 280)));
    }
}
