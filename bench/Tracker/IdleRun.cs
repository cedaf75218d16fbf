/*
 * Measures how much memory idle TLS connections cost a tracker. The tracker runs as a child
 * process started through Senders; its resident memory is read before any connection, with the
 * connections open, and again after the hold. Parallel bodies open the connections and add each
 * finished handshake to one list under a lock; the later steps read that list only once the loop
 * has ended. The result is one Markdown table row.
 */
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;

namespace Glowboard.Bench.Tracker;

/// <summary>Thousands of connections that shake hands and then say nothing, against a tracker process of its own: its memory.</summary>
internal static class IdleRun
{
    public static async Task<string> RunAsync(int connections, TimeSpan hold)
    {
        var folder = Path.Combine(Path.GetTempPath(), "glowboard-tracker-idle-" + Guid.NewGuid().ToString("N"));
        var (process, address, rootFile) = await Senders.StartTrackerProcessAsync(folder);
        using var root = System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificateFromFile(rootFile);
        var open = new List<(TcpClient, SslStream)>();
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(2));
            var idle = Senders.ResidentMb(process);
            var handshaken = 0;
            var refused = 0;
            await Parallel.ForEachAsync(Enumerable.Range(0, connections), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, cancellation) =>
            {
                var client = new TcpClient(new IPEndPoint(Senders.Address(i), 0));
                try
                {
                    await client.ConnectAsync(IPAddress.Loopback, address.Port, cancellation);
                    var tls = new SslStream(client.GetStream(), false, (_, certificate, _, _) => Glowboard.Tracker.Hosting.CertificateAuthority.IsIssuedUnder(root, certificate));
                    await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = "127.0.0.1" }, cancellation);
                    lock (open) open.Add((client, tls));
                    Interlocked.Increment(ref handshaken);
                }
                catch (Exception ex) when (ex is IOException or SocketException or System.Security.Authentication.AuthenticationException)
                {
                    // A refusal is a result of the run, so it is counted and the loop goes on. The
                    // client never reached the list, so the final cleanup would miss it and it is
                    // disposed here.
                    Interlocked.Increment(ref refused);
                    client.Dispose();
                }
            });
            await Task.Delay(TimeSpan.FromSeconds(3));
            var peak = Senders.ResidentMb(process);
            await Task.Delay(hold);
            // The probes run one after another and each open connection takes about 20 ms, so 5000
            // open ones put some 100 seconds between the hold and the last memory reading.
            var stillOpen = 0;
            foreach (var (_, tls) in open)
            {
                if (await IsOpenAsync(tls)) stillOpen++;
            }
            var later = Senders.ResidentMb(process);
            return string.Create(CultureInfo.InvariantCulture,
                $"| {connections} | {handshaken} shook hands, {refused} refused | {idle:F0} MB | {peak:F0} MB (**+{peak - idle:F0} MB**) | {stillOpen} | {later:F0} MB |");
        }
        finally
        {
            foreach (var (client, tls) in open)
            {
                tls.Dispose();
                client.Dispose();
            }
            // The folder holds the child's data, so it is deleted only after the child has exited.
            process.Kill();
            await process.WaitForExitAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Open when a read neither ends (the server closed) nor fails within a moment.</summary>
    private static async Task<bool> IsOpenAsync(SslStream tls)
    {
        try
        {
            // Zero bytes mean the server closed the stream. A timeout abandons the wait but not
            // the read, which stays pending, so a stream can be probed this way only once.
            return await tls.ReadAsync(new byte[1]).AsTask().WaitAsync(TimeSpan.FromMilliseconds(20)) > 0;
        }
        catch (TimeoutException)
        {
            return true;
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException)
        {
            return false;
        }
    }
}
