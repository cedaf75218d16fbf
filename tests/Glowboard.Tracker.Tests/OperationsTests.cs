using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Glowboard.Tracker.Tests.Support;

namespace Glowboard.Tracker.Tests;

/// <summary>What an operator's load balancer and process manager rely on: health, readiness, and a stop that drains.</summary>
public class OperationsTests
{
    [Fact]
    public async Task While_the_database_is_away_the_tracker_is_alive_but_not_ready_and_answers_try_again_then_takes_everything_again()
    {
        var database = PostgresServer.Instance.CreateDatabaseOrSkip();
        await using var tracker = await TestTracker.StartAsync(TestTracker.Postgres, database: database);
        var player = await tracker.InitializeAsync();
        var session = ClientForms.SessionData(player, ClientForms.SessionContainer(($"{player}_1700000000", 42, "{}")));
        Assert.Equal((HttpStatusCode.OK, "ready\n"), await Get(tracker, "/ready"));

        PostgresServer.Instance.SetReachable(database, false);
        try
        {
            Assert.Equal((HttpStatusCode.OK, "alive\n"), await Get(tracker, "/health"));
            Assert.Equal(HttpStatusCode.ServiceUnavailable, (await Get(tracker, "/ready")).Status);
            var (status, answer) = await tracker.PostAsync("updateSessionData", session);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            Assert.Equal(-1, answer["ServerReturnCode"]!.GetValue<int>());
        }
        finally
        {
            PostgresServer.Instance.SetReachable(database, true);
        }

        // Back: ready again, and the record the client sends again is kept (once).
        Assert.Equal(HttpStatusCode.OK, (await Get(tracker, "/ready")).Status);
        await ReportTests.AssertAccepted(tracker, "updateSessionData", session);
        Assert.Equal(1, await tracker.CountAsync("sessions"));
    }

    [Fact]
    public async Task A_stop_waits_for_the_request_in_flight_which_is_answered_and_kept()
    {
        var tracker = await TestTracker.StartAsync(TestTracker.Sqlite);
        try
        {
            using var socket = new TcpClient();
            await socket.ConnectAsync(IPAddress.Loopback, tracker.Server.BaseAddress.Port, TestContext.Current.CancellationToken);
            using var root = X509CertificateLoader.LoadCertificateFromFile(tracker.Server.Certificates.RootFile);
            using var tls = new System.Net.Security.SslStream(socket.GetStream(), false, (_, certificate, _, errors) => TestTracker.IsTrackerCertificate(root, certificate, errors));
            await tls.AuthenticateAsClientAsync("127.0.0.1");
            var body = await ClientForms.Content(ClientForms.Initialize("in-flight")).ReadAsByteArrayAsync(TestContext.Current.CancellationToken);
            var head = $"POST /tracker/initialize HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: {Glowboard.Engine.WebForm.ContentType}\r\nContent-Length: {body.Length}\r\n\r\n";
            await tls.WriteAsync(Encoding.ASCII.GetBytes(head).Concat(body[..10]).ToArray(), TestContext.Current.CancellationToken);
            await tls.FlushAsync(TestContext.Current.CancellationToken);
            // Time for the tracker to take the request up and start reading its body (what is measured is only that
            // the stop then waits for it).
            await Task.Delay(200, TestContext.Current.CancellationToken);

            var stopping = tracker.Server.StopAsync(TestContext.Current.CancellationToken);
            Assert.False(stopping.IsCompleted);
            await tls.WriteAsync(body.AsMemory(10), TestContext.Current.CancellationToken);
            await tls.FlushAsync(TestContext.Current.CancellationToken);
            var answer = await new StreamReader(tls).ReadLineAsync(TestContext.Current.CancellationToken);
            await stopping;

            Assert.Equal("HTTP/1.1 200 OK", answer);
            Assert.Equal(1, await tracker.CountAsync("players"));
        }
        finally
        {
            await tracker.DisposeAsync();
        }
    }

    private static async Task<(HttpStatusCode Status, string Body)> Get(TestTracker tracker, string path)
    {
        using var response = await tracker.Http.GetAsync(new Uri(tracker.Server.BaseAddress, path));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
