using Glowboard.Engine;
using Glowboard.Engine.Testing;
using Glowboard.TestSupport;
using ZantoCoroutine;
using ZantoGames;
using ZantoGM;
using ZantoLog;
using ZantoUtils;

namespace Glowboard.Gm.Tests.Support;

/// <summary>
/// A fresh engine on the manual clock, a scripted HTTPS tracker on loopback that the client trusts through a test
/// root, a controllable platform and every log line captured (with the GM logger switched on).
/// </summary>
internal sealed class GmTestContext : IDisposable
{
    // Characters the form encodes, so a log line quoting the sent body would show the key in its encoded form.
    public const string Secret = "Zk9/secret+value=7731 kÿ";
    public const int GameId = 42;

    private readonly IPlatformServices _previousServices;

    public GmTestContext(bool startServer = true)
    {
        ResetProcessState();
        Logs = new LogCapture();
        ZanLog.IsDebugModeOn = true;
        _previousServices = Application.Services;
        Application.Services = Platform;
        Application.Version = "1.2";
        Host = new TestHost();
        // The scheduler's registry is process-wide; a worker made for this engine drops routines left by earlier tests.
        _ = CoroutineWorker.Instance;
        if (!startServer) return;
        Server = LoopbackHttpServer.StartHttps();
        WebRequestSettings.ExtraTrustedRoot = Server.RootCertificate;
        ZanGm.ZanGmTrackerUrl = TrackerUrl;
    }

    public FakePlatform Platform { get; } = new();
    public TestHost Host { get; }
    public LoopbackHttpServer? Server { get; }
    public LogCapture Logs { get; }
    public List<InitializationStatus> Statuses { get; } = new();
    public ZanGmController? Controller { get; private set; }

    public string TrackerUrl => Server!.Url("/tracker");

    /// <summary>Places the controller as the desktop program does, with the settings coming from the environment.</summary>
    public ZanGmController CreateController(int gameId = GameId, Action<GameSettings>? options = null, string? trackerUrl = null)
    {
        var environment = new Dictionary<string, string?>
        {
            [GmSettings.TrackerUrlVariable] = trackerUrl ?? TrackerUrl,
            [GmSettings.GameIdVariable] = gameId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            [GmSettings.SecretKeyVariable] = Secret,
        };
        var settings = GmSettings.Load(null, null, name => environment.GetValueOrDefault(name), null, null);
        options?.Invoke(settings.Options);
        Controller = GmControllerSetup.Create(settings);
        ZanGm.StatusChanged += Statuses.Add;
        return Controller;
    }

    /// <summary>Steps frames of no time until the condition holds, giving the loopback socket a moment between them.</summary>
    public void WaitFor(Func<bool> condition, string what)
    {
        if (!Host.StepUntil(condition, TimeSpan.FromSeconds(15), 0)) throw new TimeoutException("Still waiting for " + what);
    }

    /// <summary>Waits until the given attempt has been answered and the client has taken the answer in.</summary>
    public void WaitForAttempt(int attempt)
    {
        WaitFor(() => Server!.RequestCount >= attempt, $"request {attempt}");
        WaitFor(() => AttemptsEnded >= attempt, $"the end of attempt {attempt}");
    }

    /// <summary>
    /// Brings the network up, lets the client's one-second reachability poll see it, and waits until the given
    /// attempt has been answered and taken in.
    /// </summary>
    public void ComeOnline(NetworkReachability network, int attempt)
    {
        Platform.Reachability = network;
        Host.RunSeconds(1.1);
        WaitForAttempt(attempt);
        Host.RunSeconds(0.1);
    }

    public int AttemptsEnded => Statuses.Count(s => s is InitializationStatus.Initialized or InitializationStatus.Failed);

    public bool LogsContain(string text) =>
        Logs.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal) || (e.StackTrace?.Contains(text, StringComparison.Ordinal) ?? false));

    public void Dispose()
    {
        Host.Dispose();
        Server?.Dispose();
        Logs.Dispose();
        ZanLog.IsDebugModeOn = false;
        Application.Services = _previousServices;
        Application.Version = null!;
        WebRequestSettings.ExtraTrustedRoot = null;
        ResetProcessState();
    }

    private static void ResetProcessState()
    {
        ZanGm.Reset();
        InternetConnectionController.Reset();
        SingletonBehaviour<ZanGmControllerBase>.Instance = null;
    }
}

/// <summary>Answers of the tracker used across the tests.</summary>
internal static class TrackerAnswers
{
    public const string SettingsText = "{\"idfaAuthorizationInterval\":5,\"idfaAuthenticationOnInitialize\":\"TRUE\",\"greeting\":\"hello\"}";
    public const string GameSettingsText = "{\"minClientVersion\":1.1,\"appStoreId\":\"com.example.glow\",\"trackProgress\":true,\"liveTuneEnabled\":true}";

    public static string Good(object returnCode, long playerId = 9007199254740993L, long? serverTimeMs = null, string? settings = SettingsText, string gameSettings = GameSettingsText)
    {
        var code = returnCode is string s ? Quote(s) : Convert.ToString(returnCode, System.Globalization.CultureInfo.InvariantCulture);
        var json = "{\"ServerReturnCode\":" + code + ",\"playerId\":" + playerId + ",\"abTestId\":7,\"abTestGroup\":2,\"gameSettings\":" + Quote(gameSettings);
        if (serverTimeMs is { } ms) json += ",\"serverTime\":" + ms;
        if (settings is not null) json += ",\"settings\":" + Quote(settings);
        return json + "}";
    }

    public static string Quote(string text) => "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";
}
