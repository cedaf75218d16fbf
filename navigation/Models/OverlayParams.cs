namespace ZantoNavigation.Models;

public class OverlayParams : ContentParams
{
    public bool IgnoreCloseButton;
    public bool ShowBackgroundImage;

    /// <summary>Whether the overlay scales in and out; without it, it opens and closes within the call.</summary>
    public bool AnimationEnabled;

    public OverlayParams(string contentType, bool ignoreCloseButton = false, bool showBackgroundImage = true, bool animationEnabled = true)
        : base(contentType)
    {
        IgnoreCloseButton = ignoreCloseButton;
        ShowBackgroundImage = showBackgroundImage;
        AnimationEnabled = animationEnabled;
    }
}

/// <summary>The shared loading spinner's parameters.</summary>
public class LoadingOverlayParams : OverlayParams
{
    public LoadingOverlayParams(bool animationEnabled = true)
        : base(CommonContentTypes.LoadingOverlay, ignoreCloseButton: false, showBackgroundImage: true, animationEnabled) { }
}
