namespace Glowboard.Engine;

/// <summary>The device's model and operating system as the platform words them.</summary>
public static class DeviceInfo
{
    public static string Model => Application.Services.DeviceModel;

    public static string OperatingSystem => Application.Services.OperatingSystem;
}
