using System.Collections;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.UI;
using ZantoCoroutine;
using ZantoLog;
using ZantoNavigation.Models;
using ZantoUtils;

namespace ZantoNavigation;

/// <summary>Panel content type to the popup content types that may show while that panel is active.</summary>
public class PanelBlackListDictionary : SerializableDictionary<string, ListContainer> { }

/// <summary>
/// Shows one popup at a time over the panels. Popups are registered into a wait list (stack entries in front, queue
/// entries behind) and one routine opens the front entry once nothing shows, the panel admits it, the panel's entry
/// animations are over and popups are switched on. After a close the next entry follows one fixed step later.
/// </summary>
public class PopupManager : ContentManagerBase
{
    public const int OrderAboveParent = 5;

    private readonly PanelBlackListDictionary _panelBlackListDictionary = new();
    private readonly ListContainer _noDuplicateList = new();
    private readonly StackQueue<ViewInfo> _waitStackQueue = new();
    private IEnumerator? _openFromQueueCoroutine;
    private int _parentOrder;
    private IPanelAnimationsHandler? _awaitedAnimations;
    private PanelManager? _awaitedPanelManager;

    protected new readonly ZanLog Log = new("PopupManager", DebugLevels.Info);

    /// <summary>Editor references kept for views that draw with them; the manager itself does not use them.</summary>
    public Camera? MainCamera;
    public Camera? UiCamera;
    public Material? BlurMaterial;
    protected Texture2D? _tempTexture;

    /// <summary>Master switch: while false, nothing opens from the wait list.</summary>
    public bool ShouldOpenPopup = true;

    /// <summary>A popup was registered or queued for restore.</summary>
    public event Action? IncomingPopupScreen;

    /// <summary>The wait-list routine found nothing to show.</summary>
    public event Action? AllPopupsClosed;

    /// <summary>Per panel, the popups it admits; a panel without an entry admits all.</summary>
    public PanelBlackListDictionary PanelBlackList => _panelBlackListDictionary;

    /// <summary>Popups that may not be registered while the same type shows or waits.</summary>
    public ListContainer NoDuplicateList => _noDuplicateList;

    public PopupView? ActivePopupView => ActiveView as PopupView;

    public int CurrentOrder => _parentOrder + OrderAboveParent;

    public bool IsQueueStackEmpty => _waitStackQueue.Count == 0;

    protected override void Start()
    {
        base.Start();
        // Without a canvas of its own the manager draws from order 0.
        _parentOrder = GetComponent<Canvas>()?.SortOrder ?? 0;
    }

    public void Register(string contentType, NavigationType navigationType = NavigationType.Stack) =>
        Register(new PopupParams(contentType, navigationType, forceShow: false, showBackgroundImage: true));

    public void Register(PopupParams? popupToBeOpened)
    {
        if (popupToBeOpened is null)
        {
            Log.Error("Content Params could NOT be found!");
            return;
        }
        Log.Debug("REGISTER POPUP: " + popupToBeOpened);
        var entry = ViewInfo.CreateOpenInfo(popupToBeOpened);
        var contentType = popupToBeOpened.ContentType;
        if (_noDuplicateList.List.Contains(contentType) &&
            (CompareActiveContentType(contentType) || _waitStackQueue.CheckIfExists(entry)))
        {
            Log.Error("Same content with type " + contentType + " exists in queue. Discarding...");
            return;
        }
        IncomingPopupScreen?.Invoke();
        // A popup that cannot show now waits in front, whatever was asked.
        if (IsBlacklisted(popupToBeOpened) || !ShouldOpen(false)) popupToBeOpened.NavigationType = NavigationType.Stack;
        if (popupToBeOpened.NavigationType == NavigationType.Stack) _waitStackQueue.Push(entry);
        else _waitStackQueue.Enqueue(entry);
        StartOpenFromQueue(skipAnimations: false);
    }

    /// <summary>Queues a popup that was shown before to come back, ahead of every waiting entry, with its earlier parameters.</summary>
    public bool Restore(string contentType, object? restoreArgs = null)
    {
        var entry = ViewInfo.CreateRestoreInfo(contentType, restoreArgs);
        if (entry.Params is null)
        {
            Log.Error("ATTEMPTED TO RESTORE A POPUP NEVER OPENED BEFORE! THIS IS NOT ALLOWED!");
            return false;
        }
        Log.Debug("REGISTER POPUP FOR RESTORE: " + entry.Params);
        IncomingPopupScreen?.Invoke();
        _waitStackQueue.Push(entry);
        StartOpenFromQueue(skipAnimations: false);
        return true;
    }

    /// <summary>Opens at once, past the wait list, the switch, the panel rules and any popup already showing.</summary>
    public ContentBase? Open(string contentType, NavigationType navigationType = NavigationType.Stack) =>
        Open(new PopupParams(contentType, navigationType, forceShow: false, showBackgroundImage: true));

    protected virtual ContentBase? Open(PopupParams popupParams)
    {
        if (!IsDefinedAs<PopupView>(popupParams, "a popup")) return null;
        if (Initialize(popupParams) is not PopupView popup) return null;
        popupParams.SortingOrder = CurrentOrder;
        return popup.OpenPopup(popupParams) ? popup : null;
    }

