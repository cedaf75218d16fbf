/*
 * Gathers the tracker's settings from three sources into one TrackerOptions, or prints what is
 * wrong and gives an exit code. The command line is parsed first; its values and the environment's
 * are then flattened to "Tracker:Name" keys, laid over the settings file and bound to the options
 * object. Reading the bound value runs the validator, so binding and checking end in the same
 * call. Mistakes found on the way go to the error writer, and the caller gets either checked
 * options or null.
 */
using System.Collections;
using System.CommandLine;
using System.ComponentModel;
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Options;

namespace Glowboard.Tracker;

/// <summary>
/// The tracker's settings, through configuration and the options pattern: "appsettings.json" of the working folder
/// (its "Tracker" section), then the environment (GLOWBOARD_TRACKER_ and the setting's name, such as
/// GLOWBOARD_TRACKER_ADMIN_PASSWORD or GLOWBOARD_TRACKER_MAX_CONNECTIONS; GLOWBOARD_TRACKER_SECRET_KEY_&lt;gameId&gt; for
/// a game's key), then the command line. Every setting is checked at start; a wrong one stops the start with its reason.
/// </summary>
public static class TrackerConfiguration
{
    public const string Section = "Tracker";
    /// <summary>
    /// Matched with case and cut off by its length. TrackerOptions.SecretKeyVariablePrefix has to
    /// begin with this text, because FromEnvironment cuts the same length from it.
    /// </summary>
    public const string EnvironmentPrefix = "GLOWBOARD_TRACKER_";
    public const string SettingsFile = "appsettings.json";

    /// <summary>
    /// Runs before the first call of Load, so the converter is registered by the time the binder
    /// asks TypeDescriptor how to turn text into an IPAddress.
    /// </summary>
    static TrackerConfiguration()
    {
        // Addresses are written as text in every source.
        TypeDescriptor.AddAttributes(typeof(IPAddress), new TypeConverterAttribute(typeof(IPAddressConverter)));
    }

