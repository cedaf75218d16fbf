using System.Text;

namespace Glowboard.Engine.UI;

/// <summary>A run placed on screen: its box is one line tall, X, Y its bottom-left corner in screen pixels (y up).</summary>
public readonly record struct PlacedRun(string Text, Color Color, bool Bold, Rect Box);

/// <summary>Text broken into lines and placed in a box, in pixels, ready to draw run by run.</summary>
public sealed class TextLayout
{
    private readonly List<PlacedRun> _runs = new();

    public ListView<PlacedRun> Runs => new(_runs);
    public float FontSize { get; private set; }
    public float LineHeight { get; private set; }
    public int LineCount { get; private set; }

    /// <summary>Width of the widest line and height of all lines.</summary>
    public float Width { get; private set; }
    public float Height => LineCount * LineHeight;

    /// <summary>Breaks runs into lines (at newlines, and at spaces when wrapping) and aligns them in the box.</summary>
    public static TextLayout Build(IReadOnlyList<TextRun> runs, Color baseColor, Rect box, float fontSize, TextAnchor alignment,
        bool wrap, float lineSpacing, ITextMeasurer measurer)
    {
        var layout = new TextLayout { FontSize = fontSize, LineHeight = measurer.LineHeight(fontSize) * lineSpacing };
        var lines = BreakLines(runs, wrap ? box.Width : float.PositiveInfinity, fontSize, measurer);
        layout.LineCount = lines.Count;
        var top = box.YMax - (box.Height - layout.Height) * alignment.FromTop();
        for (var li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            var width = LineWidth(line, fontSize, measurer);
            layout.Width = MathF.Max(layout.Width, width);
            var x = box.X + (box.Width - width) * alignment.Horizontal();
            var y = top - (li + 1) * layout.LineHeight;
            foreach (var seg in line)
            {
                var text = seg.Text.ToString();
                var w = measurer.MeasureWidth(text, fontSize, seg.Bold);
                var color = seg.Color is { } c ? c with { A = c.A * baseColor.A } : baseColor;
                layout._runs.Add(new PlacedRun(text, color, seg.Bold, new Rect(x, y, w, layout.LineHeight)));
                x += w;
            }
        }
        return layout;
    }

    /// <summary>The unwrapped size of the text, for layout groups asking for a preferred size.</summary>
    public static (float Width, float Height) Measure(IReadOnlyList<TextRun> runs, float fontSize, float lineSpacing, ITextMeasurer measurer)
    {
        var lines = BreakLines(runs, float.PositiveInfinity, fontSize, measurer);
        float width = 0;
        foreach (var line in lines) width = MathF.Max(width, LineWidth(line, fontSize, measurer));
        return (width, lines.Count * measurer.LineHeight(fontSize) * lineSpacing);
    }

    private sealed class Segment(Color? color, bool bold)
    {
        public StringBuilder Text { get; } = new();
        public Color? Color { get; } = color;
        public bool Bold { get; } = bold;
    }

    private static List<List<Segment>> BreakLines(IReadOnlyList<TextRun> runs, float maxWidth, float fontSize, ITextMeasurer measurer)
    {
        var lines = new List<List<Segment>> { new() };
        float lineWidth = 0;
        foreach (var run in runs)
        {
            var parts = run.Text.Split('\n');
            for (var p = 0; p < parts.Length; p++)
            {
                if (p > 0)
                {
                    lines.Add(new List<Segment>());
                    lineWidth = 0;
                }
                foreach (var word in Words(parts[p]))
                {
                    var line = lines[^1];
                    var visible = measurer.MeasureWidth(word.TrimEnd(' '), fontSize, run.Bold);
                    if (line.Count > 0 && lineWidth + visible > maxWidth + 0.001f)
                    {
                        line = new List<Segment>();
                        lines.Add(line);
                        lineWidth = 0;
                    }
                    if (line.Count == 0 || line[^1].Color != run.Color || line[^1].Bold != run.Bold)
                        line.Add(new Segment(run.Color, run.Bold));
                    line[^1].Text.Append(word);
                    lineWidth += measurer.MeasureWidth(word, fontSize, run.Bold);
                }
            }
        }
        // A trailing empty line from a final newline still counts; an empty text has no lines.
        if (lines.Count == 1 && lines[0].Count == 0) lines.Clear();
        return lines;
    }

    /// <summary>Words with their trailing spaces, so spaces stay with the word before them when a line breaks.</summary>
    private static IEnumerable<string> Words(string text)
    {
        var start = 0;
        var i = 0;
        while (i < text.Length)
        {
            while (i < text.Length && text[i] == ' ') i++;
            while (i < text.Length && text[i] != ' ') i++;
            while (i < text.Length && text[i] == ' ') i++;
            yield return text[start..i];
            start = i;
        }
    }

    /// <summary>Width without the spaces at the line's end.</summary>
    private static float LineWidth(List<Segment> line, float fontSize, ITextMeasurer measurer)
    {
        float width = 0;
        for (var i = 0; i < line.Count; i++)
        {
            var text = line[i].Text.ToString();
            if (i == line.Count - 1) text = text.TrimEnd(' ');
            width += measurer.MeasureWidth(text, fontSize, line[i].Bold);
        }
        return width;
    }
}