    /// <summary>Whether the front of the wait list may open now; from the routine, a held-back popup ends the routine until a panel opens.</summary>
    public bool ShouldOpen(bool shouldRegisterForPanelOpen = false)
    {
        var enabled = ShouldOpenPopup;
        var front = _waitStackQueue.PeekStack();
        if (enabled && front?.Params is { ForceShow: true }) return true;
        if (ActiveView is not null && IsBlacklisted(new PopupParams(ActiveView.ContentType, NavigationType.Queue)))
        {
            if (shouldRegisterForPanelOpen) WaitForPanel();
            return false;
        }
        if (front is null) return enabled;
        var heldBack = IsBlacklisted(front.Params);
        if (!heldBack || !shouldRegisterForPanelOpen) return enabled && !heldBack;
        WaitForPanel();
        return false;
    }

    public void Close(string contentType)
    {
        if (ActiveView is null || ActiveView.ContentType == contentType) Close();
        else Log.Warning("Popup is NOT active: " + contentType);
    }

    /// <summary>Closes the active popup with its animation.</summary>
    public override void Close()
    {
        Log.Debug("Closing...");
        base.Close();
        if (ActivePopupView is not { } popup) return;
        Log.Warning("Closing active view...", "Close");
        popup.ClosePopup();
    }

    public void CloseNow(string contentType)
    {
        if (ActiveView is null || ActiveView.ContentType == contentType) CloseNow();
        else Log.Warning("Popup is NOT active: " + contentType);
    }

    /// <summary>Closes the active popup at once.</summary>
    public void CloseNow()
    {
        Log.Debug("Closing Now!");
        base.Close();
        if (ActivePopupView is not { } popup) return;
        Log.Warning("Closing active view Now!", "Close");
        popup.ClosePopupNow();
    }

    public void CloseButtonClicked()
    {
        if (ActivePopupView is not { } popup)
        {
            Log.Error("ActivePopupView is NULL!");
            return;
        }
        popup.CloseButtonClicked();
    }

    /// <summary>The popup view of a content type; fails with key-not-found for an undefined type and invalid-cast for another kind.</summary>
    public PopupView? GetPopupView(string contentType) => (PopupView?)Definitions[contentType];

    public void EmptyQueue() => _waitStackQueue.Clear();

    public bool ExistsInQueue(string contentType) => _waitStackQueue.CheckIfExists(ViewInfo.CreateOpenInfo(new PopupParams(contentType)));

    /// <summary>The popup reported closed: the next waiting one follows one fixed step later.</summary>
    public override void ContentClosed(bool isSuccess)
    {
        base.ContentClosed(isSuccess);
        CoroutineController.DoAfterFixedStep(() => StartOpenFromQueue(skipAnimations: false));
    }

    /// <summary>Held back: the active panel has an admission list that does not name this popup.</summary>
    private bool IsBlacklisted(PopupParams? popupParams)
    {
        if (popupParams is null) return false;
        var panel = Nav.Panel?.ActivePanelView;
        if (panel is null) return false;
        if (!_panelBlackListDictionary.TryGetValue(panel.ContentType, out var admitted)) return false;
        return !admitted.List.Contains(popupParams.ContentType);
    }

    /// <summary>Every start replaces the routine still running, so two routines never take entries in one frame.</summary>
    private void StartOpenFromQueue(bool skipAnimations)
    {
        _openFromQueueCoroutine = OpenFromQueue(skipAnimations);
        CoroutineController.StartCoroutine(_openFromQueueCoroutine, true);
    }

    private IEnumerator OpenFromQueue(bool skipAnimations = false)
    {
        bool mayOpen;
        do
        {
            mayOpen = ShouldOpen(true);
            yield return new WaitForEndOfFrame();
        }
        while (!mayOpen);

        if (ActiveView is not null) yield break;

        if (!skipAnimations && Nav.Panel?.ActivePanelView is IPanelAnimationsHandler animations && !animations.IsAnimationsFinished())
        {
            if (_awaitedAnimations is not null) _awaitedAnimations.AllAnimationsFinished -= OnAllPanelAnimationsFinished;
            _awaitedAnimations = animations;
            animations.AllAnimationsFinished += OnAllPanelAnimationsFinished;
            yield break;
        }

        if (_waitStackQueue.Count > 0)
        {
            var entry = _waitStackQueue.Pop()!;
            if (entry.Restore) RestoreEntry(entry);
            else if (entry.Params is not null) Open(entry.Params);
        }
        else
        {
            AllPopupsClosed?.Invoke();
        }
    }

    private void RestoreEntry(ViewInfo entry)
    {
        if (!IsDefinedAs<PopupView>(entry.Params, "a popup")) return;
        if (Initialize(entry.Params) is not PopupView popup) return;
        entry.Params!.SortingOrder = CurrentOrder;
        popup.RestorePopup(entry.RestoreArgs);
    }

    /// <summary>Ends the routine until the panel manager reports a panel opened.</summary>
    private void WaitForPanel()
    {
        var panels = Nav.Panel;
        if (panels is not null)
        {
            // One subscription is enough however often the routine comes back here.
            panels.Opened -= PanelOnOpened;
            panels.Opened += PanelOnOpened;
            _awaitedPanelManager = panels;
        }
        if (_openFromQueueCoroutine is not null) CoroutineController.StopCoroutine(_openFromQueueCoroutine);
    }

    private void PanelOnOpened(string contentType)
    {
        if (_awaitedPanelManager is not null) _awaitedPanelManager.Opened -= PanelOnOpened;
        _awaitedPanelManager = null;
        StartOpenFromQueue(skipAnimations: false);
    }

    private void OnAllPanelAnimationsFinished(bool isSkipped)
    {
        if (_awaitedAnimations is not null) _awaitedAnimations.AllAnimationsFinished -= OnAllPanelAnimationsFinished;
        _awaitedAnimations = null;
        StartOpenFromQueue(skipAnimations: true);
    }
}
