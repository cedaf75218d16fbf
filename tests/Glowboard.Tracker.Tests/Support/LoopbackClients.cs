using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;

namespace Tracker.Tests.Support;

/// <summary>HTTPS clients that connect from a chosen loopback address (127.0.0.2, 127.0.0.3, ...), as many senders would.</summary>
internal static class LoopbackClients
{
    public static IPAddress Address(int index) => new([127, 0, (byte)(index / 250), (byte)(2 + index % 250)]);

    public static HttpClient From(IPAddress source, string rootFile)
    {
        var root = X509CertificateLoader.LoadCertificateFromFile(rootFile);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellation) =>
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
            },
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) => TestTracker.IsTrackerCertificate(root, certificate, errors),
            },
        };
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    }
}
