using System.Text;

namespace Glowboard.Engine;

/// <summary>Reads an answer's body as text, up to a limit, without ever holding more than the limit.</summary>
internal static class ResponseBody
{
    /// <summary>The body decoded with its declared character set (UTF-8 when none or an unknown one); null when it is larger than the limit.</summary>
    public static async Task<string?> ReadAsync(HttpContent content, int maxBytes, CancellationToken token)
    {
        if (content.Headers.ContentLength > maxBytes) return null;
        using var buffer = new MemoryStream();
        var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            var chunk = new byte[16 * 1024];
            int read;
            // The declared length may be missing or wrong, and a compressed body grows as it is read: count what arrives.
            while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > maxBytes) return null;
                buffer.Write(chunk, 0, read);
            }
        }
        return Decode(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), content.Headers.ContentType?.CharSet);
    }

    private static string Decode(ReadOnlySpan<byte> bytes, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { /* A character set the runtime does not know: the answer still arrived, so read it as UTF-8. */ }
        }
        // A UTF-8 byte-order mark names the encoding better than the header does, and is not part of the text.
        var bom = Encoding.UTF8.Preamble;
        return bytes.StartsWith(bom) ? Encoding.UTF8.GetString(bytes[bom.Length..]) : encoding.GetString(bytes);
    }
}
