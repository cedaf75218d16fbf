/*
 * Gives the benchmark runs what they share: source addresses, HTTPS clients, form bodies, figures,
 * and a tracker in a child process. A run starts the tracker first, since the port and the root
 * certificate's path are known only from the result of StartTrackerProcessAsync. That certificate
 * then lets a client accept the tracker's TLS certificate, and the returned process is what
 * ResidentMb measures. The caller owns the process and has to end it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Glowboard.TestSupport;
using Glowboard.Tracker.Hosting;

namespace Glowboard.Bench.Tracker;

/// <summary>HTTPS senders on loopback only: each from an address of 127.0.0.0/8 of its own, as many senders would be.</summary>
internal static class Senders
{
    public const long GameId = 1;
    public const string SecretKey = "bench-secret-key-0123456789";

    public static IPAddress Address(int index) => new([127, (byte)(1 + index / 62_500 % 250), (byte)(index / 250 % 250), (byte)(2 + index % 250)]);

    public static HttpClient From(IPAddress source, string rootFile, int connections)
    {
        var root = X509CertificateLoader.LoadCertificateFromFile(rootFile);
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = connections,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            // Loopback only, whatever address the run is given.
            ConnectCallback = LoopbackSockets.ConnectFrom(source),
        };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, _) => CertificateAuthority.IsIssuedUnder(root, certificate);
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };
    }

    public static ByteArrayContent Form(string secretKey, params (string Name, string Value)[] fields)
    {
        // Values are percent-encoded, so the ASCII conversion below loses nothing. Field names are
        // written as they are and must need no escaping.
        var body = new StringBuilder($"clientApiVersion=1.2&secretKey={Uri.EscapeDataString(secretKey)}&gameId={GameId}");
        foreach (var (name, value) in fields) body.Append('&').Append(name).Append('=').Append(Uri.EscapeDataString(value));
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body.ToString()));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        return content;
    }

    public static (string Name, string Value)[] Install(string deviceId) =>
    [
        ("platform", "2"), ("environment", "3"), ("deviceId", deviceId), ("userAge", "0"), ("lang", "English"),
        ("deviceModel", "Bench Phone"), ("deviceOs", "Android OS 14"), ("clientVersion", "1.0"), ("refSource", "NotIntegrated"), ("adjustId", "NotIntegrated"),
    ];

    public static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];

    public static string Ms(double value) => value.ToString("F1", CultureInfo.InvariantCulture) + " ms";

    /// <summary>A tracker program of its own (its memory apart from the senders'), on a free loopback port.</summary>
    public static async Task<(Process Process, Uri BaseAddress, string RootFile)> StartTrackerProcessAsync(string folder, params string[] extra)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Glowboard.Tracker.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { program, "--data-dir", folder, "--port", "0" }.Concat(extra)) start.ArgumentList.Add(argument);
        start.Environment["GLOWBOARD_TRACKER_SECRET_KEY_1"] = SecretKey;
        var process = Process.Start(start) ?? throw new InvalidOperationException("the tracker did not start");
        // Port 0 lets the system choose, so the output is read up to the line that announces the
        // tracker's URL. Its part up to the next space is taken, and the /tracker path is cut back
        // to a slash to form the base address.
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            var at = line.IndexOf("--tracker-url ", StringComparison.Ordinal);
            if (at < 0) continue;
            var url = line[(at + "--tracker-url ".Length)..].Split(' ')[0];
            // Both pipes are read on in the background, because a child blocks on writing once a
            // redirected pipe is full.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            return (process, new Uri(url.Replace("/tracker", "/", StringComparison.Ordinal)), Path.Combine(folder, "certs", "root-ca.pem"));
        }
        // Reached when the output ends without a URL line; the error stream then supplies the
        // reason.
        throw new InvalidOperationException("the tracker ended before it served: " + await process.StandardError.ReadToEndAsync());
    }

    /// <summary>A process's resident memory in MB (Linux).</summary>
    public static double ResidentMb(Process process)
    {
        // The kernel states the value in kB, so a line with 204800 gives 200 MB. Without such a
        // line the result is NaN.
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        return double.NaN;
    }
}
