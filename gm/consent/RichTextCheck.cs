namespace ZantoGM;

/// <summary>Whether a text uses the rich-text tags soundly, so that a remote text with broken tags can be shown plain.</summary>
internal static class RichTextCheck
{
    /// <summary>
    /// True when every '&lt;' starts a supported tag (&lt;b&gt;, &lt;color=#RRGGBB[AA]&gt; and their closings), tags close in
    /// the order they opened and none is left open.
    /// </summary>
    public static bool IsWellFormed(string? text)
    {
        if (string.IsNullOrEmpty(text)) return true;
        var open = new Stack<string>();
        var i = 0;
        while ((i = text.IndexOf('<', i)) >= 0)
        {
            var end = text.IndexOf('>', i + 1);
            if (end < 0) return false;
            var tag = text.Substring(i + 1, end - i - 1).Trim();
            i = end + 1;
            if (tag.StartsWith('/'))
            {
                var name = tag[1..].Trim().ToLowerInvariant();
                if (open.Count == 0 || open.Pop() != name) return false;
                continue;
            }
            if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
            {
                open.Push("b");
                continue;
            }
            if (!IsColorTag(tag)) return false;
            open.Push("color");
        }
        return open.Count == 0;
    }

    private static bool IsColorTag(string tag)
    {
        const string prefix = "color=";
        if (!tag.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return false;
        var value = tag[prefix.Length..].Trim().Trim('"');
        return value.Length is 7 or 9 && value[0] == '#' && value.Skip(1).All(Uri.IsHexDigit);
    }
}
