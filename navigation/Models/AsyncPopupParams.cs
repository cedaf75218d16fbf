namespace ZantoNavigation.Models;

/// <summary>Parameters of a popup that prepares its content first: a loading overlay covers the wait, a time limit may end it.</summary>
public class AsyncPopupParams : PopupParams
{
    public const int NoTimeLimit = -1;

    /// <summary>Seconds the preparation may take; <see cref="NoTimeLimit"/> waits as long as it takes.</summary>
    public int WaitTimeInSeconds;
    public bool ShowLoadingOverlay;
    public string LoadingOverlayContentType = CommonContentTypes.LoadingOverlay;

    public AsyncPopupParams(string contentType, int waitTimeInSeconds = NoTimeLimit, bool showLoadingOverlay = true,
        string? loadingOverlayContentType = null, NavigationType navigationType = NavigationType.Queue, bool forceShow = false)
        : base(contentType, navigationType, forceShow, showBackgroundImage: true)
    {
        WaitTimeInSeconds = waitTimeInSeconds;
        ShowLoadingOverlay = showLoadingOverlay;
        if (!string.IsNullOrEmpty(loadingOverlayContentType)) LoadingOverlayContentType = loadingOverlayContentType;
    }

    /// <summary>Wraps plain popup parameters: same content, navigation and force-show; callbacks and sorting order stay behind.</summary>
    public AsyncPopupParams(PopupParams popupParams, int waitTimeInSeconds = NoTimeLimit)
        : base(popupParams.ContentType, popupParams.NavigationType, popupParams.ForceShow, showBackgroundImage: true)
    {
        WaitTimeInSeconds = waitTimeInSeconds;
        ShowLoadingOverlay = true;
    }
}
