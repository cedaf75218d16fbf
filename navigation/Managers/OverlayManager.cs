using ZantoLog;
using ZantoNavigation.Models;

namespace ZantoNavigation;

/// <summary>Shows one overlay at a time above panels and popups.</summary>
public class OverlayManager : ContentManagerBase
{
    /// <summary>The overlay that closed last.</summary>
    public OverlayView? PreviousOverlayView;

    // Logs under the base's name, "ContentManagerBase", as the design has it.
    protected new readonly ZanLog Log = new("ContentManagerBase", DebugLevels.Info);

    public OverlayView? ActiveOverlayView => ActiveView as OverlayView;

    /// <summary>Opens an animated overlay unless one is active.</summary>
    public ContentBase? Open(string contentType)
    {
        if (ActiveView is not null)
        {
            Log.Error($"Can NOT open {contentType} overlay because {ActiveView.ContentType} is ALREADY active!");
            return null;
        }
        return Open(new OverlayParams(contentType, ignoreCloseButton: false, showBackgroundImage: true, animationEnabled: true));
    }

    /// <summary>
    /// Opens without looking at the active overlay: callers passing parameters know that none is up.
    /// A second overlay opened this way takes over while the first stays on screen.
    /// </summary>
    public virtual ContentBase? Open(OverlayParams? overlayParams)
    {
        Log.Debug("Opening Overlay: " + overlayParams?.ContentType);
        if (!IsDefinedAs<OverlayView>(overlayParams, "an overlay")) return null;
        if (Initialize(overlayParams) is not OverlayView overlay) return null;
        overlay.OpenOverlay(overlayParams!);
        return overlay;
    }

    /// <summary>The overlay view of a content type; fails with key-not-found for an undefined type and invalid-cast for another kind.</summary>
    public OverlayView? GetOverlayView(string contentType) => (OverlayView?)Definitions[contentType];

    public void CloseButtonClicked()
    {
        if (ActiveOverlayView is not { } overlay)
        {
            Log.Error("ActiveOverlayView is NULL!");
            return;
        }
        overlay.CloseButtonClicked();
    }

    /// <summary>Closes the active overlay, animated or at once as its parameters say; it reports closed when that ends.</summary>
    public override void Close()
    {
        base.Close();
        if (ActiveOverlayView is not { } overlay) return;
        Log.Debug("Closing Overlay: " + overlay.ContentType);
        overlay.Close();
    }

    public override void ContentClosed(bool isSuccess)
    {
        if (ActiveOverlayView is { } overlay)
        {
            PreviousOverlayView = overlay;
            Log.Debug("Overlay Closed: " + overlay.ContentType);
        }
        base.ContentClosed(isSuccess);
    }
}
