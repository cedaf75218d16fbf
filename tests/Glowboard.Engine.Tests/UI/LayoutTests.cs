/*
 * Checks where layout groups place and size their children by comparing screen rectangles with
 * sums worked out by hand. Each test sets up a row or column in its own UiFixture, adds children
 * with Child, and runs a layout pass before reading any rectangle. Canvas.ForceUpdateCanvases runs
 * that pass at once, while ui.Host.Step runs it as part of a frame. Screen y grows upward, so the
 * first child of a column has the highest y.
 */
using Glowboard.Engine.UI;

namespace Glowboard.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The position is zero because the group overwrites it. The size matters only on an axis the
    /// group does not control.
    /// </summary>
    private static RectTransform Child(Transform parent, string name, float w, float h) => UiFixture.Rect(name, parent, 0, 0, w, h);

    [Fact]
    public void HorizontalPlacesChildrenBySiblingOrder_WithPaddingSpacingAndAlignment()
    {
        using var ui = new UiFixture();
        var row = UiFixture.Rect("row", ui.Canvas().Transform, 100, 100, 400, 100);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(Left: 10, Right: 10, Top: 5, Bottom: 5);
        group.Spacing = 20;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        // With expansion off, the spare width stays outside the children and the row can be
        // centred as one block.
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        var a = Child(row, "a", 50, 40);
        var b = Child(row, "b", 80, 60);
        var hidden = Child(row, "hidden", 500, 500);
        // An inactive child takes neither its 500 units nor a spacing, or c would land elsewhere.
        hidden.SceneObject.SetActive(false);
        var c = Child(row, "c", 30, 20);

        Canvas.ForceUpdateCanvases();

        // Content: 50 + 20 + 80 + 20 + 30 = 200 wide, centred in 380 inner: starts at 10 + 90 = 100 (screen x 200).
        Assert.Equal(new Rect(200, 130, 50, 40), a.ScreenRect);
        // Vertically, each child is centred on y 150: the row starts at 100, bottom padding adds
        // 5, and half of the 90 inner height adds 45. A height of 60 gives 120.
        Assert.Equal(new Rect(270, 120, 80, 60), b.ScreenRect);
        Assert.Equal(new Rect(370, 140, 30, 20), c.ScreenRect);

        // Reordering siblings reorders the row on the next pass.
        c.SetAsFirstSibling();
        ui.Host.Step();
        Assert.Equal(new Rect(200, 140, 30, 20), c.ScreenRect);
        Assert.Equal(new Rect(250, 130, 50, 40), a.ScreenRect);

        // A new child joins the row at its end and the row re-centres: 30 + 50 + 80 + 10 + 3 * 20 = 230 wide.
        var added = Child(row, "added", 10, 10);
        ui.Host.Step();
        // Spare width is 380 - 230 = 150, half of it on each side: 100 + 10 + 75 = 185.
        Assert.Equal(new Rect(185, 140, 30, 20), c.ScreenRect);
        Assert.Equal(new Rect(405, 145, 10, 10), added.ScreenRect);
    }

    [Fact]
    public void VerticalWithSizeControlSharesSpareHeightByFlexibility_AndFillsTheWidth()
    {
        using var ui = new UiFixture();
        var column = UiFixture.Rect("col", ui.Canvas().Transform, 0, 0, 200, 300);
        var group = column.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.ChildControlWidth = group.ChildControlHeight = true;
        group.Spacing = 10;
        // The 1 x 1 starting sizes are far from any expected result, so a size the group failed to
        // set would show.
        var a = Child(column, "a", 1, 1);
        var b = Child(column, "b", 1, 1);
        var fixedHeight = b.SceneObject.AddComponent<LayoutElement>();
        fixedHeight.PreferredHeight = 100;
        fixedHeight.FlexibleHeight = 0;
        // Without forced expansion, spare height is shared by flexibility alone, and b with 0
        // keeps its preferred 100.
        group.ChildForceExpandHeight = false;
        var c = Child(column, "c", 1, 1);
        c.SceneObject.AddComponent<LayoutElement>().FlexibleHeight = 1;
        a.SceneObject.AddComponent<LayoutElement>().FlexibleHeight = 1;

        Canvas.ForceUpdateCanvases();

        // 300 - 100 - 2 * 10 = 180 spare height shared by the two flexible children; all take the full width.
        Assert.Equal(new Rect(0, 210, 200, 90), a.ScreenRect);
        Assert.Equal(new Rect(0, 100, 200, 100), b.ScreenRect);
        Assert.Equal(new Rect(0, 0, 200, 90), c.ScreenRect);
    }

    [Fact]
    public void ForceExpandWithoutSizeControlSpreadsFixedChildren()
    {
        using var ui = new UiFixture();
        var row = UiFixture.Rect("row", ui.Canvas().Transform, 0, 0, 300, 50);
        // Neither size control nor expansion is set, so the test relies on the group's defaults:
        // expansion on, control off.
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildAlignment = TextAnchor.UpperCenter;
        var a = Child(row, "a", 50, 50);
        var b = Child(row, "b", 50, 50);

        Canvas.ForceUpdateCanvases();

        // Each child gets a 150-wide cell and sits in its centre.
        Assert.Equal(50f, a.ScreenRect.X);
        // The second cell starts at 150 and leaves (150 - 50) / 2 = 50 on each side of the child.
        Assert.Equal(200f, b.ScreenRect.X);
    }

    [Fact]
    public void ATextChildIsSizedByItsMeasuredText()
    {
        using var ui = new UiFixture();
        var row = UiFixture.Rect("row", ui.Canvas().Transform, 0, 0, 400, 40);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = false;
        var label = Child(row, "label", 1, 40).SceneObject.AddComponent<Text>();
        label.FontSize = 20;
        label.Value = "<b>Hi</b>!";

        Canvas.ForceUpdateCanvases();

        // Two bold characters and one regular, times the font size. The tags must add no width,
        // and the starting width of 1 must be replaced.
        var expected = 20 * (2 * EstimatedTextMeasurer.BoldAdvance + EstimatedTextMeasurer.Advance);
        Assert.Equal(expected, ((RectTransform)label.Transform).ScreenRect.Width, 3);
    }
}
