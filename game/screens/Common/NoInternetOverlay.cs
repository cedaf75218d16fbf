/*
 * Ties the overlay's time on screen to the network state: Open subscribes to status changes, a
 * report of a connection calls CloseOverlay, and both Close and OnDestroy end the subscription.
 */
using ZantoNavigation;
using ZantoNavigation.Models;
using ZantoUtils;

namespace Game.Scripts.Views.Common;

/// <summary>Says the device is offline and closes itself on the first change to online.</summary>
public class NoInternetOverlay : OverlayView
{
    public override void Open(OverlayParams overlayParams)
    {
        base.Open(overlayParams);
        // Removing first keeps a single subscription when Open runs again without a Close between.
        InternetConnectionController.StatusChanged -= OnInternetStatusChanged;
        InternetConnectionController.StatusChanged += OnInternetStatusChanged;
    }

    public override void Close()
    {
        base.Close();
        InternetConnectionController.StatusChanged -= OnInternetStatusChanged;
    }

    public void OnInternetStatusChanged(bool hasConnection)
    {
        if (hasConnection) CloseOverlay();
    }

    protected override void OnDestroy() => InternetConnectionController.StatusChanged -= OnInternetStatusChanged;
}
