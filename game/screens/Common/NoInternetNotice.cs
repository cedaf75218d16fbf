using Glowboard.Engine;
using ZantoNavigation;
using ZantoNavigation.Models;
using ZantoUtils;

namespace Game.Scripts.Views.Common;

/// <summary>
/// Decides when the game shows the no-internet overlay: after a request has failed while the device is offline, unless
/// another overlay is up, and once per time offline (failed reports retry every few seconds; the player who put the
/// notice away is not asked again until the network has come and gone). Over the game-over panel's payout it waits
/// until that panel has gone.
/// </summary>
public sealed class NoInternetNotice : Behaviour
{
    private PanelManager? _panels;
    private bool _pending;
    private bool _shownWhileOffline;

    protected override void OnEnable()
    {
        WebRequest.AnyCompleted += OnRequestCompleted;
        InternetConnectionController.StatusChanged += OnInternetStatusChanged;
    }

    protected override void OnDisable()
    {
        WebRequest.AnyCompleted -= OnRequestCompleted;
        InternetConnectionController.StatusChanged -= OnInternetStatusChanged;
        WatchPanels(false);
    }

    private void OnRequestCompleted(WebRequestOperation request)
    {
        if (request.Error is null || request.Error == WebRequestOperation.AbortedError) return;
        if (InternetConnectionController.HasConnection || _shownWhileOffline) return;
        _pending = true;
        TryOpen();
    }

    private void OnInternetStatusChanged(bool hasConnection)
    {
        if (!hasConnection) return;
        _pending = false;
        _shownWhileOffline = false;
        WatchPanels(false);
    }

    private void OnActivePanelChanged(string contentType) => TryOpen();

    private void TryOpen()
    {
        if (!_pending || InternetConnectionController.HasConnection) return;
        // The game-over panel pays out its coins; the notice must not cover that.
        if (Nav.Panel?.ActiveParams?.ContentType == GameContentTypes.GameOverPanel)
        {
            WatchPanels(true);
            return;
        }
        WatchPanels(false);
        _pending = false;
        // Another overlay (loading, consent) keeps the screen; the next failed request asks again.
        if (Nav.Overlay is not { ActiveView: null } overlays) return;
        _shownWhileOffline = overlays.Open(CommonContentTypes.NoInternetOverlay) is not null;
    }

    private void WatchPanels(bool watch)
    {
        if (_panels is not null) _panels.ActiveViewChanged -= OnActivePanelChanged;
        _panels = watch ? Nav.Panel : null;
        if (_panels is not null) _panels.ActiveViewChanged += OnActivePanelChanged;
    }
}
