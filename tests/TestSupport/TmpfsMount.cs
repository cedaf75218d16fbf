using System.Diagnostics;

namespace Glowboard.TestSupport;

/// <summary>A tiny in-memory file system mounted on a folder, where the machine lets the test process mount one.</summary>
internal sealed class TmpfsMount : IDisposable
{
    private readonly string _folder;

    private TmpfsMount(string folder) => _folder = folder;

    /// <summary>Mounts a tmpfs of the given size (with extra options such as "ro") on the folder; null where that is not allowed.</summary>
    public static TmpfsMount? TryMount(string folder, int sizeKiB, string extraOptions = "")
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") return null;
        var options = $"size={sizeKiB}k" + (extraOptions.Length > 0 ? "," + extraOptions : "");
        return Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", folder) ? new TmpfsMount(folder) : null;
    }

    public void Dispose() => Run("umount", "-l", _folder);

    private static bool Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var process = Process.Start(start);
            if (process is null) return false;
            if (!process.WaitForExit(10_000))
            {
                process.Kill();
                return false;
            }
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
