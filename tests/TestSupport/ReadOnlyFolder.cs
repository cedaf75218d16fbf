namespace Glowboard.TestSupport;

/// <summary>
/// A folder nothing can be written in: a read-only tmpfs where the machine allows mounting one, else a folder
/// without write permission (which a process running as root would ignore, so there it is not offered).
/// </summary>
public sealed class ReadOnlyFolder : IDisposable
{
    private readonly TempDirectory _folder;
    private readonly TmpfsMount? _mount;

    private ReadOnlyFolder(TempDirectory folder, TmpfsMount? mount)
    {
        _folder = folder;
        _mount = mount;
    }

    public string Path => _folder.Path;

    /// <summary>A read-only folder, or null (with the reason) where none can be made.</summary>
    public static ReadOnlyFolder? TryCreate(out string reason)
    {
        reason = "";
        var folder = new TempDirectory("glowboard-readonly");
        if (TmpfsMount.TryMount(folder.Path, sizeKiB: 16, "ro") is { } mount) return new ReadOnlyFolder(folder, mount);
        if (!OperatingSystem.IsWindows() && Environment.UserName != "root")
        {
            File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return new ReadOnlyFolder(folder, null);
        }
        folder.Dispose();
        reason = "no read-only folder can be made here (running as root without the right to mount one)";
        return null;
    }

    public void Dispose()
    {
        if (_mount is not null) _mount.Dispose();
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(_folder.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        _folder.Dispose();
    }
}
