/*
 * Clears IsSuccess before the base class opens the overlay, dropping any earlier result.
 */
using ZantoNavigation.Models;

namespace ZantoNavigation;

/// <summary>Demo: the smallest overlay.</summary>
public class MyOverlay : OverlayView
{
    public override void Open(OverlayParams overlayParams)
    {
        IsSuccess = false;
        base.Open(overlayParams);
    }
}
