using Glowboard.Engine.UI;

namespace Glowboard.Engine.Tests.UI;

public class RichTextTests
{
    private static readonly Color Green = Color.FromBytes(0x02, 0xCE, 0x55);
    private static readonly Color Red = Color.FromBytes(0xFF, 0x00, 0x00);

    public static TheoryData<string, TextRun[]> Cases() => new()
    {
        { "plain", new[] { new TextRun("plain", null, false) } },
        { "a <b>bold</b> word", new[] { new TextRun("a ", null, false), new TextRun("bold", null, true), new TextRun(" word", null, false) } },
        // Nested tags, as the consent header uses them.
        { "<b><color=#02CE55>Allow now</color></b>, so", new[] { new TextRun("Allow now", Green, true), new TextRun(", so", null, false) } },
        { "<color=#02ce55>x<b>y</b>z</color>", new[] { new TextRun("x", Green, false), new TextRun("y", Green, true), new TextRun("z", Green, false) } },
        // Inner colour wins, the outer one comes back after it closes.
        { "<color=#FF0000>r<color=#02CE55>g</color>r</color>", new[] { new TextRun("r", Red, false), new TextRun("g", Green, false), new TextRun("r", Red, false) } },
        // Crossed closing tags: each closes the latest open tag of its own kind.
        { "<b><color=#FF0000>a</b>b</color>c", new[] { new TextRun("a", Red, true), new TextRun("b", Red, false), new TextRun("c", null, false) } },
        // Unknown tags and a stray closing tag are text.
        { "<i>x</i>", new[] { new TextRun("<i>x</i>", null, false) } },
        { "a</b>b", new[] { new TextRun("a</b>b", null, false) } },
        { "1 < 2 > 0", new[] { new TextRun("1 < 2 > 0", null, false) } },
        { "a <b", new[] { new TextRun("a <b", null, false) } },
        // Malformed colours are text; the closing tag then has nothing to close and is text too.
        { "<color=#GG0000>x</color>", new[] { new TextRun("<color=#GG0000>x</color>", null, false) } },
        { "<color=red>x</color>", new[] { new TextRun("<color=red>x</color>", null, false) } },
        { "<color=#FFF>x</color>", new[] { new TextRun("<color=#FFF>x</color>", null, false) } },
        // An opening tag never closed styles the rest.
        { "<b>open", new[] { new TextRun("open", null, true) } },
        { "<b></b>", Array.Empty<TextRun>() },
        { "", Array.Empty<TextRun>() },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ParsesIntoRuns(string text, TextRun[] expected)
    {
        Assert.Equal(expected, RichText.Parse(text));
    }

    [Fact]
    public void ColourWithAlphaAndTheTextsOwnBoldAreHonoured()
    {
        var runs = RichText.Parse("<color=#FF000080>x</color>y", bold: true);
        Assert.Equal(2, runs.Count);
        Assert.Equal(128 / 255f, runs[0].Color!.Value.A, 4);
        Assert.True(runs[0].Bold && runs[1].Bold);
    }

    [Fact]
    public void TextWithRichTextOffShowsTheTagsAsWritten()
    {
        using var ui = new UiFixture();
        var text = UiFixture.Rect("t", ui.Canvas().Transform, 0, 0, 100, 20).SceneObject.AddComponent<Text>();
        text.Value = "<b>x</b>";
        Assert.Equal(new[] { new TextRun("x", null, true) }, text.Runs);
        text.RichText = false;
        Assert.Equal(new[] { new TextRun("<b>x</b>", null, false) }, text.Runs);
    }
}
