/*
 * Builds the scene that the common-screen tests run in and puts the process-wide state they touch
 * into a known condition. The constructor resets the statics, swaps in recording services, starts
 * the host, creates the three view managers and then installs the common views on them. StartGm is
 * a separate, optional step for tests that need the GM layer ready; it plays one tracker answer
 * from a local HTTPS server. Dispose puts the static state back, so each scene must be disposed,
 * and two scenes alive together would overwrite each other's statics.
 */
using System.Globalization;
using Game.Scripts.Views;
using Game.Scripts.Views.Common;
using Glowboard.Engine;
using Glowboard.Engine.Testing;
using Glowboard.Engine.UI;
using Glowboard.Gm;
using Glowboard.TestSupport;
using ZantoCoroutine;
using ZantoFacebook;
using ZantoGM;
using ZantoLog;
using ZantoNavigation;
using ZantoUtils;

namespace Glowboard.Game.Tests.Screens.Common;

public sealed class InGamePanelView : MyPanel { }
public sealed class GameOverPanelView : MyPanel { }
public sealed class PreparingPopup : MyAsyncPopup { }

/// <summary>
/// A navigation scene with the common screens installed as the app does, two game panels and an asynchronous popup;
/// the GM statics, the tracking controller and the social bridge fresh, the platform's URL opener recorded and every
/// log line captured.
/// </summary>
internal sealed class CommonUiScene : IDisposable
{
    public const string InGame = "InGamePanel";
    public const string Preparing = "PreparingPopup";

    private readonly IPlatformServices _previousServices;
    private LoopbackHttpServer? _server;

    public CommonUiScene(string? settings = null, bool showConsentWhenReady = false)
    {
        // Comes first so that nothing an earlier test left in the statics reaches this scene.
        ResetStatics();
        Logs = new LogCapture();
        ZanLog.IsDebugModeOn = true;
        // The services are static, so the former ones are kept here and put back by Dispose.
        _previousServices = Application.Services;
        Application.Services = Platform;
        Host = new TestHost();
        // The value is thrown away; the read is made for its effect of bringing the worker into
        // being, once the host exists.
        _ = CoroutineWorker.Instance;
        // ResetStatics leaves the connection off, so it is turned on here. Tests therefore start
        // online and see a change when they set it to false.
        InternetConnectionController.HasConnection = true;
        ZanFacebookController.Sdk = Sdk;
        if (settings is not null)
        {
            _ = ZanGm.RemoteSettings;
            PlayerPrefs.SetString("settings", settings);
            // Stored settings go with a failed initialization, which gives a test its settings
            // without running StartGm or any server.
            ZanGm.Status = InitializationStatus.Failed;
        }

        var canvas = SceneObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        Panels = Root(canvas, "Panels").AddComponent<PanelManager>();
        Popups = Root(canvas, "Popups").AddComponent<PopupManager>();
        Overlays = Root(canvas, "Overlays").AddComponent<OverlayManager>();
        Panels.AddDefinition(InGame, View<InGamePanelView>(Panels, InGame));
        Panels.AddDefinition(GameContentTypes.GameOverPanel, View<GameOverPanelView>(Panels, GameContentTypes.GameOverPanel));
        Async = View<PreparingPopup>(Popups, Preparing);
        Popups.AddDefinition(Preparing, Async);
        // Install needs the three managers in place, since the common views are added to them. A
        // null result means it placed nothing, and the test stops here instead of failing later on
        // a missing view.
        Views = CommonUiSetup.Install(showConsentWhenReady) ?? throw new InvalidOperationException("The common views were not placed.");
        // Records the content type of each overlay as it opens, in order, so tests can check both
        // the sequence and that none opened twice.
        Overlays.Opening += t => OverlayOpenings.Add(t);
        Host.Step();
    }

    public TestHost Host { get; }
    public LogCapture Logs { get; }
    public RecordingPlatform Platform { get; } = new();
    public SimulatedAppEventsSdk Sdk { get; } = new();
    public PanelManager Panels { get; }
    public PopupManager Popups { get; }
    public OverlayManager Overlays { get; }
    public PreparingPopup Async { get; }
    public CommonUiViews Views { get; }
    public List<string> OverlayOpenings { get; } = new();

