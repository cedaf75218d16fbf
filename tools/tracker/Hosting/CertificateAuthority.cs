using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Glowboard.Tracker.Hosting;

/// <summary>
/// The tracker's own certificate authority and its server certificate, made on first start in "certs" of the data
/// folder. Players trust the authority's certificate ("root-ca.pem"); its private key never leaves the folder.
/// The server certificate is made again when it nears its end or does not name an address the server listens on.
/// </summary>
public sealed class CertificateAuthority
{
    public const string RootFileName = "root-ca.pem";
    private const string RootKeyFileName = "root-ca.key.pem";
    private const string ServerFileName = "server.pfx";
    /// <summary>
    /// Applied only in LoadOrCreate, so renewal happens at a start: a certificate made for 397 days
    /// is replaced by the first start after about day 367.
    /// </summary>
    private static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    private CertificateAuthority(string rootFile, X509Certificate2 server, bool isOwn = true, X509Certificate2Collection? chain = null)
    {
        RootFile = rootFile;
        ServerCertificate = server;
        IsOwnAuthority = isOwn;
        Chain = chain;
    }

    /// <summary>The certificate a client trusts this server by: the tracker's own root, or the given certificate file.</summary>
    public string RootFile { get; }

    /// <summary>
    /// Carries its private key, which a TLS server needs. This class does not dispose it.
    /// </summary>
    public X509Certificate2 ServerCertificate { get; }

    /// <summary>The certificates given after the server's own in its file (its issuers), sent along with it.</summary>
    public X509Certificate2Collection? Chain { get; }

    /// <summary>True when the server certificate is issued by the tracker's own authority, false when it was given.</summary>
    public bool IsOwnAuthority { get; }

    /// <summary>A certificate given by the operator (PEM: the server's certificate first, then its issuers; its private key apart).</summary>
    public static CertificateAuthority FromFiles(string certificateFile, string keyFile)
    {
        X509Certificate2 server;
        try
        {
            server = X509Certificate2.CreateFromPemFile(certificateFile, keyFile);
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            throw new InvalidOperationException($"The certificate {certificateFile} with the key {keyFile} cannot be used: {ex.Message}", ex);
        }
        if (!server.HasPrivateKey) throw new InvalidOperationException($"The key {keyFile} is not the private key of {certificateFile}.");
        var all = new X509Certificate2Collection();
        all.ImportFromPemFile(certificateFile);
        var chain = new X509Certificate2Collection();
        foreach (var issuer in all.Skip(1)) chain.Add(issuer);
        return new CertificateAuthority(certificateFile, server, isOwn: false, chain);
    }

    public static CertificateAuthority LoadOrCreate(string dataFolder, IReadOnlyCollection<string> hostNames)
    {
        var folder = Path.Combine(dataFolder, "certs");
        DataFolder.CreatePrivateDirectory(folder);
        var rootFile = Path.Combine(folder, RootFileName);
        var rootKeyFile = Path.Combine(folder, RootKeyFileName);
        var serverFile = Path.Combine(folder, ServerFileName);

        if (!File.Exists(rootFile) || !File.Exists(rootKeyFile)) CreateRoot(rootFile, rootKeyFile);
        using var root = X509Certificate2.CreateFromPemFile(rootFile, rootKeyFile);

        if (File.Exists(serverFile))
        {
            var existing = X509CertificateLoader.LoadPkcs12FromFile(serverFile, null);
            if (existing.NotAfter - RenewBefore > DateTime.Now && hostNames.All(h => Names(existing).Contains(h)) && existing.Issuer == root.Subject)
                return new CertificateAuthority(rootFile, existing);
            existing.Dispose();
        }

        var server = CreateServer(root, hostNames);
        WritePrivate(serverFile, server.Export(X509ContentType.Pkcs12));
        return new CertificateAuthority(rootFile, X509CertificateLoader.LoadPkcs12(server.Export(X509ContentType.Pkcs12), null));
    }

    /// <summary>True when the certificate chains up to the given root (for clients that trust this tracker's root only).</summary>
    public static bool IsIssuedUnder(X509Certificate2 root, X509Certificate? certificate)
    {
        if (certificate is null) return false;
        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var chain = new X509Chain();
        // Only the given root counts as an anchor; the system's trusted roots are left out, so a
        // certificate from a public authority gives false.
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(root);
        // A private root publishes no revocation lists.
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        // Build checks the validity period too, so an expired certificate gives false.
        return chain.Build(leaf);
    }

    private static void CreateRoot(string rootFile, string rootKeyFile)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN=Glowboard Tracker Root CA {Environment.MachineName}", key, HashAlgorithmName.SHA256);
        // A path length of 0 lets this root sign server certificates but no further authorities
        // below it.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        // CreateServer copies this identifier into the server certificate's authority key
        // identifier, and that step throws if the root has none.
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var now = DateTimeOffset.UtcNow;
        using var root = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(10));
        // If the process stops between these two writes, one file is missing and the next start
        // makes both again.
        WritePrivate(rootKeyFile, System.Text.Encoding.ASCII.GetBytes(key.ExportPkcs8PrivateKeyPem()));
        File.WriteAllText(rootFile, root.ExportCertificatePem() + "\n");
    }

    private static X509Certificate2 CreateServer(X509Certificate2 root, IReadOnlyCollection<string> hostNames)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Glowboard Tracker", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        // This is the standard identifier for TLS server authentication; clients may refuse a
        // server certificate whose listed usages lack it.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(root, true, false));
        var names = new SubjectAlternativeNameBuilder();
        foreach (var host in hostNames)
        {
            if (IPAddress.TryParse(host, out var address)) names.AddIpAddress(address);
            else names.AddDnsName(host);
        }
        request.CertificateExtensions.Add(names.Build());
        var serial = RandomNumberGenerator.GetBytes(16);
        // A serial is a signed integer in the encoding; clearing the top bit keeps it positive,
        // for example 0xFF becomes 0x7F.
        serial[0] &= 0x7F;
        var now = DateTimeOffset.UtcNow;
        // Starting a day back lets clients whose clocks run slow accept a certificate that was
        // just made.
        using var signed = request.Create(root, now.AddDays(-1), now.AddDays(397), serial);
        // The signed certificate holds only the public half. The copy keeps its own hold on the
        // key, so it outlives the disposal of both locals.
        return signed.CopyWithPrivateKey(key);
    }

    /// <summary>
    /// Addresses are compared as text in the form IPAddress prints. A certificate without
    /// alternative names gives an empty set, so asking for any host leads to a new one.
    /// </summary>
    private static HashSet<string> Names(X509Certificate2 certificate)
    {
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var extension in certificate.Extensions.OfType<X509SubjectAlternativeNameExtension>())
        {
            foreach (var dns in extension.EnumerateDnsNames()) names.Add(dns);
            foreach (var ip in extension.EnumerateIPAddresses()) names.Add(ip.ToString());
        }
        return names;
    }

    /// <summary>Writes a file only its owner may read: it holds a private key.</summary>
    private static void WritePrivate(string file, byte[] content)
    {
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // Set at creation, not after writing, so a new file has no moment with wider rights. The
        // property throws on Windows, hence the check.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(file, options);
        stream.Write(content);
    }
}
