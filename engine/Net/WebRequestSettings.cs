using System.Security.Cryptography.X509Certificates;

namespace Glowboard.Engine;

/// <summary>Process-wide settings of the web-request client.</summary>
public static class WebRequestSettings
{
    /// <summary>
    /// A root certificate to trust besides the system's, for a private server. Server certificates are still checked
    /// in full (chain, dates, host name); a chain that ends in this root is accepted as well as one the system trusts.
    /// </summary>
    /// <remarks>Requests use a copy taken when it is set, so the caller may dispose the certificate afterwards.</remarks>
    public static X509Certificate2? ExtraTrustedRoot
    {
        get => _given;
        set
        {
            var copy = value is null ? null : X509CertificateLoader.LoadCertificate(value.RawData);
            _given = value;
            TrustedRoot = copy;
        }
    }

    private static X509Certificate2? _given;

    /// <summary>The private copy of <see cref="ExtraTrustedRoot"/> that requests use.</summary>
    internal static X509Certificate2? TrustedRoot { get; private set; }

    /// <summary>Reads a root certificate from a PEM or DER file (for example the one a private server's operator hands out).</summary>
    /// <exception cref="InvalidDataException">The file holds no certificate, or one that cannot sign others.</exception>
    public static X509Certificate2 LoadRootCertificate(string path)
    {
        X509Certificate2 certificate;
        try
        {
            certificate = X509CertificateLoader.LoadCertificateFromFile(path);
        }
        catch (System.Security.Cryptography.CryptographicException ex)
        {
            throw new InvalidDataException($"'{path}' does not hold a certificate: {ex.Message}", ex);
        }
        var constraints = certificate.Extensions.OfType<X509BasicConstraintsExtension>().FirstOrDefault();
        if (constraints is { CertificateAuthority: false })
        {
            certificate.Dispose();
            throw new InvalidDataException($"'{path}' holds a certificate that is not a certificate authority.");
        }
        return certificate;
    }
}
