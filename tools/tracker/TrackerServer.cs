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
    private Housekeeping? _housekeeping;
    private FailedAuthLimiter? _limiter;

    /// <summary>
    /// Private because the parts must already be running when they are handed over; from here on
    /// this object disposes of them.
    /// </summary>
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

    /// <summary>The refused requests counted and not yet written, and the chores that write them and prune the log.</summary>
    public Housekeeping Housekeeping => _housekeeping!;

    /// <summary>The server's address, such as https://127.0.0.1:5443/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The base address the game is given ("…/tracker").</summary>
    public string TrackerUrl => new Uri(BaseAddress, TrackerProtocol.BasePath).ToString();

    public string GamesFilePath => _gamesFile.Path;

    /// <summary>Starts serving; the console gets the line a player needs (with the key only when the local game was just made).</summary>
    public static async Task<TrackerServer> StartAsync(TrackerOptions options, TextWriter console, CancellationToken cancellation = default)
    {
        if (new TrackerOptionsValidator().Validate(null, options) is { Failed: true } invalid) throw new InvalidOperationException(invalid.FailureMessage);
        // Everything in the data folder is the tracker's user's alone, including what an older tracker left readable.
        DataFolder.Secure(options.DataDir);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        if (options.ConsoleLogging) builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
        builder.Logging.AddProvider(new FileLoggerProvider(Path.Combine(options.DataDir, "logs", "tracker.log"), options.LogFileMaxBytes));
        // A stop lets the requests in flight finish (their answers are what the clients count as delivered).
        builder.Services.Configure<Microsoft.Extensions.Hosting.HostOptions>(host => host.ShutdownTimeout = options.ShutdownTimeout);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        // The key folder is readable by the tracker's user only; the framework's warning that keys are not encrypted at rest says nothing more.
        builder.Logging.AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);

        var database = Database.Open(options.Database, options.DataDir);
        var certificates = options.CertificateFile is { } certificateFile
            ? CertificateAuthority.FromFiles(certificateFile, options.CertificateKeyFile!)
            : CertificateAuthority.LoadOrCreate(options.DataDir, HostNames(options.Listen));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = 1024 * 1024;
            kestrel.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            // Idle and half-open connections are cheap to hold for a moment only, and never more than the cap at once.
            kestrel.Limits.KeepAliveTimeout = options.KeepAliveTimeout;
            kestrel.Limits.MaxConcurrentConnections = options.MaxConnections;
            kestrel.Limits.MaxConcurrentUpgradedConnections = 0;
            kestrel.Limits.MinRequestBodyDataRate = new Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate(240, TimeSpan.FromSeconds(5));
            kestrel.Listen(options.Listen, options.Port, listen => listen.UseHttps(https =>
            {
                https.ServerCertificate = certificates.ServerCertificate;
                https.ServerCertificateChain = certificates.Chain;
                https.HandshakeTimeout = TimeSpan.FromSeconds(5);
            }));
        });
        builder.Services.AddSingleton(database);
        // The charting script and the style sheet only: pages carrying the anti-forgery token are sent as they are,
        // so no reflected field can help guess the token through the compressed length.
        builder.Services.AddResponseCompression(compression =>
        {
            compression.EnableForHttps = true;
            compression.MimeTypes = ["text/javascript", "text/css"];
            compression.Providers.Add<Microsoft.AspNetCore.ResponseCompression.BrotliCompressionProvider>();
            compression.Providers.Add<Microsoft.AspNetCore.ResponseCompression.GzipCompressionProvider>();
        });
        DashboardEndpoints.AddServices(builder.Services, options.DataDir);

        var app = builder.Build();
        if (options.KnownProxies.Count > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            // Only the proxies named: not even loopback is trusted by default.
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in options.KnownProxies) forwarded.KnownProxies.Add(proxy);
            app.UseForwardedHeaders(forwarded);
        }
        app.UseResponseCompression();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Glowboard.Tracker");
        try
        {
            var applied = await Migrations.ApplyAsync(database, cancellation).ConfigureAwait(false);
            if (applied > 0) log.SchemaApplied(database.EngineName, applied, Migrations.LatestVersion);

            var keys = new GameKeys(ServerSecret.Load(options.ServerSecret, options.DataDir));
            var games = new GameStore(database, options.Clock, keys.Fingerprint);
            var gamesFile = new GamesFile(options.DataDir, database, games, keys, log);
            var setup = await GameSetup.RunAsync(database, games, keys, gamesFile, options.SecretKeys, log, cancellation).ConfigureAwait(false);
            gamesFile.Watch();

            var dashboard = await DashboardEndpoints.MapAsync(app, database, games, new StatisticsQueries(database, options.Clock), options, log, cancellation).ConfigureAwait(false);
            var refusals = new RefusalCounter(database);
            var pruner = new RequestLogPruner(database, options.Clock, options.RequestLogRetention, options.RequestLogMaxRows);
            var limiter = new FailedAuthLimiter(options.FailedAuthsPerAddress, options.FailedAuthsOverall, options.FailedAuthWindow);
            var protocol = new TrackerProtocol(database, games, keys, limiter, refusals, options.Clock, log);
            app.Map(TrackerProtocol.BasePath + "/{endpoint}", (HttpContext context, string endpoint) => protocol.HandleAsync(context, endpoint));
            app.MapGet("/", () => Results.Text($"Glowboard tracker: the game posts to {TrackerProtocol.BasePath}/<endpoint>.\n"));
            // For a load balancer: alive at all, and able to store what it is sent.
            app.MapGet("/health", () => Results.Text("alive\n"));
            app.MapGet("/ready", (CancellationToken aborted) => ReadyAsync(database, aborted));

            await app.StartAsync(cancellation).ConfigureAwait(false);
            DataFolder.Secure(options.DataDir);
            var server = new TrackerServer(app, database, games, gamesFile, certificates, BoundAddress(app, options.Listen));
            server._limiter = limiter;
            server._housekeeping = new Housekeeping(refusals, pruner, options.RefusalFlushInterval, options.Clock, log);
            await server._housekeeping.PruneAsync(cancellation).ConfigureAwait(false);
            log.Serving(server.TrackerUrl, database.EngineName);
            server.Announce(console, setup, options.AnnounceLocalGame, dashboard.Enabled);
            return server;
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            await database.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// Ends serving only; the database, file watch and certificate stay alive until DisposeAsync.
    /// </summary>
    public Task StopAsync(CancellationToken cancellation = default) => _app.StopAsync(cancellation);

    /// <summary>
    /// Completes when the host is told to shut down, for instance by Ctrl+C, or when the token is
    /// cancelled.
    /// </summary>
    public Task WaitForShutdownAsync(CancellationToken cancellation = default) => _app.WaitForShutdownAsync(cancellation);

    public async ValueTask DisposeAsync()
    {
        _gamesFile.Dispose();
        // Requests in flight are drained first, so their refusals are in the last counts written.
        await _app.StopAsync().ConfigureAwait(false);
        if (_housekeeping is not null) await _housekeeping.DisposeAsync().ConfigureAwait(false);
        if (_limiter is not null) await _limiter.DisposeAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        await Database.DisposeAsync().ConfigureAwait(false);
        Certificates.ServerCertificate.Dispose();
    }

    /// <summary>
    /// The console lines: the command that plays against this server. The local game's key is written only here and
    /// only on the start that made it (never to the log file); later starts name the variable instead.
    /// </summary>
    private void Announce(TextWriter console, GameSetup.Outcome setup, bool announceLocalGame, bool dashboardEnabled)
    {
        console.WriteLine(dashboardEnabled
            ? $"Dashboard at {new Uri(BaseAddress, DashboardEndpoints.BasePath)}"
            : $"Dashboard off: start once with {TrackerOptions.AdminPasswordVariable} set to turn it on.");
        var play = $"dotnet run --project app -- --tracker-url {TrackerUrl}" + (Certificates.IsOwnAuthority ? $" --tracker-root-ca {Certificates.RootFile}" : "");
        if (setup.NewLocalKey is { } localKey && announceLocalGame)
        {
            console.WriteLine("A local game was made with a new secret key. It is shown this once; keep it to play against this server:");
            console.WriteLine($"GLOWBOARD_GM_GAME_ID={GameSetup.LocalGameId} GLOWBOARD_GM_SECRET_KEY={localKey} {play}");
        }
        else
        {
            if (setup.NewLocalKey is null && setup.LocalGameExists)
                console.WriteLine($"The local game {GameSetup.LocalGameId} exists already: its key was shown once, by the start that made it.");
            console.WriteLine($"Tracker at {TrackerUrl}. To play: GLOWBOARD_GM_GAME_ID=<game id> GLOWBOARD_GM_SECRET_KEY=<its key> {play}");
        }
        console.Flush();
    }

    private static async Task<IResult> ReadyAsync(Database database, CancellationToken cancellation)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(TimeSpan.FromSeconds(3));
        try
        {
            await database.ReadAsync(c => c.ScalarAsync(null, "SELECT 1", timeout.Token), timeout.Token).ConfigureAwait(false);
            return Results.Text("ready\n");
        }
        catch (Exception ex) when (ex is System.Data.Common.DbException or TimeoutException or InvalidOperationException or OperationCanceledException or IOException)
        {
            return Results.Text("the database cannot be reached\n", statusCode: 503);
        }
    }

    private static Uri BoundAddress(WebApplication app, IPAddress listen)
    {
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var port = new Uri(bound.Replace("[::]", "[::1]", StringComparison.Ordinal).Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal)).Port;
        // IPv6 hosts need brackets, or their colons would run into the one before the port.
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
