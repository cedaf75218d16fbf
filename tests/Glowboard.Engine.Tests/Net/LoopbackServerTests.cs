/*
 * Checks the loopback HTTP server and the form parser used by the network tests, so that a failure
 * there can be told from a failure in the client. The requests are raw text sent over a TcpClient,
 * which keeps the code under test in the engine's own web client out of the picture. Exchange
 * sends one request per connection, and the tests then compare the answer with what the server
 * recorded.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Glowboard.TestSupport;

namespace Glowboard.Engine.Tests.Net;

/// <summary>The scripted server other test projects lean on: its parser and its scripted faults.</summary>
public class LoopbackServerTests
{
    /// <summary>
    /// Reads the status line and headers up to the blank line, then as many characters as
    /// Content-Length announced. ASCII gives one character per byte, so the two counts agree.
    /// </summary>
    private static string Exchange(LoopbackHttpServer server, string raw)
    {
        using var client = new TcpClient("127.0.0.1", server.Port);
        using var stream = client.GetStream();
        // Makes a silent server fail the test after ten seconds where it would otherwise hang.
        stream.ReadTimeout = 10_000;
        var bytes = Encoding.ASCII.GetBytes(raw);
        stream.Write(bytes);
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var text = new StringBuilder();
        string? line;
        var contentLength = 0;
        while (!string.IsNullOrEmpty(line = reader.ReadLine()))
        {
            text.Append(line).Append('\n');
            // 15 is the length of "Content-Length:". Without that header the length stays 0 and
            // the body is empty.
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) contentLength = int.Parse(line[15..].Trim(), CultureInfo.InvariantCulture);
        }
        var body = new char[contentLength];
        reader.ReadBlock(body, 0, contentLength);
        return text.Append('\n').Append(body).ToString();
    }

    [Fact]
    public void Records_sized_and_chunked_bodies_and_answers_in_queue_order()
    {
        using var server = LoopbackHttpServer.StartHttp();
        server.Enqueue(ScriptedResponse.Json("{\"a\":1}"), ScriptedResponse.WithStatus(503, "busy"));

        // The announced length of 9 covers b=2&a=%C3 and no more, so the recorded body must stop
        // there although further bytes were sent.
        var first = Exchange(server, "POST /tracker/initialize?x=1 HTTP/1.1\r\nHost: h\r\nContent-Length: 9\r\n\r\nb=2&a=%C3%A9+z");
        // Chunks of 3 and 2 bytes, closed by the 0 chunk, join to "abcde".
        var second = Exchange(server, "POST /c HTTP/1.1\r\nHost: h\r\nTransfer-Encoding: chunked\r\n\r\n3\r\nabc\r\n2\r\nde\r\n0\r\n\r\n");

        Assert.StartsWith("HTTP/1.1 200 OK", first);
        Assert.EndsWith("{\"a\":1}", first);
        Assert.StartsWith("HTTP/1.1 503", second);
        var requests = server.Requests;
        Assert.Equal(2, requests.Count);
        Assert.Equal("POST", requests[0].Method);
        Assert.Equal("/tracker/initialize", requests[0].Path);
        Assert.Equal("b=2&a=%C3", requests[0].BodyText);
        Assert.False(requests[0].WasChunked);
        Assert.Equal("abcde", requests[1].BodyText);
        Assert.True(requests[1].WasChunked);
        Assert.Equal("h", requests[1].Header("host"));
    }

    [Fact]
    public void Form_parsing_keeps_order_and_decodes_utf8_and_plus()
    {
        var form = RecordedRequest.ParseForm("z=1&a=%C3%A9t%C3%A9+chaud&empty=&flag");
        Assert.Equal(
            new[] { new KeyValuePair<string, string>("z", "1"), new("a", "été chaud"), new("empty", ""), new("flag", "") },
            form);
    }

    [Fact]
    public void Close_answer_drops_the_connection_without_a_response()
    {
        using var server = LoopbackHttpServer.StartHttp();
        server.Enqueue(ScriptedResponse.Close());
        using var client = new TcpClient("127.0.0.1", server.Port);
        using var stream = client.GetStream();
        stream.ReadTimeout = 10_000;
        stream.Write(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: h\r\n\r\n"));
        // A read of 0 means the connection ended without a single byte of an answer.
        Assert.Equal(0, stream.Read(new byte[16]));
        Assert.Equal(1, server.RequestCount);
    }
}
