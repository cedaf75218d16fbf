/*
 * Builds a live scene for the navigation tests and gives them ways to drive and observe it. The
 * constructor replaces process-wide state (log debug mode, navigation clock, back button), creates
 * the managers and registers inactive views with them; Dispose puts the debug mode and clock back,
 * so a scene belongs in a using. A test moves time on by stepping the host, through Step, Frames,
 * RunSeconds or the Until helpers. UntilPopupShown waits for the named popup to be active with its
 * object switched on. Results are read from Views, Events and Lines.
 */
using Glowboard.Engine;
using Glowboard.Engine.Testing;
using Glowboard.Engine.UI;
using Glowboard.TestSupport;
using ZantoLog;
using ZantoNavigation;
using ZantoNavigation.Models;

namespace Glowboard.Navigation.Tests.Fixtures;

/// <summary>
/// A small navigation scene: a canvas with a panel, a popup and an overlay manager, a few inactive views under each,
/// a dimming layer and a HUD with two elements that can rise above the dim. Managers start on the first frame, so a
/// test can still change admission lists before it steps.
/// </summary>
public sealed class NavScene : IDisposable
{
    /// <summary>
    /// Sort order given to the popup root's own canvas. The sorting order of an opened popup is
    /// checked relative to it: one opened directly over another is expected at 10 + 5 = 15.
    /// </summary>
    public const int PopupCanvasOrder = 10;
    public const string Game = "GamePanel";
    public const string Shop = "ShopPanel";
    public const string Reporting = "ReportingPanel";
    public const string Animated = "AnimatedPanel";
    public const string Async = "AsyncPopup";
    public const string NoInternet = CommonContentTypes.NoInternetOverlay;
    public const string Consent = "ConsentOverlay";

    private readonly LogCapture _log = new();
    private readonly bool _debugModeWas;
    private readonly TimeProvider _clockWas;

    public NavScene()
    {
        _debugModeWas = ZanLog.IsDebugModeOn;
        _clockWas = NavigationClock.Provider;
        ZanLog.IsDebugModeOn = true;
        Nav.ResetBackButton();

        Host = new TestHost();
        Clock = new TestClock(Host);
        // The clock reads the host's time, so the host must exist first. From here, code that asks
        // this provider for UTC sees it move only with the host's time or with time a test adds by
        // hand.
        NavigationClock.Provider = Clock;

        var canvas = SceneObject.Create<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        Hud = Node("Hud", canvas);
        Node("HudBackground", Hud);
        Coins = Node("Coins", Hud);
        Gems = Node("Gems", Hud);

        PanelRoot = Node("Panels", canvas);
        Panels = PanelRoot.AddComponent<PanelManager>();
        PopupRoot = Node("Popups", canvas);
        PopupRoot.AddComponent<Canvas>().SortOrder = PopupCanvasOrder;
        Popups = PopupRoot.AddComponent<PopupManager>();
        OverlayRoot = Node("Overlays", canvas);
        Overlays = OverlayRoot.AddComponent<OverlayManager>();

        AddView<MainMenuPanelView>(Panels, PanelRoot, CommonContentTypes.MainMenuPanel);
        AddView<GamePanelView>(Panels, PanelRoot, Game);
        AddView<ShopPanelView>(Panels, PanelRoot, Shop);
        AddView<ReportingPanelView>(Panels, PanelRoot, Reporting);
        AddView<AnimatedPanelView>(Panels, PanelRoot, Animated);
        AddView<StrayPopupView>(Panels, PanelRoot, "StrayPopup");

        Dim = Node("Dim", PopupRoot);
        Dim.SetActive(false);
        AddView<PopupA>(Popups, PopupRoot, "A", closeButton: true);
        AddView<PopupB>(Popups, PopupRoot, "B");
        AddView<PopupC>(Popups, PopupRoot, "C");
        AddView<PopupD>(Popups, PopupRoot, "D");
        AddView<PopupE>(Popups, PopupRoot, "E");
        AddView<PopupX>(Popups, PopupRoot, "X", closeButton: true);
        AddView<FixtureAsyncPopup>(Popups, PopupRoot, Async, closeButton: true);
        AddView<StrayOverlayView>(Popups, PopupRoot, "StrayOverlay");

        AddView<LoadingOverlayView>(Overlays, OverlayRoot, CommonContentTypes.LoadingOverlay);
        AddView<NoInternetOverlayView>(Overlays, OverlayRoot, NoInternet, closeButton: true);
        AddView<ConsentOverlayView>(Overlays, OverlayRoot, Consent);

        // The dimming layer is configured before its object wakes up, as the scene builder does.
        var dimming = Node("Dimming", canvas);
        dimming.SetActive(false);
        Blacken = dimming.AddComponent<BlackenManager>();
        Blacken.PopupRoot = PopupRoot;
        Blacken.OverlayRoot = OverlayRoot;
        Blacken.BackgroundObject = Dim;
        // The lists pair HUD objects with content types: A names both Coins and Gems, the
        // no-internet overlay names Gems alone, and B names neither.
        Blacken.NonBlockedObjects.Add(new NonBlockedObjectInfo { Object = Coins, ContentTypes = { "A" } });
        Blacken.NonBlockedObjects.Add(new NonBlockedObjectInfo { Object = Gems, ContentTypes = { "A", NoInternet } });
        dimming.SetActive(true);

        foreach (var manager in new ContentManagerBase[] { Panels, Popups, Overlays })
        {
            // Declared inside the loop, so each manager's four handlers capture their own prefix;
            // one variable shared by the whole loop would label every event with its last value.
            var name = manager == Panels ? "panel" : manager == Popups ? "popup" : "overlay";
            manager.Opening += t => Events.Add($"{name} opening {t}");
            manager.Opened += t => Events.Add($"{name} opened {t}");
            manager.Closing += t => Events.Add($"{name} closing {t}");
            manager.Closed += t => Events.Add($"{name} closed {t}");
        }
        Popups.AllPopupsClosed += () => Events.Add("all popups closed");
    }

