using Glowboard.Engine;
using ZantoNavigation.Models;

namespace ZantoNavigation;

/// <summary>
/// The dimming layer: a full-screen background kept behind the active popup or overlay (as the first child of their
/// root), and chosen elements raised above it while a listed popup or overlay shows.
/// The builder sets the roots, the background and the elements before the component's object becomes active.
/// </summary>
public class BlackenManager : Behaviour
{
    protected SceneObject? _popupRoot;
    protected SceneObject? _overlayRoot;
    protected SceneObject? _backgroundObject;
    protected List<NonBlockedObjectInfo> _nonBlockedObjects = new();

    /// <summary>Parent of the popup views.</summary>
    public SceneObject? PopupRoot { get => _popupRoot; set => _popupRoot = value; }

    /// <summary>Parent of the overlay views.</summary>
    public SceneObject? OverlayRoot { get => _overlayRoot; set => _overlayRoot = value; }

    /// <summary>The dim: a full-screen background image.</summary>
    public SceneObject? BackgroundObject { get => _backgroundObject; set => _backgroundObject = value; }

    /// <summary>Elements that can be raised above the dim, in the order the elevation pass visits them.</summary>
    public List<NonBlockedObjectInfo> NonBlockedObjects => _nonBlockedObjects;

    private OverlayManager? _overlays;
    private PopupManager? _popups;

    protected override void Awake()
    {
        foreach (var info in _nonBlockedObjects)
            if (info.Object is not null) info.OriginalParent = info.Object.Transform.Parent;
        _overlays = Nav.Overlay;
        _popups = Nav.Popup;
        if (_overlays is not null)
        {
            _overlays.Opening += OnOverlayOpening;
            _overlays.Closed += OnOverlayClosed;
        }
        if (_popups is not null)
        {
            _popups.Opening += OnPopupOpening;
            _popups.Closed += OnPopupClosed;
            _popups.AllPopupsClosed += OnAllPopupsClosed;
        }
    }

    protected override void OnDestroy()
    {
        if (_overlays is not null)
        {
            _overlays.Opening -= OnOverlayOpening;
            _overlays.Closed -= OnOverlayClosed;
        }
        if (_popups is not null)
        {
            _popups.Opening -= OnPopupOpening;
            _popups.Closed -= OnPopupClosed;
            _popups.AllPopupsClosed -= OnAllPopupsClosed;
        }
    }

    private void OnOverlayOpening(string contentType)
    {
        ShowDim();
        HandleElementElevation(new ViewState(null, contentType));
        PutDimUnder(_overlayRoot);
    }

    private void OnPopupOpening(string contentType)
    {
        HandleElementElevation(new ViewState(contentType, null));
        if (_overlays?.ActiveView is not null) return;
        ShowDim();
        PutDimUnder(_popupRoot);
    }

    private void OnOverlayClosed(string contentType)
    {
        HandleElementElevation(default);
        if (_popups?.ActiveView is null) HideDim();
        else PutDimUnder(_popupRoot);
    }

    /// <summary>The dim stays: the next popup follows, or all popups are reported closed.</summary>
    private void OnPopupClosed(string contentType) => HandleElementElevation(default);

    private void OnAllPopupsClosed()
    {
        if (_overlays?.ActiveView is null) HideDim();
    }

    /// <summary>
    /// Raises the first element listed for the showing overlay (or, with no overlay, for the showing popup) above the dim
    /// and stops there; every element before it goes back to its own parent.
    /// </summary>
    protected void HandleElementElevation(ViewState activatingViews)
    {
        var overlay = string.IsNullOrWhiteSpace(activatingViews.Overlay) ? _overlays?.ActiveView?.ContentType ?? "" : activatingViews.Overlay;
        var popup = string.IsNullOrWhiteSpace(activatingViews.Popup) ? _popups?.ActiveView?.ContentType ?? "" : activatingViews.Popup;
        foreach (var info in _nonBlockedObjects)
        {
            if (info.Object is not { } element) continue;
            if ((string.IsNullOrWhiteSpace(overlay) && info.ContentTypes.Contains(popup)) || info.ContentTypes.Contains(overlay))
            {
                if (_backgroundObject is not null) element.Transform.SetParent(_backgroundObject.Transform, worldPositionStays: true);
                return;
            }
            element.Transform.SetParent(info.OriginalParent, worldPositionStays: true);
            element.Transform.SetAsFirstSibling();
        }
    }

    private void ShowDim()
    {
        if (_backgroundObject is { ActiveSelf: false }) _backgroundObject.SetActive(true);
    }

    private void HideDim() => _backgroundObject?.SetActive(false);

    /// <summary>First child of the root: drawn before, and so behind, the views under it.</summary>
    private void PutDimUnder(SceneObject? root)
    {
        if (_backgroundObject is null || root is null) return;
        _backgroundObject.Transform.SetParent(root.Transform, worldPositionStays: false);
        _backgroundObject.Transform.SetAsFirstSibling();
    }
}
