using System.Globalization;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Glowboard.Engine;
using ZantoGM;

namespace Glowboard.Gm;

/// <summary>
/// The GM client's build settings on the desktop: the configuration file, then a settings file in the data folder,
/// then the environment, then the command line. The secret key never comes from the repository's configuration.
/// </summary>
public sealed class GmSettings
{
    public const string FileName = "gm.json";
    public const string TrackerUrlVariable = "GLOWBOARD_TRACKER_URL";
    public const string GameIdVariable = "GLOWBOARD_GM_GAME_ID";
    public const string SecretKeyVariable = "GLOWBOARD_GM_SECRET_KEY";

    public string TrackerUrl { get; private set; } = "";
    public int GameId { get; private set; }

    /// <summary>Sent with every request; never written to a log or shown.</summary>
    public string SecretKey
    {
        get => _secretKey;
        private set
        {
            _secretKey = value;
            Log.AddSecret(value);
        }
    }

    private string _secretKey = "";

    public GameSettings Options { get; } = new();
    public int SimulatePlatform { get; private set; }
    public string GooglePlayStorePageUrl { get; private set; } = ZanGm.DefaultGooglePlayStorePageUrl;
    public string AppStorePageUrl { get; private set; } = ZanGm.DefaultAppStorePageUrl;

    /// <summary>An extra root the web client trusts, for a private tracker server.</summary>
    public X509Certificate2? TrackerRootCertificate { get; private set; }

    /// <summary>
    /// The desktop program's settings: <c>content/config/gm.json</c>, then <c>gm.json</c> in the data folder, then the
    /// process environment, then the command-line options (either may be null).
    /// </summary>
    public static GmSettings Load(string? trackerUrlOption, string? trackerRootCaOption) =>
        Load(DefaultConfigFile(), Application.DataPath, Environment.GetEnvironmentVariable, trackerUrlOption, trackerRootCaOption);

    public static GmSettings Load(string? configFile, string? dataFolder, Func<string, string?> environment, string? trackerUrlOption, string? trackerRootCaOption)
    {
        var settings = new GmSettings();
        if (configFile is not null) settings.ReadFile(configFile, secretAllowed: false);
        if (dataFolder is not null) settings.ReadFile(Path.Combine(dataFolder, FileName), secretAllowed: true);

        if (environment(TrackerUrlVariable) is { Length: > 0 } url) settings.SetTrackerUrl(url, TrackerUrlVariable);
        if (environment(GameIdVariable) is { Length: > 0 } gameId)
        {
            if (int.TryParse(gameId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) settings.GameId = id;
            else Log.Error($"{GameIdVariable} is not a whole number: '{gameId}'; the game id stays {settings.GameId}.");
        }
        if (environment(SecretKeyVariable) is { Length: > 0 } secret) settings.SecretKey = secret;

        if (!string.IsNullOrEmpty(trackerUrlOption)) settings.SetTrackerUrl(trackerUrlOption, "--tracker-url");
        if (!string.IsNullOrEmpty(trackerRootCaOption)) settings.TrackerRootCertificate = ReadRootCertificate(trackerRootCaOption);
        return settings;
    }

    /// <summary>Hands the settings to the GM client and the web client.</summary>
    public void Apply()
    {
        ZanGm.ZanGmTrackerUrl = TrackerUrl;
        ZanGm.SimulatePlatform = SimulatePlatform;
        ZanGm.GooglePlayStorePageUrl = GooglePlayStorePageUrl;
        ZanGm.AppStorePageUrl = AppStorePageUrl;
        if (TrackerRootCertificate is not null) WebRequestSettings.ExtraTrustedRoot = TrackerRootCertificate;
    }

    public override string ToString() =>
        $"tracker {TrackerUrl}, game id {GameId}, secret key {(SecretKey.Length > 0 ? "set" : "not set")}";

    private static string? DefaultConfigFile()
    {
        try
        {
            return ContentPaths.Combine("config", FileName);
        }
        catch (DirectoryNotFoundException ex)
        {
            Log.Warning($"No GM configuration: {ex.Message}");
            return null;
        }
    }

    private void ReadFile(string path, bool secretAllowed)
    {
        if (!File.Exists(path)) return;
        Dictionary<string, object?>? json;
        try
        {
            json = Json.Parse(File.ReadAllBytes(path)) as Dictionary<string, object?>;
        }
        catch (Exception ex) when (ex is JsonParseException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"GM settings file {path} can not be read ({ex.Message}); its values are skipped.");
            return;
        }
        if (json is null)
        {
            Log.Error($"GM settings file {path} does not hold a JSON object; its values are skipped.");
            return;
        }

        if (json.TryGetValue("trackerUrl", out var url) && url is string urlText) SetTrackerUrl(urlText, path);
        if (json.TryGetValue("gameId", out var id))
        {
            if (id is long l and >= int.MinValue and <= int.MaxValue) GameId = (int)l;
            else Log.Error($"GM settings file {path}: \"gameId\" is not a whole number; the game id stays {GameId}.");
        }
        if (json.TryGetValue("secretKey", out var secret) && secret is string secretText)
        {
            if (secretAllowed) SecretKey = secretText;
            else Log.Warning($"GM settings file {path} holds a secret key, which belongs in the data folder or {SecretKeyVariable}; it is ignored.");
        }
        if (json.TryGetValue("simulatePlatform", out var platform) && platform is long p and >= 0 and <= int.MaxValue) SimulatePlatform = (int)p;
        if (json.TryGetValue("gameSettings", out var options) && options is Dictionary<string, object?> o) ReadOptions(o);
        if (json.TryGetValue("storePages", out var pages) && pages is Dictionary<string, object?> sp)
        {
            if (sp.TryGetValue("googlePlay", out var gp) && gp is string gpText) GooglePlayStorePageUrl = gpText;
            if (sp.TryGetValue("appStore", out var ap) && ap is string apText) AppStorePageUrl = apText;
        }
    }

    private void ReadOptions(Dictionary<string, object?> options)
    {
        if (options.TryGetValue("appStoreId", out var id) && id is string idText) Options.AppStoreId = idText;
        if (options.TryGetValue("persistentProgressEnabled", out var pp) && pp is bool ppOn) Options.PersistentProgressEnabled = ppOn;
        if (options.TryGetValue("subscriptionEnabled", out var s) && s is bool sOn) Options.SubscriptionEnabled = sOn;
        if (options.TryGetValue("legacyMarketingEnabled", out var lm) && lm is bool lmOn) Options.LegacyMarketingEnabled = lmOn;
    }

    /// <summary>
    /// Takes a tracker address only when it is an absolute HTTPS address: the secret key must not travel in the clear.
    /// A refused address leaves no address at all, so the client works offline: falling back to an address given
    /// earlier would send the key to a server other than the one asked for.
    /// </summary>
    private void SetTrackerUrl(string url, string source)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            TrackerUrl = "";
            Log.Error($"Tracker URL from {source} is not an absolute https address: '{url}'; the GM client stays offline for this run.");
            return;
        }
        TrackerUrl = url.TrimEnd('/');
    }

    private static X509Certificate2? ReadRootCertificate(string file)
    {
        string problem;
        if (Directory.Exists(file)) problem = "is a folder, not a certificate file";
        else if (!File.Exists(file)) problem = "does not exist";
        else
        {
            try
            {
                return WebRequestSettings.LoadRootCertificate(file);
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or CryptographicException)
            {
                problem = $"can not be read ({ex.Message})";
            }
        }
        Log.Error($"Tracker root certificate '{Path.GetFullPath(file)}' {problem}; only the system's trusted roots are used for this run.");
        return null;
    }
}
