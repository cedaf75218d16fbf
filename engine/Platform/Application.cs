using System.Globalization;
using System.Reflection;

namespace Glowboard.Engine;

/// <summary>Facts about the app and the device, and the few things the app asks of the operating system.</summary>
public static class Application
{
    public const string DefaultIdentifier = "com.glowboard.game";

    private static IPlatformServices _services = new DesktopPlatformServices();
    private static string? _version;
    private static string? _dataPath;

    /// <summary>The OS-facing side; tests replace it. Setting null restores the desktop one.</summary>
    public static IPlatformServices Services
    {
        get => _services;
        set => _services = value ?? new DesktopPlatformServices();
    }

    /// <summary>The app version as a plain decimal such as "1.0": a setting, else the entry assembly's version.</summary>
    public static string Version
    {
        get => _version ??= VersionOf(Assembly.GetEntryAssembly());
        set => _version = value;
    }

    public static string Identifier { get; set; } = DefaultIdentifier;

    public static RuntimePlatform Platform => _services.Platform;

    /// <summary>The system language's English name, for example "English".</summary>
    public static string SystemLanguage => SystemLanguageNames.FromCulture(_services.UICulture);

    public static NetworkReachability InternetReachability => _services.Reachability;

    /// <summary>Frames per second the host aims for; -1 leaves pacing to vertical sync.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>The folder for preferences, logs and app events: a setting, else "Glowboard" in the user's data directory.</summary>
    public static string DataPath
    {
        get => _dataPath ??= DefaultDataPath();
        set => _dataPath = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>Opens an http or https address in the system's browser. False (with a log line) for any other address or when no browser could be started.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"OpenUrl: refused '{url}': only http and https addresses are opened.");
            return false;
        }
        try
        {
            _services.OpenUrl(uri);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"OpenUrl: could not open '{uri.AbsoluteUri}': {ex.Message}");
            return false;
        }
    }

    /// <summary>Asks the running engine to quit at the start of the next frame.</summary>
    public static void Quit() => GameEngine.Current.Quit();

    private static string VersionOf(Assembly? assembly) =>
        PlainVersion(assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly?.GetName().Version?.ToString()
            ?? "1.0");

    /// <summary>A version without build metadata; a dotted version of more than two parts keeps major.minor.</summary>
    internal static string PlainVersion(string version)
    {
        var text = version.Split('+', 2)[0].Trim();
        if (decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _)) return text;
        return System.Version.TryParse(text, out var v) ? $"{v.Major}.{v.Minor}" : text;
    }

    private static string DefaultDataPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, "Glowboard");
    }
}
