using System.Globalization;

namespace Glowboard.Engine;

/// <summary>The fields of an HTML form post, kept in the order they were added.</summary>
public sealed class WebForm
{
    public const string ContentType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public WebForm Add(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _fields.Add(new(name, value ?? ""));
        return this;
    }

    /// <summary>Adds a number (or any formattable value) written culture-independently: "1.2", never "1,2".</summary>
    public WebForm Add(string name, IFormattable value) => Add(name, value.ToString(null, CultureInfo.InvariantCulture));

    /// <summary>Removes every field, keeping the room they took, for a form filled again for the next request.</summary>
    public void Clear() => _fields.Clear();

    /// <summary>The body: name=value pairs joined by '&amp;', UTF-8, spaces as '+', everything but letters, digits and "*-._" percent-encoded.</summary>
    public byte[] Encode()
    {
        var buffer = Array.Empty<byte>();
        var length = EncodeTo(ref buffer);
        return buffer.AsSpan(0, length).ToArray();
    }

    /// <summary>
    /// Writes the body of <see cref="Encode"/> into <paramref name="buffer"/>, growing it when it is too small, and
    /// gives its length: a request sent again and again reuses one buffer.
    /// </summary>
    public int EncodeTo(ref byte[] buffer)
    {
        var length = 0;
        for (var i = 0; i < _fields.Count; i++)
        {
            if (i > 0) Put(ref buffer, ref length, (byte)'&');
            Escape(ref buffer, ref length, _fields[i].Key);
            Put(ref buffer, ref length, (byte)'=');
            Escape(ref buffer, ref length, _fields[i].Value);
        }
        return length;
    }

    private static void Escape(ref byte[] buffer, ref int length, string text)
    {
        Span<byte> utf8 = stackalloc byte[4];
        // Runes, as the UTF-8 encoder reads the text: a lone surrogate becomes U+FFFD either way.
        foreach (var rune in text.EnumerateRunes())
        {
            var count = rune.EncodeToUtf8(utf8);
            for (var k = 0; k < count; k++)
            {
                var b = utf8[k];
                var c = (char)b;
                if (char.IsAsciiLetterOrDigit(c) || c is '*' or '-' or '.' or '_') Put(ref buffer, ref length, b);
                else if (c == ' ') Put(ref buffer, ref length, (byte)'+');
                else
                {
                    Put(ref buffer, ref length, (byte)'%');
                    Put(ref buffer, ref length, (byte)HexDigit(b >> 4));
                    Put(ref buffer, ref length, (byte)HexDigit(b & 0xF));
                }
            }
        }
    }

    private static char HexDigit(int value) => (char)(value < 10 ? '0' + value : 'A' + value - 10);

    private static void Put(ref byte[] buffer, ref int length, byte b)
    {
        if (length == buffer.Length) Array.Resize(ref buffer, Math.Max(256, buffer.Length * 2));
        buffer[length++] = b;
    }
}
