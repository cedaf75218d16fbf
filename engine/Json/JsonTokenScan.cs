using System.Text;

namespace Glowboard.Engine;

/// <summary>A refusal: what is wrong, at which byte of the text.</summary>
internal readonly record struct JsonFault(string Problem, int Offset);

/// <summary>
/// Byte-level checks of single JSON tokens. <see cref="System.Text.Json.Utf8JsonReader"/> decides what is valid; these
/// only find the exact byte at fault and word it, once a text has been refused or a string has no text form.
/// </summary>
internal static class JsonTokenScan
{
    /// <summary>
    /// Scans string content from its first byte up to the closing quote (or the end of the span), and gives the first
    /// fault: a control character, an unknown or short escape, half of a surrogate pair, or bytes that are not UTF-8.
    /// </summary>
    public static JsonFault? StringFault(ReadOnlySpan<byte> s, int baseOffset) => ScanString(s, baseOffset, out _);

    /// <summary>Like <see cref="StringFault"/>; <paramref name="closing"/> is the index of the closing quote, or -1 when the span ends first.</summary>
    public static JsonFault? ScanString(ReadOnlySpan<byte> s, int baseOffset, out int closing)
    {
        closing = -1;
        var i = 0;
        while (i < s.Length)
        {
            var b = s[i];
            if (b == '"')
            {
                closing = i;
                return null;
            }
            if (b < 0x20) return new("Control character in a string (it must be escaped)", baseOffset + i);
            if (b == '\\')
            {
                if (i + 1 >= s.Length) return null;
                var e = s[i + 1];
                switch (e)
                {
                    case (byte)'"' or (byte)'\\' or (byte)'/' or (byte)'b' or (byte)'f' or (byte)'n' or (byte)'r' or (byte)'t':
                        i += 2;
                        continue;
                    case (byte)'u':
                        if (!TryHex4(s, i + 2, out var code)) return new("Expected four hex digits after \\u", baseOffset + i);
                        if (char.IsHighSurrogate((char)code))
                        {
                            if (i + 7 < s.Length && s[i + 6] == '\\' && s[i + 7] == 'u' && TryHex4(s, i + 8, out var low) && char.IsLowSurrogate((char)low))
                            {
                                i += 12;
                                continue;
                            }
                            return Unpaired(s, i, baseOffset);
                        }
                        if (char.IsLowSurrogate((char)code)) return Unpaired(s, i, baseOffset);
                        i += 6;
                        continue;
                    default:
                        return new($"Unknown escape '\\{Describe(s, i + 1)}'", baseOffset + i);
                }
            }
            if (b < 0x80)
            {
                i++;
                continue;
            }
            if (Rune.DecodeFromUtf8(s[i..], out _, out var length) != System.Buffers.OperationStatus.Done)
                return new("Invalid UTF-8 in a string", baseOffset + i);
            i += length;
        }
        return null;
    }

    /// <summary>Scans a number from its first byte; <paramref name="end"/> is the index just after it when it is well-formed.</summary>
    public static JsonFault? ScanNumber(ReadOnlySpan<byte> s, int start, out int end)
    {
        var i = start;
        end = start;
        if (i < s.Length && s[i] == '-') i++;
        if (i >= s.Length || !IsDigit(s[i])) return new("Expected a digit", i);
        if (s[i] == '0')
        {
            i++;
            if (i < s.Length && IsDigit(s[i])) return new("Leading zero in a number", start);
        }
        else
        {
            while (i < s.Length && IsDigit(s[i])) i++;
        }
        if (i < s.Length && s[i] == '.')
        {
            i++;
            if (i >= s.Length || !IsDigit(s[i])) return new("Expected a digit after the decimal point", i);
            while (i < s.Length && IsDigit(s[i])) i++;
        }
        if (i < s.Length && (s[i] == 'e' || s[i] == 'E'))
        {
            i++;
            if (i < s.Length && (s[i] == '+' || s[i] == '-')) i++;
            if (i >= s.Length || !IsDigit(s[i])) return new("Expected a digit in the exponent", i);
            while (i < s.Length && IsDigit(s[i])) i++;
        }
        end = i;
        return null;
    }

    /// <summary>The character at a byte offset, as a message shows it: control characters as \uXXXX.</summary>
    public static string Describe(ReadOnlySpan<byte> s, int at)
    {
        if (at >= s.Length) return "";
        var b = s[at];
        if (b < 0x20) return $"\\u{b:x4}";
        if (b < 0x80) return ((char)b).ToString();
        return Rune.DecodeFromUtf8(s[at..], out var rune, out _) == System.Buffers.OperationStatus.Done ? rune.ToString() : $"\\x{b:x2}";
    }

    public static bool IsDigit(byte b) => b is >= (byte)'0' and <= (byte)'9';

    private static JsonFault Unpaired(ReadOnlySpan<byte> s, int backslash, int baseOffset) =>
        new($"Unpaired surrogate escape '{Encoding.ASCII.GetString(s.Slice(backslash, 6))}' (half of a character)", baseOffset + backslash);

    private static bool TryHex4(ReadOnlySpan<byte> s, int at, out int code)
    {
        code = 0;
        if (at + 4 > s.Length) return false;
        for (var k = 0; k < 4; k++)
        {
            var d = HexValue(s[at + k]);
            if (d < 0) return false;
            code = (code << 4) | d;
        }
        return true;
    }

    private static int HexValue(byte b) => b switch
    {
        >= (byte)'0' and <= (byte)'9' => b - '0',
        >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
        _ => -1,
    };
}
