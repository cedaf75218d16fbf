using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace Glowboard.Engine;

/// <summary>One long-lived client per trust configuration, so connections are pooled and sockets are not exhausted.</summary>
internal static class HttpClientPool
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, HttpClient> Clients = new(StringComparer.Ordinal);

    public static HttpClient For(X509Certificate2? extraRoot)
    {
        var key = extraRoot?.GetCertHashString(System.Security.Cryptography.HashAlgorithmName.SHA256) ?? "";
        lock (Gate)
        {
            if (!Clients.TryGetValue(key, out var client))
            {
                client = new HttpClient(CreateHandler(extraRoot), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
                Clients[key] = client;
            }
            return client;
        }
    }

    private static SocketsHttpHandler CreateHandler(X509Certificate2? extraRoot)
    {
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            // A redirect would carry the form (and the key in it) to a host nobody configured.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        if (extraRoot is not null)
        {
            // Keep a private copy: the caller may dispose the certificate it configured.
            var root = X509CertificateLoader.LoadCertificate(extraRoot.RawData);
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, chain, errors) =>
                CertificateTrust.Accept(certificate, chain, errors, root);
        }
        return handler;
    }
}
