using System.Text;

namespace Glowboard.TestSupport;

/// <summary>One request as the loopback server received it.</summary>
public sealed class RecordedRequest
{
    internal RecordedRequest(string method, string target, string version, IReadOnlyList<KeyValuePair<string, string>> headers, byte[] body, bool chunked)
    {
        Method = method;
        Target = target;
        Version = version;
        Headers = headers;
        Body = body;
        WasChunked = chunked;
    }

    public string Method { get; }

    /// <summary>The request target as sent, with its query string.</summary>
    public string Target { get; }

    /// <summary>The target without its query string.</summary>
    public string Path => Target.Split('?', 2)[0];

    /// <summary>"HTTP/1.1" and the like.</summary>
    public string Version { get; }

    /// <summary>Every header line in the order received.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }

    public byte[] Body { get; }

    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>Whether the body came with chunked transfer encoding.</summary>
    public bool WasChunked { get; }

    /// <summary>The first header of that name (case-insensitive), or null.</summary>
    public string? Header(string name)
    {
        foreach (var h in Headers)
        {
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)) return h.Value;
        }
        return null;
    }

    public bool HasHeader(string name) => Header(name) is not null;

    /// <summary>The body read as an URL-encoded form, fields in the order sent.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Form => ParseForm(BodyText);

    /// <summary>The first form field of that name, or null.</summary>
    public string? FormValue(string name)
    {
        foreach (var f in Form)
        {
            if (f.Key == name) return f.Value;
        }
        return null;
    }

    public static IReadOnlyList<KeyValuePair<string, string>> ParseForm(string body)
    {
        var fields = new List<KeyValuePair<string, string>>();
        if (body.Length == 0) return fields;
        foreach (var pair in body.Split('&'))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            var name = eq < 0 ? pair : pair[..eq];
            var value = eq < 0 ? "" : pair[(eq + 1)..];
            fields.Add(new(Decode(name), Decode(value)));
        }
        return fields;
    }

    private static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));

    public override string ToString() => $"{Method} {Target} ({Body.Length} bytes)";
}
