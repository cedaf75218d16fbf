using System.Buffers;
using System.Text;

namespace Glowboard.Tracker.Protocol;

/// <summary>
/// Reads a request body as an HTML form (application/x-www-form-urlencoded), within a size limit. A body over the
/// limit is refused before it is read whole; a field named twice makes the whole form malformed, since the client
/// never sends one twice and either value could be the one meant.
/// </summary>
public static class FormBody
{
    public const int MaxFields = 64;

    public static bool IsForm(HttpRequest request) =>
        request.ContentType is { } type
        && type.Split(';')[0].Trim().Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);

    /// <summary>The body's bytes, or null when it is longer than <paramref name="limit"/>.</summary>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, int limit, CancellationToken cancellation)
    {
        if (request.ContentLength > limit) return null;
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(limit + 1, (int?)request.ContentLength + 1 ?? 16 * 1024));
        var length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > limit) return null;
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(limit + 1, buffer.Length * 2));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                var read = await request.Body.ReadAsync(buffer.AsMemory(length), cancellation).ConfigureAwait(false);
                if (read == 0) break;
                length += read;
                if (length > limit) return null;
            }
            return buffer.AsSpan(0, length).ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The fields in order, or the reason the body is no form the client would send.</summary>
    public static (List<KeyValuePair<string, string>>? Fields, string? Error) Parse(byte[] body)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(body);
        }
        catch (DecoderFallbackException)
        {
            return (null, "the body is not UTF-8 text");
        }

        var fields = new List<KeyValuePair<string, string>>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (text.Length == 0) return (fields, null);
        foreach (var pair in text.Split('&'))
        {
            if (pair.Length == 0) continue;
            var equals = pair.IndexOf('=', StringComparison.Ordinal);
            if (equals <= 0) return (null, "the body is not a form: a field without a name or '='");
            var name = Decode(pair[..equals]);
            var value = Decode(pair[(equals + 1)..]);
            if (name is null || value is null) return (null, "the body is not a form: a broken %-escape");
            if (!names.Add(name)) return (null, $"field '{Shorten(name)}' is given more than once");
            if (fields.Count == MaxFields) return (null, $"a form holds at most {MaxFields} fields");
            fields.Add(new(name, value));
        }
        return (fields, null);
    }

    public static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

    private static string? Decode(string escaped)
    {
        var bytes = new List<byte>(escaped.Length);
        for (var i = 0; i < escaped.Length; i++)
        {
            var c = escaped[i];
            if (c == '+') bytes.Add((byte)' ');
            else if (c == '%')
            {
                if (i + 2 >= escaped.Length || !Uri.IsHexDigit(escaped[i + 1]) || !Uri.IsHexDigit(escaped[i + 2])) return null;
                bytes.Add((byte)Convert.ToInt32(escaped.Substring(i + 1, 2), 16));
                i += 2;
            }
            else if (c > 0x7F) return null;
            else bytes.Add((byte)c);
        }
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.ToArray());
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }
}
