using System.Net;
using System.Net.Sockets;
using Glowboard.Tracker.Dashboard;
using Glowboard.Tracker.Games;
using Glowboard.Tracker.Hosting;
using Glowboard.Tracker.Protocol;
using Glowboard.Tracker.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Glowboard.Tracker;

/// <summary>The running tracker: its web host, database and games, started from the options.</summary>
public sealed class TrackerServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly GamesFile _gamesFile;

    private TrackerServer(WebApplication app, Database database, GameStore games, GamesFile gamesFile, CertificateAuthority certificates, Uri baseAddress)
    {
        _app = app;
        Database = database;
        Games = games;
        _gamesFile = gamesFile;
        Certificates = certificates;
        BaseAddress = baseAddress;
    }

    public Database Database { get; }
    public GameStore Games { get; }
    public CertificateAuthority Certificates { get; }

    /// <summary>The server's address, such as https://127.0.0.1:5443/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The base address the game is given ("…/tracker").</summary>
    public string TrackerUrl => new Uri(BaseAddress, TrackerProtocol.BasePath).ToString();

    public string GamesFilePath => _gamesFile.Path;

    /// <summary>Starts serving; the console gets the line a player needs (with the key only when the local game was just made).</summary>
    public static async Task<TrackerServer> StartAsync(TrackerOptions options, TextWriter console, CancellationToken cancellation = default)
    {
        Directory.CreateDirectory(options.DataDir);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        if (options.ConsoleLogging) builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
        builder.Logging.AddProvider(new FileLoggerProvider(Path.Combine(options.DataDir, "logs", "tracker.log")));
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        // The key folder is readable by the tracker's user only; the framework's warning that keys are not encrypted at rest says nothing more.
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);

        var database = Database.Open(options.Database, options.DataDir);
        var certificates = CertificateAuthority.LoadOrCreate(options.DataDir, HostNames(options.Listen));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 1024 * 1024;
            kestrel.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(60);
            kestrel.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(240, TimeSpan.FromSeconds(5));
            kestrel.Listen(options.Listen, options.Port, listen => listen.UseHttps(certificates.ServerCertificate));
        });
        builder.Services.AddSingleton(database);
        DashboardEndpoints.AddServices(builder.Services, options.DataDir);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Glowboard.Tracker");
        try
        {
            var applied = await Migrations.ApplyAsync(database, cancellation).ConfigureAwait(false);
            if (applied > 0) log.SchemaApplied(database.EngineName, applied, Migrations.LatestVersion);

            var games = new GameStore(database, options.Clock);
            var gamesFile = new GamesFile(options.DataDir, games, log);
            var localKey = await GameSetup.RunAsync(games, gamesFile, options.SecretKeys, log, cancellation).ConfigureAwait(false);
            gamesFile.Watch();

            var dashboard = await DashboardEndpoints.MapAsync(app, games, new StatisticsQueries(database, options.Clock), options, log, cancellation).ConfigureAwait(false);
            var protocol = new TrackerProtocol(database, games, new SecretKeyVerifier(), options.Clock, log);
            app.Map(TrackerProtocol.BasePath + "/{endpoint}", (HttpContext context, string endpoint) => protocol.HandleAsync(context, endpoint));
            app.MapGet("/", () => Results.Text($"Glowboard tracker: the game posts to {TrackerProtocol.BasePath}/<endpoint>.\n"));

            await app.StartAsync(cancellation).ConfigureAwait(false);
            var server = new TrackerServer(app, database, games, gamesFile, certificates, BoundAddress(app, options.Listen));
            log.Serving(server.TrackerUrl, database.EngineName);
            server.Announce(console, localKey, options.AnnounceLocalGame, dashboard.Enabled);
            return server;
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            await database.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    public Task StopAsync(CancellationToken cancellation = default) => _app.StopAsync(cancellation);

    public Task WaitForShutdownAsync(CancellationToken cancellation = default) => _app.WaitForShutdownAsync(cancellation);

    public async ValueTask DisposeAsync()
    {
        _gamesFile.Dispose();
        await _app.DisposeAsync().ConfigureAwait(false);
        await Database.DisposeAsync().ConfigureAwait(false);
        Certificates.ServerCertificate.Dispose();
    }

    /// <summary>
    /// The console lines: the command that plays against this server. The local game's key is written only here and
    /// only on the start that made it (never to the log file); later starts name the variable instead.
    /// </summary>
    private void Announce(TextWriter console, string? localKey, bool announceLocalGame, bool dashboardEnabled)
    {
        console.WriteLine(dashboardEnabled
            ? $"Dashboard at {new Uri(BaseAddress, DashboardEndpoints.BasePath)}"
            : $"Dashboard off: start once with {TrackerOptions.AdminPasswordVariable} set to turn it on.");
        var play = $"dotnet run --project app -- --tracker-url {TrackerUrl} --tracker-root-ca {Certificates.RootFile}";
        if (localKey is not null && announceLocalGame)
        {
            console.WriteLine("A local game was made with a new secret key. It is shown this once; keep it to play against this server:");
            console.WriteLine($"GLOWBOARD_GM_GAME_ID={GameSetup.LocalGameId} GLOWBOARD_GM_SECRET_KEY={localKey} {play}");
        }
        else
        {
            console.WriteLine($"Tracker at {TrackerUrl}. To play: GLOWBOARD_GM_GAME_ID=<game id> GLOWBOARD_GM_SECRET_KEY=<its key> {play}");
        }
        console.Flush();
    }

    private static Uri BoundAddress(WebApplication app, IPAddress listen)
    {
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(bound.Replace("[::]", "[::1]", StringComparison.Ordinal).Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal)).Port;
        var host = listen.Equals(IPAddress.Any) ? "127.0.0.1"
            : listen.Equals(IPAddress.IPv6Any) ? "[::1]"
            : listen.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{listen}]" : listen.ToString();
        return new Uri($"https://{host}:{port}/");
    }

    private static List<string> HostNames(IPAddress listen)
    {
        var names = new List<string> { "127.0.0.1", "::1", "localhost" };
        if (listen.Equals(IPAddress.Any) || listen.Equals(IPAddress.IPv6Any)) names.Add(Dns.GetHostName());
        else if (!IPAddress.IsLoopback(listen)) names.Add(listen.ToString());
        return names;
    }
}
