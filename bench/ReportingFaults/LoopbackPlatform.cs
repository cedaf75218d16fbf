using System.Globalization;
using Glowboard.Engine;

namespace Glowboard.ReportingFaults;

/// <summary>The desktop's facts, with the network reachable: the tracker is on loopback, which the desktop does not count.</summary>
internal sealed class LoopbackPlatform : IPlatformServices
{
    private readonly IPlatformServices _desktop = new DesktopPlatformServices();

    public RuntimePlatform Platform => _desktop.Platform;
    public string DeviceModel => _desktop.DeviceModel;
    public string OperatingSystem => _desktop.OperatingSystem;
    public CultureInfo UICulture => _desktop.UICulture;
    public NetworkReachability Reachability => NetworkReachability.ReachableViaLocalAreaNetwork;

    public void OpenUrl(Uri url) { }
}
