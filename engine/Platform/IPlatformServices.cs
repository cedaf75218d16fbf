using System.Globalization;

namespace Glowboard.Engine;

/// <summary>The parts of <see cref="Application"/> and <see cref="DeviceInfo"/> that ask the operating system; tests swap in their own.</summary>
public interface IPlatformServices
{
    RuntimePlatform Platform { get; }

    string DeviceModel { get; }

    string OperatingSystem { get; }

    /// <summary>The culture the user reads the UI in.</summary>
    CultureInfo UICulture { get; }

    NetworkReachability Reachability { get; }

    /// <summary>Hands an http(s) address to the system's browser; throws when that could not be started.</summary>
    void OpenUrl(Uri url);
}
