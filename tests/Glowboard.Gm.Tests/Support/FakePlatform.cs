/*
 * Answers the engine's questions about the device from plain settable properties, with defaults
 * that do not depend on the machine running the tests, and opens no browser.
 */
using System.Globalization;
using Glowboard.Engine;

namespace Glowboard.Gm.Tests.Support;

/// <summary>Device facts a test controls, and the addresses the app asked to open.</summary>
internal sealed class FakePlatform : IPlatformServices
{
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.LinuxPlayer;
    public string DeviceModel { get; set; } = "Test Model";
    public string OperatingSystem { get; set; } = "Test OS 1.0";
    public CultureInfo UICulture { get; set; } = CultureInfo.GetCultureInfo("en-US");
    /// <summary>
    /// Online by default; ReportingContext.Start sets NotReachable for an offline launch.
    /// </summary>
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public List<Uri> OpenedUrls { get; } = new();

    public void OpenUrl(Uri url) => OpenedUrls.Add(url);
}
