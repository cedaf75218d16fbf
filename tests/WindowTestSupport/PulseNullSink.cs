using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Glowboard.WindowTestSupport;

/// <summary>
/// A private PulseAudio server with one null sink, for a test to hear what a program plays: programs started with
/// <see cref="ServerAddress"/> in PULSE_SERVER play into the sink, and <see cref="Record"/> records its monitor.
/// Its own socket and folders, so other tests' sound never mixes in; stopped on dispose.
/// </summary>
public sealed partial class PulseNullSink : IDisposable
{
    public const string SinkName = "glowboard_test";
    public const int SampleRate = 44100;

    private readonly Process _server;
    private readonly string _folder;
    private bool _stopped;

    private PulseNullSink(Process server, string folder)
    {
        _server = server;
        _folder = folder;
    }

    /// <summary>The value of PULSE_SERVER that reaches this server.</summary>
    public string ServerAddress => $"unix:{Path.Combine(_folder, "native")}";

    /// <summary>Starts the server in <paramref name="folder"/>; null (with a reason) when there is none to run or it did not come up.</summary>
    public static PulseNullSink? Start(string folder, out string reason)
    {
        if (Find("pulseaudio") is not { } pulseaudio || Find("parec") is null)
        {
            reason = "PulseAudio (pulseaudio and pulseaudio-utils) is not installed";
            return null;
        }
        Directory.CreateDirectory(Path.Combine(folder, "run"));
        var socket = Path.Combine(folder, "native");
        var info = new ProcessStartInfo(pulseaudio)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // No default script (-n): only the socket and the sink; as root too, without the system-wide mode.
        foreach (var arg in new[]
        {
            "-n", "--daemonize=no", "--system=false", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no", "--log-target=stderr",
            "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1",
            "-L", $"module-null-sink sink_name={SinkName} rate={SampleRate} channels=2",
        }) info.ArgumentList.Add(arg);
        info.Environment["HOME"] = folder;
        info.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(folder, "run");
        info.Environment["XDG_RUNTIME_DIR"] = Path.Combine(folder, "run");
        info.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        var errors = new System.Text.StringBuilder();
        var process = Process.Start(info);
        if (process is null)
        {
            reason = "pulseaudio did not start";
            return null;
        }
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line) lock (errors) errors.AppendLine(line);
        };
        process.OutputDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        for (var i = 0; i < 100 && !process.HasExited && !File.Exists(socket); i++) Thread.Sleep(50);
        if (process.HasExited || !File.Exists(socket))
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
            lock (errors) reason = $"the PulseAudio server did not come up: {errors.ToString().Trim()}";
            process.Dispose();
            return null;
        }
        reason = "";
        return new PulseNullSink(process, folder);
    }

    /// <summary>Starts recording the sink (16-bit stereo) into a WAV file until the recording is disposed.</summary>
    public Recording Record(string path)
    {
        var info = new ProcessStartInfo(Find("parec")!)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var arg in new[]
        {
            $"--server={ServerAddress}", $"--device={SinkName}.monitor", "--format=s16le", $"--rate={SampleRate}", "--channels=2",
            "--latency-msec=20", "--file-format=wav", path,
        }) info.ArgumentList.Add(arg);
        var process = Process.Start(info) ?? throw new InvalidOperationException("parec did not start");
        process.ErrorDataReceived += static (_, _) => { };
        process.OutputDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return new Recording(process, path);
    }

    /// <summary>A running recording; disposing it stops it the way Ctrl+C would, so the file is closed properly.</summary>
    public sealed class Recording(Process process, string path) : IDisposable
    {
        public string Path => path;

        public void Dispose()
        {
            if (!process.HasExited && (Kill(process.Id, SigInt) != 0 || !process.WaitForExit(5000)))
            {
                process.Kill();
                process.WaitForExit(5000);
            }
            process.Dispose();
        }
    }

    private const int SigInt = 2;
    private const int SigTerm = 15;

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int Kill(int pid, int signal);

    private static string? Find(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Stops the server (programs playing into it lose their output); a second call does nothing.</summary>
    public void Dispose()
    {
        if (_stopped) return;
        _stopped = true;
        try
        {
            if (!_server.HasExited && (Kill(_server.Id, SigTerm) != 0 || !_server.WaitForExit(5000)))
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _server.Dispose();
    }
}
