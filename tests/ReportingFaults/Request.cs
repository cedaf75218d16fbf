/*
 * Parses HTTP requests from a byte stream into a path and a body, and splits form bodies into
 * fields. RequestReader holds the bytes received but not yet consumed in _buffer from _start up to
 * _end. ReadAsync searches that span for the blank line that ends the header, refills until it is
 * found, then copies the body out; bytes of a following request stay there for the next call.
 * Calls on one reader must therefore run one at a time.
 */
using System.Globalization;
using System.Text;

namespace Glowboard.ReportingFaults;

/// <summary>One HTTP request as the fault tracker reads it: the path and the form body.</summary>
internal sealed record Request(string Path, string Body)
{
    public Dictionary<string, string> Form()
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in Body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first '=' only, so a value may contain more of them. "a=1&b&a=2" gives
            // a = "1" and b = "": a name without '=' gets an empty value, and TryAdd keeps the
            // first of two equal names.
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            var name = eq < 0 ? pair : pair[..eq];
            var value = eq < 0 ? "" : pair[(eq + 1)..];
            fields.TryAdd(Decode(name), Decode(value));
        }
        return fields;
    }

    /// <summary>
    /// Plus signs must become spaces before unescaping, or an escaped plus would be lost too:
    /// "a+b%2Bc" decodes to "a b+c".
    /// </summary>
    private static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));
}

/// <summary>Reads sized HTTP/1.1 requests off a connection, one after another.</summary>
internal sealed class RequestReader(Stream stream)
{
    private const int MaxHeaderBytes = 64 * 1024;
    private readonly byte[] _buffer = new byte[64 * 1024];
    private int _start;
    private int _end;

    /// <summary>The next request, or null when the peer closed the connection between requests.</summary>
    public async Task<Request?> ReadAsync(CancellationToken token)
    {
        int headerEnd;
        while ((headerEnd = IndexOfHeaderEnd()) < 0)
        {
            if (_end - _start > MaxHeaderBytes) throw new InvalidDataException("Header too long");
            if (!await FillAsync(token).ConfigureAwait(false))
            {
                if (_end == _start) return null;
                throw new InvalidDataException("Connection closed inside a request");
            }
        }
        var head = Encoding.ASCII.GetString(_buffer, _start, headerEnd - _start);
        // Skips the four bytes of the blank line, so _start is at the first body byte, which may
        // already be buffered.
        _start = headerEnd + 4;
        var lines = head.Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length != 3) throw new InvalidDataException("Bad request line");
        var length = 0;
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0 && line[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                length = int.Parse(line[(colon + 1)..].Trim(), CultureInfo.InvariantCulture);
        }
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            // Refills only once the buffer is used up, so a body can be longer than the buffer; it
            // passes through in pieces.
            if (_start == _end && !await FillAsync(token).ConfigureAwait(false)) throw new InvalidDataException("Connection closed inside a body");
            var n = Math.Min(length - read, _end - _start);
            Array.Copy(_buffer, _start, body, read, n);
            _start += n;
            read += n;
        }
        return new Request(parts[1].Split('?', 2)[0], Encoding.UTF8.GetString(body));
    }

    private int IndexOfHeaderEnd()
    {
        // Starts again from _start after each refill, which finds a terminator whose four bytes
        // arrived in separate reads.
        for (var i = _start; i + 3 < _end; i++)
        {
            if (_buffer[i] == '\r' && _buffer[i + 1] == '\n' && _buffer[i + 2] == '\r' && _buffer[i + 3] == '\n') return i;
        }
        return -1;
    }

    private async Task<bool> FillAsync(CancellationToken token)
    {
        // Moves the unconsumed bytes to the front to make room behind them. An index into _buffer
        // taken before this call no longer holds after it.
        if (_start > 0)
        {
            Array.Copy(_buffer, _start, _buffer, 0, _end - _start);
            _end -= _start;
            _start = 0;
        }
        if (_end == _buffer.Length) throw new InvalidDataException("Request too large");
        var n = await stream.ReadAsync(_buffer.AsMemory(_end), token).ConfigureAwait(false);
        if (n == 0) return false;
        _end += n;
        return true;
    }
}
