using ZantoNavigation.Models;

namespace ZantoGM;

/// <summary>What one opening of the consent overlay carries: where the request came from.</summary>
public class IDFAAuthorizationOverlayParams : OverlayParams
{
    /// <summary>The request was made at app start.</summary>
    public bool OpenedAtStart;

    /// <summary>This is the first request.</summary>
    public bool IsInitial;

    public IDFAAuthorizationOverlayParams(bool openedAtStart = false, bool isInitial = false,
        string contentType = CommonContentTypes.IDFAAuthorizationOverlay, bool ignoreCloseButton = false,
        bool showBackgroundImage = true, bool animationEnabled = true)
        : base(contentType, ignoreCloseButton, showBackgroundImage, animationEnabled)
    {
        OpenedAtStart = openedAtStart;
        IsInitial = isInitial;
    }
}
