using System.Security.Cryptography;
using System.Text;
using Glowboard.Engine;

namespace ZantoUtils;

/// <summary>The device's operating system, model and a stable identifier.</summary>
public static class DeviceUtility
{
    /// <summary>Preference key of the random identifier used where the machine has no id of its own.</summary>
    public const string RandomDeviceIdKey = "deviceUtilityRandomId";

    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    // Mixing an application key into the hash keeps the machine's own id private and unlinkable across apps.
    private static readonly byte[] ApplicationKey = Encoding.UTF8.GetBytes("Glowboard device id v1");

    public static string GetDeviceOs() => DeviceInfo.OperatingSystem;

    public static string GetDeviceModel() => DeviceInfo.Model;

    /// <summary>A stable, non-empty id: derived from the machine's id where there is one, else a random one kept in the preferences.</summary>
    public static string GetDeviceUniqueId() => GetDeviceUniqueId(MachineIdFiles);

    internal static string GetDeviceUniqueId(IEnumerable<string> machineIdFiles)
    {
        var machineId = ReadMachineId(machineIdFiles);
        if (machineId is not null) return HashMachineId(machineId);

        var stored = PlayerPrefs.GetString(RandomDeviceIdKey, "");
        if (!string.IsNullOrEmpty(stored)) return stored;
        var random = Guid.NewGuid().ToString("N");
        PlayerPrefs.SetString(RandomDeviceIdKey, random);
        PlayerPrefs.Save();
        return random;
    }

    internal static string HashMachineId(string machineId)
    {
        var digest = HMACSHA256.HashData(ApplicationKey, Encoding.UTF8.GetBytes(machineId));
        return Convert.ToHexStringLower(digest, 0, 16);
    }

    private static string? ReadMachineId(IEnumerable<string> files)
    {
        foreach (var file in files)
        {
            try
            {
                if (!File.Exists(file)) continue;
                var text = File.ReadAllText(file).Trim();
                if (text.Length > 0) return text;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return null;
    }
}
