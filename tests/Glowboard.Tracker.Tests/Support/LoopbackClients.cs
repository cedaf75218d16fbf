/*
 * Turns a sender number into a loopback address, then builds a client whose connections start
 * there and whose certificate check is TestTracker's.
 */
using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Glowboard.TestSupport;

namespace Glowboard.Tracker.Tests.Support;

/// <summary>HTTPS clients that connect from a chosen loopback address (127.0.0.2, 127.0.0.3, ...), as many senders would.</summary>
internal static class LoopbackClients
{
    public static IPAddress Address(int index) => new([127, 0, (byte)(index / 250), (byte)(2 + index % 250)]);

    public static HttpClient From(IPAddress source, string rootFile)
    {
        // The validation callback captures this certificate, so it must stay undisposed while the
        // client can still connect.
        var root = X509CertificateLoader.LoadCertificateFromFile(rootFile);
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = LoopbackSockets.ConnectFrom(source),
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) => TestTracker.IsTrackerCertificate(root, certificate, errors),
            },
        };
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    }
}
