using System.Net;
using System.Net.Sockets;

namespace Glowboard.TestSupport;

/// <summary>Connections from a chosen loopback address (127.0.0.2, 127.0.0.3, ...), as many senders on one machine would make.</summary>
public static class LoopbackSockets
{
    /// <summary>A connect step for <see cref="SocketsHttpHandler.ConnectCallback"/> that binds to <paramref name="source"/>, a loopback address only.</summary>
    public static Func<SocketsHttpConnectionContext, CancellationToken, ValueTask<Stream>> ConnectFrom(IPAddress source)
    {
        if (!IPAddress.IsLoopback(source)) throw new ArgumentException($"{source} is not a loopback address", nameof(source));
        return async (context, cancellation) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(source, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellation);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        };
    }
}