    /// <summary>The options, or null with the exit code (0 after --help, 2 for a mistake, whose reason went to <paramref name="error"/>).</summary>
    public static TrackerOptions? Load(IReadOnlyList<string> args, IDictionary environment, string workingFolder, TextWriter output, TextWriter error, out int exitCode)
    {
        // Stays 0 for a good load and for --help; both paths that report a mistake set 2. A null
        // result alone therefore doesn't mean failure.
        exitCode = 0;
        var line = new CommandLine();
        var parsed = line.Root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var mistake in parsed.Errors) error.WriteLine($"tracker: {mistake.Message}");
            error.WriteLine("Run with --help to see the options.");
            exitCode = 2;
            return null;
        }
        // The parsed command is invoked only for help, to print it to the given writer. Otherwise
        // the parse result is just read for its values.
        if (parsed.Action is System.CommandLine.Help.HelpAction)
        {
            parsed.Invoke(new InvocationConfiguration { Output = output });
            return null;
        }

        // A later source wins key by key: with Port 6000 in the file, 7000 in the environment and
        // --port 8000, 8000 is bound. FromEnvironment has to be called inside the try, since the
        // FormatException it throws for a bad game id is reported below.
        try
        {
            // The command line's mistakes are told first; a wrong variable, once there is a start to stop.
            var configuration = new ConfigurationBuilder()
                .AddJsonFile(Path.Combine(workingFolder, SettingsFile), optional: true, reloadOnChange: false)
                .AddInMemoryCollection(FromEnvironment(environment))
                .AddInMemoryCollection(line.Settings(parsed))
                .Build();
            // This container lives only for the load. No host starts it, so it is reading Value
            // that binds the options and runs the validator; the options object remains usable
            // after the provider is disposed.
            var services = new ServiceCollection();
            services.AddOptions<TrackerOptions>().Bind(configuration.GetSection(Section)).ValidateOnStart();
            services.AddSingleton<IValidateOptions<TrackerOptions>, TrackerOptionsValidator>();
            using var provider = services.BuildServiceProvider();
            return provider.GetRequiredService<IOptions<TrackerOptions>>().Value;
        }
        catch (OptionsValidationException ex)
        {
            // The validator collects its failures before returning, so several wrong settings are
            // told in one run, a line each.
            foreach (var failure in ex.Failures) error.WriteLine($"tracker: {failure}");
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or InvalidDataException)
        {
            // A value of the wrong type ("Failed to convert configuration value 'x' at 'Tracker:Port'..."), or broken JSON.
            error.WriteLine($"tracker: {(ex.InnerException ?? ex).Message}");
        }
        // Both catch blocks fall through to here after writing their reason.
        exitCode = 2;
        return null;
    }

    /// <summary>GLOWBOARD_TRACKER_MAX_CONNECTIONS becomes Tracker:MAXCONNECTIONS (names bind whatever their case); "__" nests.</summary>
    internal static Dictionary<string, string?> FromEnvironment(IDictionary environment)
    {
        // Configuration keys are compared without case, so names that come to the same key share
        // one entry here and the last one read wins.
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (DictionaryEntry entry in environment)
        {
            // An empty variable counts as not set: it leaves the settings file's value in place
            // instead of blanking it.
            if (entry.Key is not string name || !name.StartsWith(EnvironmentPrefix, StringComparison.Ordinal) || entry.Value is not string value || value.Length == 0) continue;
            var rest = name[EnvironmentPrefix.Length..];
            // Has to come before the general rule, which would drop the underscores and turn
            // SECRET_KEY_7 into SECRETKEY7. Here it becomes Tracker:SecretKeys:7.
            if (rest.StartsWith(TrackerOptions.SecretKeyVariablePrefix[EnvironmentPrefix.Length..], StringComparison.Ordinal))
            {
                var gameId = rest[(TrackerOptions.SecretKeyVariablePrefix.Length - EnvironmentPrefix.Length)..];
                // NumberStyles.None takes digits only, so "-3", "+3" and " 3" are refused, as are
                // 0 and numbers too large for an int.
                if (!int.TryParse(gameId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0)
                    throw new FormatException($"{name}: the part after {TrackerOptions.SecretKeyVariablePrefix} must be a game id (a positive whole number)");
                settings[$"{Section}:{nameof(TrackerOptions.SecretKeys)}:{gameId}"] = value;
                continue;
            }
            // Splitting on "__" comes before single underscores are removed, or the nesting would
            // be lost: KNOWN_PROXIES__0 becomes Tracker:KNOWNPROXIES:0.
            settings[Section + ":" + string.Join(':', rest.Split("__").Select(part => part.Replace("_", "", StringComparison.Ordinal)))] = value;
        }
        return settings;
    }

    /// <summary>The options a command line may give; each given one becomes the setting of the same name.</summary>
    private sealed class CommandLine
    {
        /// <summary>
        /// The defaults named in these descriptions are help text only. No option carries a default
        /// value, so one that isn't given leaves the file's or the environment's value alone.
        /// </summary>
        private readonly Option<string> _dataDir = new("--data-dir") { Description = "certificates, database, games.json and logs (default: the user's data folder + GlowboardTracker)", HelpName = "DIR" };
        private readonly Option<int> _port = new("--port") { Description = "HTTPS port (default 5443; 0 takes a free port)", HelpName = "N" };
        private readonly Option<string> _listen = new("--listen") { Description = "address to listen on (default 127.0.0.1; 0.0.0.0 or :: for every interface)", HelpName = "ADDRESS" };
        private readonly Option<string> _database = new("--database") { Description = "a PostgreSQL connection string; without it, SQLite in the data folder", HelpName = "CONNECTION" };
        private readonly Option<string> _certificate = new("--certificate") { Description = "the server's certificate (PEM, its issuers after it) instead of one of the tracker's own", HelpName = "FILE" };
        private readonly Option<string> _certificateKey = new("--certificate-key") { Description = "the certificate's private key (PEM)", HelpName = "FILE" };
        private readonly Option<string[]> _proxy = new("--proxy") { Description = "a proxy whose X-Forwarded-For header names the client (repeat for several)", HelpName = "ADDRESS" };
        private readonly Option<int> _maxConnections = new("--max-connections") { Description = "connections served at once (default 1000)", HelpName = "N" };
        private readonly Option<int> _requestLogDays = new("--request-log-days") { Description = "days the request log is kept (default 30)", HelpName = "N" };

        public CommandLine()
        {
            Root = new RootCommand("""
                The Glowboard tracker server and its dashboard.
                Settings also come from appsettings.json ("Tracker" section) and GLOWBOARD_TRACKER_<SETTING> variables;
                a game's key from GLOWBOARD_TRACKER_SECRET_KEY_<gameId>, the dashboard's password from GLOWBOARD_TRACKER_ADMIN_PASSWORD.
                """);
            // A new option needs its field, a place in this array to be recognized, and a line in
            // Settings to have an effect.
            foreach (var option in new Option[] { _dataDir, _port, _listen, _database, _certificate, _certificateKey, _proxy, _maxConnections, _requestLogDays })
                Root.Options.Add(option);
            // Each --proxy takes one address: "--proxy A --proxy B" gives two, while in "--proxy A
            // B" the B is not taken as a proxy.
            _proxy.AllowMultipleArgumentsPerToken = false;
        }

        public RootCommand Root { get; }

        public Dictionary<string, string?> Settings(ParseResult parsed)
        {
            var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
            void Set<T>(Option<T> option, string name, Func<T, string> text)
            {
                // The GetResult test tells an absent option from a given one. Without it, a
                // missing --port would read as 0 and override the port from the other sources.
                if (parsed.GetResult(option) is not null && parsed.GetValue(option) is { } value) settings[$"{Section}:{name}"] = text(value);
            }
            // Paths given here are made absolute against the process's current directory; those
            // from the file or the environment are bound as written.
            Set(_dataDir, nameof(TrackerOptions.DataDir), Path.GetFullPath);
            Set(_port, nameof(TrackerOptions.Port), p => p.ToString(CultureInfo.InvariantCulture));
            Set(_listen, nameof(TrackerOptions.Listen), l => l);
            Set(_database, nameof(TrackerOptions.Database), d => d);
            Set(_certificate, nameof(TrackerOptions.CertificateFile), Path.GetFullPath);
            Set(_certificateKey, nameof(TrackerOptions.CertificateKeyFile), Path.GetFullPath);
            Set(_maxConnections, nameof(TrackerOptions.MaxConnections), n => n.ToString(CultureInfo.InvariantCulture));
            // Days become the text of a TimeSpan, so 30 is stored as "30.00:00:00". A 0 passes
            // here and is refused by the validator's RequestLogRetention check.
            Set(_requestLogDays, nameof(TrackerOptions.RequestLogRetention), d => TimeSpan.FromDays(d).ToString("c", CultureInfo.InvariantCulture));
            // A list is bound from numbered keys: two proxies become KnownProxies:0 and
            // KnownProxies:1.
            if (parsed.GetValue(_proxy) is { } proxies)
            {
                for (var i = 0; i < proxies.Length; i++) settings[$"{Section}:{nameof(TrackerOptions.KnownProxies)}:{i}"] = proxies[i];
            }
            return settings;
        }
    }

    private sealed class IPAddressConverter : TypeConverter
    {
        public override bool CanConvertFrom(ITypeDescriptorContext? context, Type sourceType) => sourceType == typeof(string);

        /// <summary>
        /// The binder wraps this exception in an InvalidOperationException; Load prints the inner
        /// message, so the user reads "tracker: 'abc' is not an IP address".
        /// </summary>
        public override object? ConvertFrom(ITypeDescriptorContext? context, CultureInfo? culture, object value) =>
            IPAddress.TryParse((string)value, out var address) ? address : throw new FormatException($"'{value}' is not an IP address");
    }
}

