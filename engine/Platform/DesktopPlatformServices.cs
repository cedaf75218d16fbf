/*
 * Answers the engine's questions about a desktop machine and hands web addresses to its browser.
 * Application and DeviceInfo reach it through IPlatformServices. The model and the reachability
 * are read by static methods here, on first use: the model is then kept for the life of the
 * object, the reachability until its cache goes stale. OpenUrl lets a failure to start the browser
 * escape as an exception, which Application.OpenUrl turns into a log line and false.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace Glowboard.Engine;

/// <summary>Device facts and OS calls of a desktop computer (Linux, Windows, macOS).</summary>
public sealed class DesktopPlatformServices : IPlatformServices
{
    private readonly Lazy<string> _model = new(ReadModel);

    /// <summary>
    /// Linux is not tested for: a system that is neither Windows nor macOS reports LinuxPlayer.
    /// </summary>
    public RuntimePlatform Platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    public string DeviceModel => _model.Value;

    /// <summary>
    /// Implemented explicitly because a public property of this name would hide the
    /// System.OperatingSystem class, and the IsWindows and IsMacOS calls in this class would no
    /// longer compile.
    /// </summary>
    string IPlatformServices.OperatingSystem => RuntimeInformation.OSDescription;

    public CultureInfo UICulture => CultureInfo.CurrentUICulture;

    private readonly ReachabilityCache _reachability = new(ReadReachability);

    /// <summary>Listing the interfaces costs tens of kilobytes; it is read again only after the system announces a change.</summary>
    public NetworkReachability Reachability => _reachability.Value;

    private static NetworkReachability ReadReachability()
    {
        NetworkInterface[] interfaces;
        // A failed listing counts as no network, and the cache keeps that answer like any other.
        try { interfaces = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { return NetworkReachability.NotReachable; }
        return Classify(interfaces.Select(i => (i.OperationalStatus, i.NetworkInterfaceType)));
    }

    /// <summary>Any local-area interface that is up wins over a carrier link; loopback and tunnels do not count.</summary>
    internal static NetworkReachability Classify(IEnumerable<(OperationalStatus Status, NetworkInterfaceType Type)> interfaces)
    {
        var result = NetworkReachability.NotReachable;
        foreach (var (status, type) in interfaces)
        {
            if (status != OperationalStatus.Up) continue;
            switch (type)
            {
                case NetworkInterfaceType.Loopback:
                case NetworkInterfaceType.Tunnel:
                    // Continues the foreach, so an interface that is up but only loopback or
                    // tunnel leaves the result as it was.
                    continue;
                case NetworkInterfaceType.Wwanpp:
                case NetworkInterfaceType.Wwanpp2:
                case NetworkInterfaceType.Ppp:
                    if (result == NetworkReachability.NotReachable) result = NetworkReachability.ReachableViaCarrierDataNetwork;
                    break;
                // Types not named above count as local, and returning here lets a later interface
                // override an earlier carrier link: Ppp up, then Ethernet up, gives
                // ReachableViaLocalAreaNetwork.
                default:
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        return result;
    }

    public void OpenUrl(Uri url)
    {
        // The address goes to the opener as one argument, never through a shell.
        var start = new ProcessStartInfo(UrlOpener()) { UseShellExecute = false };
        start.ArgumentList.Add(url.AbsoluteUri);
        // Disposing releases only the handle; the opener runs on. Its exit code is not read, so
        // only a failure to start it throws.
        using var process = Process.Start(start);
    }

    internal static string UrlOpener() =>
        OperatingSystem.IsWindows() ? "explorer.exe"
        : OperatingSystem.IsMacOS() ? "open"
        : "xdg-open";

    private static string ReadModel()
    {
        // Reads for example "PC (X64)"; also used on Linux when neither DMI field yields text.
        var fallback = $"{(OperatingSystem.IsMacOS() ? "Mac" : "PC")} ({RuntimeInformation.OSArchitecture})";
        if (!OperatingSystem.IsLinux()) return fallback;
        var vendor = ReadDmi("sys_vendor");
        var product = ReadDmi("product_name");
        // Empty parts are dropped first, so a missing vendor leaves the product name without a
        // leading space.
        var model = string.Join(' ', new[] { vendor, product }.Where(s => s.Length > 0));
        return model.Length > 0 ? model : fallback;
    }

    /// <summary>
    /// Returns an empty string for a missing or unreadable field as well as for a placeholder such
    /// as "System Product Name", so the caller has one case to handle.
    /// </summary>
    private static string ReadDmi(string name)
    {
        try
        {
            var value = File.ReadAllText(Path.Combine("/sys/devices/virtual/dmi/id", name)).Trim();
            // Firmware placeholders say nothing about the machine.
            return value.Contains("O.E.M", StringComparison.OrdinalIgnoreCase) || value.StartsWith("System ", StringComparison.Ordinal) ? "" : value;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
