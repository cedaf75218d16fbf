using System.Security.Cryptography.X509Certificates;

namespace Glowboard.Engine;

/// <summary>Process-wide settings of the web-request client.</summary>
public static class WebRequestSettings
{
    /// <summary>
    /// A root certificate to trust besides the system's, for a private server. Server certificates are still checked
    /// in full (chain, dates, host name); a chain that ends in this root is accepted as well as one the system trusts.
    /// </summary>
    public static X509Certificate2? ExtraTrustedRoot { get; set; }
}