    public TestHost Host { get; }
    public TestClock Clock { get; }
    public PanelManager Panels { get; }
    public PopupManager Popups { get; }
    public OverlayManager Overlays { get; }
    public BlackenManager Blacken { get; }
    public SceneObject PanelRoot { get; }
    public SceneObject PopupRoot { get; }
    public SceneObject OverlayRoot { get; }
    public SceneObject Dim { get; }
    public SceneObject Hud { get; }
    public SceneObject Coins { get; }
    public SceneObject Gems { get; }

    public Dictionary<string, ContentBase> Views { get; } = new();

    /// <summary>Manager events in the order they were raised, as "popup opening A".</summary>
    public List<string> Events { get; } = new();

    public IReadOnlyList<LogEntry> Lines => _log.Entries;

    /// <summary>
    /// Throws KeyNotFoundException for a type that was never added and InvalidCastException when
    /// the view is of another class.
    /// </summary>
    public T View<T>(string contentType) where T : ContentBase => (T)Views[contentType];

    /// <summary>
    /// Works for popups derived from FixturePopup, such as A or X; the asynchronous popup has
    /// another base class and fails the cast.
    /// </summary>
    public FixturePopup Popup(string contentType) => View<FixturePopup>(contentType);

    public bool IsShown(string contentType) => Views[contentType].SceneObject.ActiveSelf;

    /// <summary>Lines of the given level that contain the text.</summary>
    public List<string> Logged(LogLevel level, string text) => _log.Matching(level, text).Select(l => l.Message).ToList();

    /// <summary>Lets the managers start.</summary>
    public NavScene Started()
    {
        Host.Step();
        return this;
    }

    public void Step(double seconds = TestHost.DefaultFrame) => Host.Step(seconds);

    public void Frames(int count) => Host.Frames(count);

    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    /// <summary>Steps frames until the condition holds, failing the test when it never does.</summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 2000)
    {
        // RunUntil gives false when maxFrames pass without the condition holding; turning that
        // into a failure keeps a stuck wait from passing as success.
        if (!Host.RunUntil(condition, maxFrames)) Assert.Fail($"Timed out waiting for {what}.");
    }

    /// <summary>Waits until no popup shows and the wait list's routine has run out.</summary>
    public void UntilPopupShown(string contentType) =>
        Until(() => Popups.ActiveView?.ContentType == contentType && Popups.ActivePopupView is { } v && v.SceneObject.ActiveSelf, $"popup {contentType}");

    /// <summary>
    /// Closes each popup that shows, once it has opened, and lists them; stops when no popup follows within a second.
    /// </summary>
    public List<string> DrainPopups(int max = 10)
    {
        var order = new List<string>();
        for (var i = 0; i < max; i++)
        {
            // A popup already showing satisfies this at once and is listed first: with X showing
            // and E, D waiting, the result is X, E, D. Running 60 frames without a popup ends the
            // loop, which also leaves time for deferred events after the last close.
            if (!Host.RunUntil(() => Popups.ActiveView is not null, maxFrames: 60)) break;
            order.Add(Popups.ActiveView!.ContentType);
            Frames(30);
            Popups.Close();
            // Close may take several frames, so the loop waits for the active view to clear;
            // otherwise the next pass could list the same popup again.
            Until(() => Popups.ActiveView is null, "the popup to close");
        }
        return order;
    }

    public static void Click(Button button) => button.Click();

    /// <summary>
    /// Tears the host down while the log capture and test clock are still in place, then restores
    /// the static values so that the next test starts from the state this one found.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        _log.Dispose();
        ZanLog.IsDebugModeOn = _debugModeWas;
        NavigationClock.Provider = _clockWas;
        Nav.ResetBackButton();
    }

    private static SceneObject Node(string name, SceneObject parent) => SceneObject.Create<RectTransform>(name, parent.Transform);

    private void AddView<T>(ContentManagerBase manager, SceneObject root, string contentType, bool closeButton = false) where T : ContentBase, new()
    {
        var obj = Node(contentType, root);
        obj.SetActive(false);
        var view = obj.AddComponent<T>();
        if (closeButton)
        {
            var buttonObject = Node("CloseButton", obj);
            var button = buttonObject.AddComponent<Button>();
            var label = Node("CloseLabel", obj);
            switch (view)
            {
                case PopupView popup:
                    popup.CloseButton = button;
                    popup.CloseButtonElements.Add(label);
                    break;
                case OverlayView overlay:
                    overlay.CloseButton = button;
                    overlay.CloseButtonElements.Add(label);
                    break;
            }
        }
        manager.Definitions.Add(contentType, view);
        // The same instance goes into the manager's definitions and into Views, which lets tests
        // compare by reference what a manager returns. Views is shared by all three managers, so a
        // content type must be unique across them; a repeat would replace the earlier entry.
        Views[contentType] = view;
    }
}
