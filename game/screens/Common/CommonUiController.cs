using ZantoGM;
using ZantoNavigation;
using ZantoNavigation.Models;

namespace Game.Scripts.Views.Common;

/// <summary>
/// Connects the GM layer's two screen requests to the common UI: the update-required signal to the update popup, and the
/// tracking controller's wish for the game's own consent screen to the consent overlay, which waits for any overlay
/// in its way to close first.
/// </summary>
public static class CommonUiController
{
    private static bool _openedAtStart;
    private static bool _isInitial;

    /// <summary>Subscribes to both signals; runs when the app starts, before the first scene. Calling it again changes nothing.</summary>
    public static void Initialize()
    {
        ZanGmControllerBase.UpdateRequired -= OnUpdateRequired;
        ZanGmControllerBase.UpdateRequired += OnUpdateRequired;
        ZanGmIDFAController.IDFACustomUiAuthorizationInitiated -= OnIDFACustomUiAuthorizationInitiated;
        ZanGmIDFAController.IDFACustomUiAuthorizationInitiated += OnIDFACustomUiAuthorizationInitiated;
    }

    /// <summary>Opens the consent overlay on demand, as a consent request does (for the debug option).</summary>
    public static void ShowConsentOverlay(bool openedAtStart = false, bool isInitial = false) =>
        OnIDFACustomUiAuthorizationInitiated(openedAtStart, isInitial);

    private static void OnUpdateRequired() => Nav.Popup?.Register(CommonContentTypes.UpdateRequiredPopup, NavigationType.Stack);

    private static void OnIDFACustomUiAuthorizationInitiated(bool openedAtStart, bool isInitial)
    {
        _openedAtStart = openedAtStart;
        _isInitial = isInitial;
        if (Nav.Overlay is not { } overlays) return;
        if (overlays.ActiveView is null)
        {
            OpenConsentOverlay(overlays);
            return;
        }
        // A second request while waiting keeps one subscription: the overlay opens once, with the latest flags.
        overlays.Closed -= OverlayOnClosed;
        overlays.Closed += OverlayOnClosed;
    }

    /// <summary>The overlay in the way has closed.</summary>
    private static void OverlayOnClosed(string contentType)
    {
        if (Nav.Overlay is not { } overlays) return;
        overlays.Closed -= OverlayOnClosed;
        OpenConsentOverlay(overlays);
    }

    // The parameter form does not refuse while another overlay is up; waiting for it to close is what keeps them apart.
    private static void OpenConsentOverlay(OverlayManager overlays) =>
        overlays.Open(new IDFAAuthorizationOverlayParams(_openedAtStart, _isInitial, CommonContentTypes.IDFAAuthorizationOverlay,
            ignoreCloseButton: false, showBackgroundImage: true, animationEnabled: true));
}
