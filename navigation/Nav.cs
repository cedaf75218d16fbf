using Glowboard.Engine;
using ZantoNavigation.Models;

namespace ZantoNavigation;

/// <summary>Static access to the scene's panel, popup and overlay managers, and the back-button rule.</summary>
public class Nav : KesNavigation
{
    public const double QuitPressWindowMilliseconds = 1000;

    private static PanelManager? _panel;
    private static PopupManager? _popup;
    private static OverlayManager? _overlay;
    private static DateTime _lastQuitRequested = DateTime.MinValue;

    /// <summary>The active panel manager of the loaded scene, looked up again once the cached one is gone.</summary>
    public static PanelManager? Panel => Lookup(ref _panel);

    public static PopupManager? Popup => Lookup(ref _popup);

    public static OverlayManager? Overlay => Lookup(ref _overlay);

    /// <summary>
    /// Back button: a popup with a close button starts closing; any panel but the main menu changes to the main menu;
    /// on the main menu a second press within one second quits, a single press arms the timer.
    /// </summary>
    public static void HandleEscapeButton()
    {
        var popups = Popup;
        if (popups?.ActivePopupView is { CloseButton: not null }) popups.Close();

        var panels = Panel;
        if (panels?.ActiveView is null) return;
        if (panels.ActivePanelView?.ContentType != CommonContentTypes.MainMenuPanel)
        {
            panels.ChangePanel(CommonContentTypes.MainMenuPanel);
            return;
        }
        var now = NavigationClock.UtcNow;
        if ((now - _lastQuitRequested).TotalMilliseconds < QuitPressWindowMilliseconds) Application.Quit();
        else _lastQuitRequested = now;
    }

    /// <summary>Forgets the armed back press (a new run of the app starts unarmed).</summary>
    internal static void ResetBackButton() => _lastQuitRequested = DateTime.MinValue;

    private static T? Lookup<T>(ref T? cached) where T : ContentManagerBase
    {
        if (!GameEngine.HasCurrent) return null;
        var world = GameEngine.Current.World;
        // A manager left behind by another engine (an earlier test host) is as gone as a destroyed one.
        if (EngineObject.Exists(cached) && cached!.SceneObject.World == world) return cached;
        cached = world.FindObjectOfType<T>();
        return cached;
    }
}
