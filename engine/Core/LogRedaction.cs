using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Glowboard.Engine;

/// <summary>
/// Masks registered secrets in log text, in every form a server or a transport may quote them: as they are,
/// percent-encoded (hex in either case, '+' for a space) and JSON-escaped ("\/", "\u002B", ...), alone or combined,
/// so a key echoed back in a form body inside a JSON string is caught as well.
/// </summary>
internal static class LogRedaction
{
    public const string Mask = "***";

    private static readonly object Gate = new();
    private static readonly TimeSpan MatchLimit = TimeSpan.FromMilliseconds(250);
    private static readonly List<string> Secrets = new();
    private static volatile Regex? _pattern;

    public static void Add(string? secret)
    {
        if (string.IsNullOrEmpty(secret)) return;
        lock (Gate)
        {
            if (Secrets.Contains(secret)) return;
            Secrets.Add(secret);
            // Longer secrets first, so one that contains another is masked whole.
            var alternatives = Secrets.OrderByDescending(s => s.Length).Select(SecretPattern);
            _pattern = new Regex(string.Join("|", alternatives), RegexOptions.CultureInvariant | RegexOptions.ExplicitCapture, MatchLimit);
        }
    }

    /// <summary>The text with every secret masked; null when the text could not be checked in time (the caller drops it).</summary>
    public static string? Apply(string text)
    {
        var pattern = _pattern;
        if (pattern is null || text.Length == 0) return text;
        try
        {
            return pattern.Replace(text, Mask);
        }
        catch (RegexMatchTimeoutException)
        {
            return null;
        }
    }

    internal static void Clear()
    {
        lock (Gate)
        {
            Secrets.Clear();
            _pattern = null;
        }
    }

    private static string SecretPattern(string secret)
    {
        var pattern = new StringBuilder("(?:");
        foreach (var rune in secret.EnumerateRunes())
        {
            pattern.Append("(?:");
            var first = true;
            foreach (var (form, hex) in PlainForms(rune))
            {
                if (!first) pattern.Append('|');
                first = false;
                foreach (var c in form) AppendJsonChar(pattern, c, hex);
            }
            pattern.Append(')');
        }
        return pattern.Append(')').ToString();
    }

    /// <summary>
    /// Its percent-encoded UTF-8 bytes, '+' for a space, and the character itself, in that order: the longer spelling
    /// is tried first, so a secret ending in '%' or '\' is masked whole.
    /// </summary>
    private static IEnumerable<(string Form, bool Hex)> PlainForms(Rune rune)
    {
        Span<byte> bytes = stackalloc byte[4];
        var length = rune.EncodeToUtf8(bytes);
        var percent = new StringBuilder();
        for (var i = 0; i < length; i++) percent.Append('%').Append(bytes[i].ToString("X2", CultureInfo.InvariantCulture));
        yield return (percent.ToString(), true);
        if (rune.Value == ' ') yield return ("+", false);
        yield return (rune.ToString(), false);
    }

    /// <summary>
    /// One UTF-16 unit as a JSON string may spell it: itself, "\uXXXX" in either case, or a short escape. A hex digit
    /// of a percent-encoding matches in either case.
    /// </summary>
    private static void AppendJsonChar(StringBuilder pattern, char c, bool hex)
    {
        pattern.Append(@"(?:\\u");
        foreach (var h in ((int)c).ToString("X4", CultureInfo.InvariantCulture))
        {
            if (char.IsAsciiLetter(h)) pattern.Append('[').Append(h).Append(char.ToLowerInvariant(h)).Append(']');
            else pattern.Append(h);
        }
        var shortEscape = c switch
        {
            '/' => @"\\/",
            '"' => "\\\\\"",
            '\\' => @"\\\\",
            '\b' => @"\\b",
            '\f' => @"\\f",
            '\n' => @"\\n",
            '\r' => @"\\r",
            '\t' => @"\\t",
            _ => null,
        };
        if (shortEscape is not null) pattern.Append('|').Append(shortEscape);
        pattern.Append('|').Append(Regex.Escape(c.ToString()));
        if (hex && char.IsAsciiLetterUpper(c)) pattern.Append('|').Append(char.ToLowerInvariant(c));
        pattern.Append(')');
    }
}
