/*
 * Checks where DeviceUtility.GetDeviceUniqueId takes its id from: a hash of the first usable
 * machine id file, or else a random id stored in PlayerPrefs. The candidate files are written to a
 * temporary folder by MachineIdFile.
 */
using Glowboard.Engine;
using Glowboard.Engine.Testing;
using ZantoUtils;

namespace Glowboard.Foundation.Tests.Connectivity;

public sealed class DeviceUtilityTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own folder,
    /// which Dispose deletes with its files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("glowboard-device-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string MachineIdFile(string content)
    {
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N"));
        File.WriteAllText(path, content);
        return path;
    }

    [Fact]
    public void The_machine_id_is_hashed_into_a_stable_id_that_does_not_reveal_it()
    {
        using var host = new TestHost();
        const string machineId = "4c4c4544004d3510804bb4c04f564433";
        var file = MachineIdFile(machineId + "\n");

        // The missing path comes first, so the lookup has to pass over it and go on to the next
        // file.
        var id = DeviceUtility.GetDeviceUniqueId([Path.Combine(_dir, "absent"), file]);

        Assert.Equal(id, DeviceUtility.GetDeviceUniqueId([file]));
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.NotEqual(machineId, id);
        Assert.NotEqual(id, DeviceUtility.GetDeviceUniqueId([MachineIdFile("another-machine")]));
        // A usable machine id must not leave a random id behind in the preferences.
        Assert.False(PlayerPrefs.HasKey(DeviceUtility.RandomDeviceIdKey));
    }

    [Fact]
    public void Without_a_machine_id_a_random_id_is_kept_in_the_preferences()
    {
        using var host = new TestHost();
        // One path does not exist and the other file holds only white space, which counts as
        // having no id.
        string[] none = [Path.Combine(_dir, "absent"), MachineIdFile("  \n")];

        var id = DeviceUtility.GetDeviceUniqueId(none);

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, DeviceUtility.GetDeviceUniqueId(none));
        Assert.Equal(id, PlayerPrefs.GetString(DeviceUtility.RandomDeviceIdKey));
    }
}
