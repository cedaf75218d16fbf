namespace Glowboard.Tracker.Hosting;

/// <summary>
/// The data folder and what is in it are the tracker's user's alone: folders 0700, files 0600. Folders and files made
/// before this rule are brought to it at start.
/// </summary>
public static class DataFolder
{
    private const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void CreatePrivateDirectory(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, PrivateFolder);
        File.SetUnixFileMode(folder, PrivateFolder);
    }

    /// <summary>Creates or replaces a file that only its owner may read.</summary>
    public static void WritePrivateFile(string file, ReadOnlySpan<byte> content)
    {
        using var stream = OpenPrivate(file, FileMode.Create);
        stream.Write(content);
    }

    /// <summary>Opens a file for writing, made 0600 when it is new (and made so when it is not).</summary>
    public static FileStream OpenPrivate(string file, FileMode mode, FileShare share = FileShare.None)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFile;
        var stream = new FileStream(file, options);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(stream.SafeFileHandle, PrivateFile);
        return stream;
    }

    /// <summary>Makes a file that exists already readable by its owner only.</summary>
    public static void MakePrivate(string file)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(file)) File.SetUnixFileMode(file, PrivateFile);
    }

    /// <summary>Brings the folder and everything in it to the rule (the public root certificate stays readable to its owner's tools too).</summary>
    public static void Secure(string folder)
    {
        CreatePrivateDirectory(folder);
        if (OperatingSystem.IsWindows()) return;
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories))
        {
            try
            {
                var info = new FileInfo(entry);
                if (info.LinkTarget is not null) continue;
                File.SetUnixFileMode(entry, info.Attributes.HasFlag(FileAttributes.Directory) ? PrivateFolder : PrivateFile);
            }
            catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
            {
                // Gone meanwhile (a database's shared-memory file as its last connection closes).
            }
        }
    }
}