/// <summary>The checks every setting passes at start, whatever source it came from.</summary>
public sealed class TrackerOptionsValidator : IValidateOptions<TrackerOptions>
{
    public ValidateOptionsResult Validate(string? name, TrackerOptions options)
    {
        var failures = new List<string>();
        // Records a failure and goes on, so later checks must cope with values that earlier ones
        // refused.
        void Check(bool sound, string failure)
        {
            if (!sound) failures.Add(failure);
        }
        Check(options.Port is >= 0 and <= 65535, $"Port must be from 0 to 65535, not {options.Port}");
        Check(!string.IsNullOrWhiteSpace(options.DataDir), "DataDir must name a folder");
        Check(options.MaxConnections >= 1, "MaxConnections must be at least 1");
        Check(options.KeepAliveTimeout > TimeSpan.Zero, "KeepAliveTimeout must be longer than 0");
        Check(options.RequestLogRetention > TimeSpan.Zero, "RequestLogRetention must be longer than 0");
        Check(options.RequestLogMaxRows >= 1, "RequestLogMaxRows must be at least 1");
        Check(options.RefusalFlushInterval > TimeSpan.Zero, "RefusalFlushInterval must be longer than 0");
        Check(options.FailedAuthsPerAddress >= 1 && options.FailedAuthsOverall >= 1, "FailedAuthsPerAddress and FailedAuthsOverall must be at least 1");
        Check(options.FailedAuthWindow >= TimeSpan.FromSeconds(1), "FailedAuthWindow must be at least a second");
        Check(options.LogFileMaxBytes >= 4096, "LogFileMaxBytes must be at least 4096");
        Check(options.ShutdownTimeout >= TimeSpan.Zero, "ShutdownTimeout must not be negative");
        // Null passes here and for ServerSecret: both may be left out, but one that is set must be
        // long enough.
        Check(options.AdminPassword is null || options.AdminPassword.Length >= Dashboard.AdminPassword.MinLength,
            $"AdminPassword ({TrackerOptions.AdminPasswordVariable}) must be at least {Dashboard.AdminPassword.MinLength} characters");
        Check(options.ServerSecret is null || options.ServerSecret.Length >= 32, $"ServerSecret ({TrackerOptions.ServerSecretVariable}) must be at least 32 characters");
        // Both null or both set passes. A lone certificate whose file is missing yields two
        // failures, one here and one from the loop below.
        Check((options.CertificateFile is null) == (options.CertificateKeyFile is null), "CertificateFile and CertificateKeyFile (--certificate, --certificate-key) go together");
        foreach (var file in new[] { options.CertificateFile, options.CertificateKeyFile })
            Check(file is null || File.Exists(file), $"{file} does not exist");
        // Ids from the settings file don't pass through FromEnvironment's check, so the range is
        // tested here for every source.
        foreach (var (gameId, key) in options.SecretKeys)
        {
            Check(gameId is > 0 and <= int.MaxValue, $"SecretKeys: {gameId} is not a game id (a positive whole number)");
            Check(key.Length > 0, $"SecretKeys: the key of game {gameId} is empty");
        }
        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }
}
