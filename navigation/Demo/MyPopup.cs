/*
 * Clears IsSuccess before the base class opens the popup, dropping any earlier result.
 */
using ZantoNavigation.Models;

namespace ZantoNavigation;

/// <summary>Demo: the smallest popup.</summary>
public class MyPopup : PopupView
{
    public override void Open(PopupParams popupParams)
    {
        IsSuccess = false;
        base.Open(popupParams);
    }
}
