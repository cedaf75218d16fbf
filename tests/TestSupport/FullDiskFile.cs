namespace Glowboard.TestSupport;

/// <summary>
/// A file path on which every write fails for lack of space: inside a tiny tmpfs filled to the brim where the machine
/// allows mounting one, else a stand-in that refuses writes the same way (a link to /dev/full).
/// </summary>
public sealed class FullDiskFile : IDisposable
{
    private readonly TempDirectory _folder = new("glowboard-full");
    private readonly TmpfsMount? _mount;

    public FullDiskFile(string relativePath)
    {
        Path = _folder.File(relativePath);
        _mount = TmpfsMount.TryMount(_folder.Path, sizeKiB: 64);
        if (_mount is not null)
        {
            IsRealFileSystem = true;
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            Fill(_folder.File("filler"));
            return;
        }
        if (!File.Exists("/dev/full")) throw new PlatformNotSupportedException("Neither a tmpfs nor /dev/full is available here.");
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        File.CreateSymbolicLink(Path, "/dev/full");
    }

    public string Path { get; }

    /// <summary>The folder that holds <see cref="Path"/> (the data folder of a test).</summary>
    public string Folder => _folder.Path;

    /// <summary>True on a real full file system, false on the stand-in.</summary>
    public bool IsRealFileSystem { get; }

    public void Dispose()
    {
        _mount?.Dispose();
        _folder.Dispose();
    }

    private static void Fill(string filler)
    {
        var block = new byte[4096];
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        try
        {
            while (true) stream.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
        try
        {
            while (true) stream.Write(block, 0, 1);
        }
        catch (IOException)
        {
            // Not one byte more.
        }
    }
}
