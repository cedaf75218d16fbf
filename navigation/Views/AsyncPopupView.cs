using System.Collections;
using Glowboard.Engine;
using ZantoCoroutine;
using ZantoLog;
using ZantoNavigation.Models;

namespace ZantoNavigation;

/// <summary>
/// A popup that prepares its content before it shows. While it prepares, a loading overlay covers the screen and an
/// optional time limit runs; it becomes visible once the content is ready and the loading overlay has gone.
/// </summary>
public class AsyncPopupView : PopupView
{
    private const float TimerPollSeconds = 0.1f;

    protected IEnumerator? _contentInitializationCoroutine;
    protected IEnumerator? _waitTimerCoroutine;
    protected bool _contentInitialized;
    protected bool _popupOpened;
    protected DateTime _toBeClosedAt = DateTime.MaxValue;

    private readonly ZanLog _log = new("AsyncPopupView", DebugLevels.Info);
    private OverlayManager? _awaitedOverlayManager;

    /// <summary>The parameters of the current opening.</summary>
    public AsyncPopupParams? PopupParams;

    /// <summary>Go or no-go before anything shows; receives none when the popup was opened with plain popup parameters.</summary>
    public virtual bool CheckRequiredConditions(AsyncPopupParams? popupParams) => true;

    /// <summary>The content preparation; the default only waits one frame.</summary>
    public virtual IEnumerator InitializeContent()
    {
        yield return null;
    }

    public override bool OpenPopup(Models.PopupParams popupParams)
    {
        _contentInitialized = false;
        _popupOpened = false;
        var given = popupParams as AsyncPopupParams;
        // The wrapping drops callbacks and sorting order; the caller of this opening still expects to hear back.
        var asyncParams = given ?? new AsyncPopupParams(popupParams, AsyncPopupParams.NoTimeLimit)
        {
            OpenCallback = popupParams.OpenCallback,
            CloseCallback = popupParams.CloseCallback,
            SortingOrder = popupParams.SortingOrder,
        };
        PopupParams = asyncParams;
        Initialize(asyncParams);

        if (!CheckRequiredConditions(given))
        {
            Close();
            return false;
        }

        if (asyncParams.ShowLoadingOverlay)
        {
            Nav.Overlay?.Open(new OverlayParams(asyncParams.LoadingOverlayContentType,
                ignoreCloseButton: false, showBackgroundImage: false, animationEnabled: false));
        }

        _toBeClosedAt = asyncParams.WaitTimeInSeconds == AsyncPopupParams.NoTimeLimit
            ? DateTime.MaxValue
            : NavigationClock.UtcNow.AddSeconds(asyncParams.WaitTimeInSeconds);

        _waitTimerCoroutine = WaitTimer();
        CoroutineController.StartCoroutine(_waitTimerCoroutine, false);
        _contentInitializationCoroutine = InitializeContent();
        CoroutineController.StartCoroutine(_contentInitializationCoroutine, false, OnContentInitializationFinished);
        return true;
    }

    /// <summary>Closes the popup; while it still prepares, the preparation, the time limit and the loading overlay end with it.</summary>
    public override void ClosePopup()
    {
        if (!_contentInitialized) AbandonPreparation();
        Close();
        _contentInitialized = false;
    }

    /// <summary>The immediate close also ends a preparation, so a popup closed unseen never shows later.</summary>
    public override void ClosePopupNow()
    {
        if (!_contentInitialized) AbandonPreparation();
        base.ClosePopupNow();
        _contentInitialized = false;
    }

    /// <summary>The close button counts only once the popup has finished opening.</summary>
    public override void CloseButtonClicked()
    {
        if (!_popupOpened) return;
        base.CloseButtonClicked();
    }

    public override void OnOpened()
    {
        base.OnOpened();
        _popupOpened = true;
    }

    private IEnumerator WaitTimer()
    {
        while (true)
        {
            if (NavigationClock.UtcNow > _toBeClosedAt)
            {
                _log.Info("Waiting timer has finished. Closing popup!");
                ClosePopup();
                yield break;
            }
            yield return new WaitForSecondsRealtime(TimerPollSeconds);
        }
    }

    private void OnContentInitializationFinished(bool isStopped)
    {
        if (isStopped) return;
        StopRoutine(_waitTimerCoroutine);
        _contentInitialized = true;
        // Waiting is only for this popup's own loading overlay; another overlay on top is not closed for it.
        var overlays = Nav.Overlay;
        if (PopupParams is not { ShowLoadingOverlay: true } || overlays is null || !overlays.CompareActiveContentType(PopupParams.LoadingOverlayContentType))
        {
            ShowContent();
            return;
        }
        if (_awaitedOverlayManager is not null) _awaitedOverlayManager.Closed -= OnLoadingOverlayClosed;
        _awaitedOverlayManager = overlays;
        overlays.Closed += OnLoadingOverlayClosed;
        overlays.Close();
    }

    private void OnLoadingOverlayClosed(string contentType)
    {
        if (contentType != PopupParams?.LoadingOverlayContentType) return;
        if (_awaitedOverlayManager is not null) _awaitedOverlayManager.Closed -= OnLoadingOverlayClosed;
        _awaitedOverlayManager = null;
        ShowContent();
    }

    private void ShowContent()
    {
        if (!_contentInitialized || PopupParams is null) return;
        Open(PopupParams);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
    }

    private void AbandonPreparation()
    {
        StopRoutine(_contentInitializationCoroutine);
        StopRoutine(_waitTimerCoroutine);
        // Only the loading overlay this popup put up; an overlay of someone else stays.
        var overlays = Nav.Overlay;
        if (PopupParams is { ShowLoadingOverlay: true } && overlays is not null && overlays.CompareActiveContentType(PopupParams.LoadingOverlayContentType))
            overlays.Close();
    }

    private static void StopRoutine(IEnumerator? routine)
    {
        if (routine is not null && CoroutineController.IsCoroutineRunning(routine)) CoroutineController.StopCoroutine(routine);
    }
}
