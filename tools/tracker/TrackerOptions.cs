using System.Net;
using Glowboard.Tracker.Hosting;

namespace Glowboard.Tracker;

/// <summary>The tracker's settings (bound from configuration by <see cref="TrackerConfiguration"/>, checked by <see cref="TrackerOptionsValidator"/>).</summary>
public sealed class TrackerOptions
{
    public const int DefaultPort = 5443;
    public const string DatabaseVariable = "GLOWBOARD_TRACKER_DATABASE";
    public const string SecretKeyVariablePrefix = "GLOWBOARD_TRACKER_SECRET_KEY_";
    public const string AdminPasswordVariable = "GLOWBOARD_TRACKER_ADMIN_PASSWORD";
    public const string ServerSecretVariable = "GLOWBOARD_TRACKER_SERVER_SECRET";

    /// <summary>
    /// The initializer runs for each new instance, even when --data-dir replaces the value
    /// afterwards.
    /// </summary>
    public string DataDir { get; set; } = DefaultDataDir();
    public int Port { get; set; } = DefaultPort;
    public IPAddress Listen { get; set; } = IPAddress.Loopback;
    public string? Database { get; set; }

    /// <summary>A certificate to serve (PEM) with its private key (PEM); without them, the tracker's own authority issues one.</summary>
    public string? CertificateFile { get; set; }

    public string? CertificateKeyFile { get; set; }

    /// <summary>Secret keys given in the environment, by game id.</summary>
    public Dictionary<long, string> SecretKeys { get; } = new();

    /// <summary>The dashboard's administrator password, given in the environment.</summary>
    public string? AdminPassword { get; set; }

    /// <summary>The secret game keys' digests are made under; without it, one kept in the data folder. Copies sharing a database should share it.</summary>
    public string? ServerSecret { get; set; }

    /// <summary>Failed key checks one address may make within <see cref="FailedAuthWindow"/> before it is answered 429.</summary>
    public int FailedAuthsPerAddress { get; set; } = 60;

    /// <summary>Failed key checks all addresses together may make within <see cref="FailedAuthWindow"/>.</summary>
    public int FailedAuthsOverall { get; set; } = 6000;

    public TimeSpan FailedAuthWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Connections served at once; more wait in the listen queue (each open connection holds memory).</summary>
    public int MaxConnections { get; set; } = 1000;

    /// <summary>How long a connection may sit without a request before it is closed.</summary>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The log file's size before it is moved aside to "tracker.log.1" and begun again.</summary>
    public long LogFileMaxBytes { get; set; } = FileLoggerProvider.DefaultMaxBytes;

    /// <summary>How long a stop waits for the requests in flight to finish.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>Proxies (load balancers) whose X-Forwarded-For names the client; no other sender's header is believed.</summary>
    public List<IPAddress> KnownProxies { get; } = [];

    /// <summary>
    /// The game store, the statistics and the protocol handler take their time from this one clock,
    /// so replacing it moves them together.
    /// </summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>How long request log lines (which hold device ids and push tokens) and refusal counts are kept.</summary>
    public TimeSpan RequestLogRetention { get; set; } = TimeSpan.FromDays(30);

    /// <summary>The most request log lines kept; beyond it the oldest go first.</summary>
    public long RequestLogMaxRows { get; set; } = 1_000_000;

    /// <summary>How often the refusal counts kept in memory are added to the database.</summary>
    public TimeSpan RefusalFlushInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The wait before a wrong dashboard password is answered; it doubles with each failure in a row.</summary>
    public TimeSpan FailedLoginDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Whether log lines also go to the console (they always go to the log file).</summary>
    public bool ConsoleLogging { get; set; } = true;

    /// <summary>Whether the first-start line with a new local game's key goes to the console.</summary>
    public bool AnnounceLocalGame { get; set; } = true;

    /// <summary>
    /// The Create option matters: without it a missing system folder yields an empty path, and the
    /// result would be relative to the working directory.
    /// </summary>
    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "GlowboardTracker");

}
