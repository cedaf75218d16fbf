namespace Glowboard.Engine;

/// <summary>The platform the app runs on.</summary>
public enum RuntimePlatform
{
    OSXPlayer,
    WindowsPlayer,
    LinuxPlayer,
    IPhonePlayer,
    Android,
}

/// <summary>How the device could reach the network, as the operating system classifies its interfaces.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
