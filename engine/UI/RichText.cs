using System.Text;

namespace Glowboard.Engine.UI;

/// <summary>A stretch of text in one style. A null colour means the text component's own colour.</summary>
public readonly record struct TextRun(string Text, Color? Color, bool Bold);

/// <summary>Splits text with the tags &lt;b&gt; and &lt;color=#RRGGBB&gt; (or #RRGGBBAA) into styled runs.</summary>
/// <remarks>
/// Tags nest. A closing tag ends the latest open tag of its kind, even when others were opened after it.
/// Anything that is not a well-formed supported tag stays in the text as written: unknown tags, a closing tag with
/// nothing open, a colour that is not hex. An opening tag never closed styles the rest of the text.
/// </remarks>
public static class RichText
{
    private enum TagKind { Bold, Color }

    public static List<TextRun> Parse(string? text, bool bold = false)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var open = new List<(TagKind Kind, Color Color)>();
        var current = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryReadTag(text, i, out var length, out var closing, out var kind, out var color))
            {
                var index = closing ? open.FindLastIndex(t => t.Kind == kind) : -1;
                if (!closing || index >= 0)
                {
                    Flush(runs, current, open, bold);
                    if (closing) open.RemoveAt(index);
                    else open.Add((kind, color));
                    i += length;
                    continue;
                }
            }
            current.Append(text[i]);
            i++;
        }
        Flush(runs, current, open, bold);
        return runs;
    }

    /// <summary>The text without its tags.</summary>
    public static string StripTags(string? text)
    {
        var sb = new StringBuilder();
        foreach (var run in Parse(text)) sb.Append(run.Text);
        return sb.ToString();
    }

    private static void Flush(List<TextRun> runs, StringBuilder current, List<(TagKind Kind, Color Color)> open, bool baseBold)
    {
        if (current.Length == 0) return;
        var bold = baseBold;
        Color? color = null;
        foreach (var (kind, c) in open)
        {
            if (kind == TagKind.Bold) bold = true;
            else color = c;
        }
        var piece = current.ToString();
        current.Clear();
        if (runs.Count > 0 && runs[^1].Bold == bold && runs[^1].Color == color)
            runs[^1] = runs[^1] with { Text = runs[^1].Text + piece };
        else
            runs.Add(new TextRun(piece, color, bold));
    }

    private static bool TryReadTag(string text, int start, out int length, out bool closing, out TagKind kind, out Color color)
    {
        length = 0;
        closing = false;
        kind = TagKind.Bold;
        color = default;
        var end = text.IndexOf('>', start + 1);
        if (end < 0) return false;
        var body = text.AsSpan(start + 1, end - start - 1);
        length = end - start + 1;
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Bold;
            return true;
        }
        if (closing)
        {
            kind = TagKind.Color;
            return body.Equals("color", StringComparison.OrdinalIgnoreCase);
        }
        const string prefix = "color=";
        if (!body.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return false;
        var value = body[prefix.Length..].Trim().Trim('"');
        kind = TagKind.Color;
        return value.Length is 7 or 9 && value[0] == '#' && Color.TryParseHex(value.ToString(), out color);
    }
}
