/*
 * Clears IsSuccess before the base class opens the panel, dropping any earlier result.
 */
using ZantoNavigation.Models;

namespace ZantoNavigation;

/// <summary>Demo: the smallest panel.</summary>
public class MyPanel : PanelView
{
    public override void Open(PanelParams panelParams)
    {
        IsSuccess = false;
        base.Open(panelParams);
    }
}
