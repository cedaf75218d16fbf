/*
 * Checks how TextLayout.Build splits rich text into lines and runs, places them in a box and
 * colours them, and how a Text component gets its preferred size. The layout tests pass a
 * MonoMeasurer to TextLayout.Build, so each expected position is a multiple of the font size 10.
 * The last test instead swaps the static TextMeasurer.Current, which UiFixture puts back on
 * disposal.
 */
using Glowboard.Engine.UI;

namespace Glowboard.Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>Every character is one font size wide and lines are one font size tall: layouts are easy to read.</summary>
    private sealed class MonoMeasurer : ITextMeasurer
    {
        public float MeasureWidth(string text, float fontSize, bool bold) => text.Length * fontSize;
        public float LineHeight(float fontSize) => fontSize;
    }

    private static TextLayout Build(string text, Rect box, TextAnchor alignment, bool wrap = true) =>
        TextLayout.Build(RichText.Parse(text), Color.White, box, 10, alignment, wrap, 1f, new MonoMeasurer());

    [Fact]
    public void WrapsAtSpacesKeepingRunsAndTheirStyles()
    {
        // The box holds six characters of width 10, so "aa bb " fills the first line and the bold
        // run is split before "cc". Y grows upwards: the first line's bottom is at 100 - 10 = 90,
        // the second's at 80.
        var layout = Build("aa <b>bb cc</b> dd", new Rect(0, 0, 60, 100), TextAnchor.UpperLeft);

        Assert.Equal(2, layout.LineCount);
        var runs = layout.Runs.Select(r => (r.Text, r.Bold, r.Box.X, r.Box.Y)).ToArray();
        Assert.Equal(new[] { ("aa ", false, 0f, 90f), ("bb ", true, 30f, 90f), ("cc", true, 0f, 80f), (" dd", false, 20f, 80f) }, runs);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 90f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 45f)]
    [InlineData(TextAnchor.LowerRight, 80f, 0f)]
    public void AlignsLinesInTheBox(TextAnchor alignment, float x, float y)
    {
        // Only "ab" counts, 20 wide: centred x is (100 - 20) / 2 = 40 and right-aligned x is 100 -
        // 20 = 80. Centred y is (100 - 10) / 2 = 45.
        var layout = Build("ab  ", new Rect(0, 0, 100, 100), alignment);

        // Trailing spaces do not count for alignment.
        Assert.Equal((x, y), (layout.Runs[0].Box.X, layout.Runs[0].Box.Y));
    }

    [Fact]
    public void NewlinesBreak_AndWithoutWrapALongLineStaysWhole()
    {
        var layout = Build("one two three\nfour", new Rect(0, 0, 50, 100), TextAnchor.UpperLeft, wrap: false);
        Assert.Equal(2, layout.LineCount);
        // "one two three" has 13 characters, so the reported width is 130 even though the box is
        // only 50 wide.
        Assert.Equal(130f, layout.Width);
    }

    [Fact]
    public void TaggedColourKeepsTheTextsAlphaAndPlainRunsUseTheTextsColour()
    {
        var baseColor = new Color(1, 1, 1, 0.5f);
        var layout = TextLayout.Build(RichText.Parse("<color=#FF0000>r</color>w"), baseColor, new Rect(0, 0, 100, 20), 10,
            TextAnchor.UpperLeft, true, 1f, new MonoMeasurer());

        Assert.Equal(new Color(1, 0, 0, 0.5f), layout.Runs[0].Color);
        Assert.Equal(baseColor, layout.Runs[1].Color);
    }

    [Fact]
    public void TheWindowsMeasurerIsUsedForPreferredSizes()
    {
        using var ui = new UiFixture();
        var text = UiFixture.Rect("t", ui.Canvas().Transform, 0, 0, 100, 20).SceneObject.AddComponent<Text>();
        text.Value = "abcd";
        text.FontSize = 10;
        Assert.Equal(4 * 10 * EstimatedTextMeasurer.Advance, text.PreferredWidth, 3);

        // No property of the text changes here, so the next reads pass only if the preferred size
        // follows the measurer now in force.
        TextMeasurer.Current = new MonoMeasurer();
        Assert.Equal(40f, text.PreferredWidth);
        Assert.Equal(10f, text.PreferredHeight);
    }
}
