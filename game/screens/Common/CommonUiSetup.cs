using Glowboard.Engine;
using ZantoFacebook;
using ZantoGM;
using ZantoNavigation;

namespace Game.Scripts.Views.Common;

/// <summary>Puts the common screens into the built scene and starts the consent services, in the order start-up wants.</summary>
public static class CommonUiSetup
{
    /// <summary>
    /// After the first scene is built: the common views go under the scene's popup and overlay managers, then the tracking
    /// controller and the social bridge initialize. With <paramref name="showConsentWhenReady"/> the consent overlay opens
    /// once the GM layer is ready (the debug way to see it). Null, with an error line, when the scene has no managers.
    /// </summary>
    public static CommonUiViews? Install(bool showConsentWhenReady = false)
    {
        CommonUiController.Initialize();
        CommonUiViews? views = null;
        if (Nav.Popup is { } popups && Nav.Overlay is { } overlays) views = CommonUiBuilder.Place(popups, overlays);
        else Log.Error("Common UI: the scene has no popup and overlay managers; the update, consent and no-internet screens cannot show.");
        ZanGmIDFAController.Initialize();
        ZanFacebookController.Initialize();
        if (showConsentWhenReady) ZanGmControllerBase.DoAfterInitialized(() => CommonUiController.ShowConsentOverlay());
        return views;
    }
}
