/*
 * Reads successive HTTP/1.1 requests from one stream and returns each as a RecordedRequest with
 * its headers and decoded body. ReadRequestAsync takes the head line by line, then picks the
 * chunked or the sized body reader. All of them draw on the same buffer, where _start to _end
 * marks the unread bytes, so bytes past one request are kept for the next. Requests must be read
 * one at a time, and malformed or cut off input throws InvalidDataException.
 */
using System.Globalization;
using System.Text;

namespace Glowboard.TestSupport;

/// <summary>Reads HTTP/1.1 requests off a connection: request line, headers, and a sized or chunked body.</summary>
internal sealed class HttpRequestReader(Stream stream, int maxHeaderBytes)
{
    private static readonly byte[] Continue = Encoding.ASCII.GetBytes("HTTP/1.1 100 Continue\r\n\r\n");
    private readonly byte[] _buffer = new byte[16 * 1024];
    private int _start;
    private int _end;

    /// <summary>The next request, or null when the peer closed the connection between requests.</summary>
    public async Task<RecordedRequest?> ReadRequestAsync(CancellationToken token)
    {
        var requestLine = await ReadLineAsync(allowEof: true, token).ConfigureAwait(false);
        if (requestLine is null) return null;
        var parts = requestLine.Split(' ');
        if (parts.Length != 3) throw new InvalidDataException($"Bad request line: {requestLine}");

        var headers = new List<KeyValuePair<string, string>>();
        // Sums the characters of the request line and headers without their line endings.
        // ReadLineAsync limits a single line; this sum limits many short ones together.
        var headerBytes = requestLine.Length;
        while (true)
        {
            var line = await ReadLineAsync(allowEof: false, token).ConfigureAwait(false) ?? "";
            if (line.Length == 0) break;
            headerBytes += line.Length;
            if (headerBytes > maxHeaderBytes) throw new InvalidDataException("Header block too large");
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            // Refuses a line without a colon and one that starts with it, since neither has a
            // header name.
            if (colon <= 0) throw new InvalidDataException($"Bad header line: {line}");
            headers.Add(new(line[..colon].Trim(), line[(colon + 1)..].Trim()));
        }

        // Ignores case and takes the first header of that name. With no match, FirstOrDefault
        // yields a default pair whose Value is null, which the checks below read as absent.
        string? Find(string name) => headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

        // A client that sends this header may hold its body back until it is told to go on, so the
        // answer must go out before the body is read.
        if (string.Equals(Find("Expect"), "100-continue", StringComparison.OrdinalIgnoreCase))
        {
            await stream.WriteAsync(Continue, token).ConfigureAwait(false);
            await stream.FlushAsync(token).ConfigureAwait(false);
        }

        // Chunked coding is looked at first, so a Content-Length sent beside it is not used.
        var chunked = Find("Transfer-Encoding")?.Contains("chunked", StringComparison.OrdinalIgnoreCase) ?? false;
        byte[] body;
        if (chunked)
        {
            body = await ReadChunkedAsync(token).ConfigureAwait(false);
        }
        else if (Find("Content-Length") is { } lengthText)
        {
            // NumberStyles.None accepts digits only, so a sign is refused and the length cannot be
            // negative.
            if (!int.TryParse(lengthText, NumberStyles.None, CultureInfo.InvariantCulture, out var length)) throw new InvalidDataException($"Bad Content-Length: {lengthText}");
            body = await ReadExactAsync(length, token).ConfigureAwait(false);
        }
        else
        {
            body = [];
        }
        return new RecordedRequest(parts[0], parts[1], parts[2], headers, body, chunked);
    }

    private async Task<byte[]> ReadChunkedAsync(CancellationToken token)
    {
        using var body = new MemoryStream();
        while (true)
        {
            var sizeLine = await ReadLineAsync(allowEof: false, token).ConfigureAwait(false) ?? "";
            // The size is hexadecimal and may be followed by extensions after a semicolon:
            // "1A;x=y" gives 26 bytes.
            var sizeText = sizeLine.Split(';', 2)[0].Trim();
            if (!int.TryParse(sizeText, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var size)) throw new InvalidDataException($"Bad chunk size: {sizeLine}");
            if (size == 0)
            {
                // Trailers, up to the empty line.
                while ((await ReadLineAsync(allowEof: false, token).ConfigureAwait(false) ?? "").Length > 0) { }
                return body.ToArray();
            }
            body.Write(await ReadExactAsync(size, token).ConfigureAwait(false));
            // Consumes the line ending that follows the chunk's data; otherwise the next size line
            // would be read as empty and fail to parse.
            await ReadLineAsync(allowEof: false, token).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Takes buffered bytes first and refills only when none are left, so count may exceed the
    /// buffer size. A count of zero returns an empty array without touching the stream.
    /// </summary>
    private async Task<byte[]> ReadExactAsync(int count, CancellationToken token)
    {
        var result = new byte[count];
        var filled = 0;
        while (filled < count)
        {
            if (_start == _end && !await FillAsync(token).ConfigureAwait(false)) throw new InvalidDataException("Connection closed inside a body");
            var n = Math.Min(count - filled, _end - _start);
            Array.Copy(_buffer, _start, result, filled, n);
            _start += n;
            filled += n;
        }
        return result;
    }

    /// <summary>
    /// Returns the line without its ending. Null means the stream ended before any byte of the
    /// line, and only where allowEof permits it; an end in mid-line throws.
    /// </summary>
    private async Task<string?> ReadLineAsync(bool allowEof, CancellationToken token)
    {
        var line = new List<byte>();
        while (true)
        {
            if (_start == _end && !await FillAsync(token).ConfigureAwait(false))
            {
                if (allowEof && line.Count == 0) return null;
                throw new InvalidDataException("Connection closed inside a request head");
            }
            var b = _buffer[_start++];
            if (b == (byte)'\n')
            {
                // Accepts a bare line feed as well as CR LF, dropping at most one carriage return.
                if (line.Count > 0 && line[^1] == (byte)'\r') line.RemoveAt(line.Count - 1);
                // Latin-1 maps each byte to one character, so no byte is lost and the string's
                // length equals the number of bytes.
                return Encoding.Latin1.GetString(line.ToArray());
            }
            line.Add(b);
            if (line.Count > maxHeaderBytes) throw new InvalidDataException("Line too long");
        }
    }

    /// <summary>
    /// Overwrites the buffer from its beginning, so it may be called only when _start equals _end.
    /// At the end of the stream both become 0, which leaves the buffer empty.
    /// </summary>
    private async Task<bool> FillAsync(CancellationToken token)
    {
        _start = 0;
        _end = await stream.ReadAsync(_buffer, token).ConfigureAwait(false);
        return _end > 0;
    }
}