    /// <summary>
    /// Null when no overlay is up.
    /// </summary>
    public string? ActiveOverlay => Overlays.ActiveView?.ContentType;

    public bool IsShown(Component view) => view.SceneObject.ActiveSelf;

    public void Run(double seconds) => Host.RunSeconds(seconds);

    /// <summary>Places the GM controller against a loopback tracker that answers <paramref name="answer"/>, and waits for the ready step.</summary>
    public void StartGm(string answer)
    {
        // The server, its trusted certificate and the queued answer must all be ready before the
        // controller is created, because creating it leads to the tracker request.
        _server = LoopbackHttpServer.StartHttps();
        WebRequestSettings.ExtraTrustedRoot = _server.RootCertificate;
        _server.Enqueue(ScriptedResponse.Json(answer));
        // The settings are read through a lookup into this dictionary, so the machine's real
        // environment variables have no influence. A name missing here reads as null.
        var environment = new Dictionary<string, string?>
        {
            [GmSettings.TrackerUrlVariable] = _server.Url("/tracker"),
            [GmSettings.GameIdVariable] = 42.ToString(CultureInfo.InvariantCulture),
            [GmSettings.SecretKeyVariable] = "test-secret",
        };
        GmControllerSetup.Create(GmSettings.Load(null, null, name => environment.GetValueOrDefault(name), null, null));
        // The answer arrives off the clock; the ready step then takes a fixed step of game time.
        if (!Host.StepUntil(() => ZanGm.IsInitialized, TimeSpan.FromSeconds(15), 0)) throw new TimeoutException("The tracker's answer was not taken in.");
        Run(0.2);
        // Two flags are checked in turn: ZanGm's says that the answer was taken in, and this one,
        // on the controller base, says that the later ready step has run as well.
        if (!ZanGmControllerBase.IsInitialized) throw new InvalidOperationException("The GM layer did not become ready.");
        Run(0.2);
    }

    public void Dispose()
    {
        // The host goes first, so the scene is gone before the server, the log capture and the
        // platform services it uses are taken away.
        Host.Dispose();
        _server?.Dispose();
        Logs.Dispose();
        ZanLog.IsDebugModeOn = false;
        Application.Services = _previousServices;
        Application.Version = null!;
        WebRequestSettings.ExtraTrustedRoot = null;
        // Runs again at the end so that the singleton, the SDK and the tracking state of this
        // scene do not reach the next test.
        ResetStatics();
    }

    private static void ResetStatics()
    {
        ZanGm.Reset();
        ZanGmIDFAController.Reset();
        ZanFacebookController.Reset();
        InternetConnectionController.HasConnection = false;
        SingletonBehaviour<ZanGmControllerBase>.Instance = null;
    }

    private static SceneObject Root(SceneObject canvas, string name)
    {
        var root = SceneObject.Create<RectTransform>(name, canvas.Transform);
        var rect = (RectTransform)root.Transform;
        // Anchors at the two opposite corners with a zero size delta make the root fill the canvas
        // at any size.
        rect.AnchorMin = System.Numerics.Vector2.Zero;
        rect.AnchorMax = System.Numerics.Vector2.One;
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        return root;
    }

    private static T View<T>(ContentManagerBase manager, string name) where T : ContentBase, new()
    {
        var obj = SceneObject.Create<RectTransform>(name, manager.Transform);
        // The object is switched off before the view is added, so the view starts hidden and
        // appears only when its manager opens it.
        obj.SetActive(false);
        return obj.AddComponent<T>();
    }
}

/// <summary>Device facts of a desktop whose URL opener records what it was asked to open.</summary>
internal sealed class RecordingPlatform : IPlatformServices
{
    public RuntimePlatform Platform => RuntimePlatform.LinuxPlayer;
    public string DeviceModel => "Test Model";
    public string OperatingSystem => "Test OS 1.0";
    public CultureInfo UICulture => CultureInfo.GetCultureInfo("en-US");
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    /// <summary>
    /// Filled by OpenUrl in call order; no browser is started.
    /// </summary>
    public List<Uri> OpenedUrls { get; } = new();

    public void OpenUrl(Uri url) => OpenedUrls.Add(url);
}
