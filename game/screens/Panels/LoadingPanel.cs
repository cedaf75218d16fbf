using ZantoNavigation;
using ZantoNavigation.Models;

namespace Game.Scripts.Views.Panels;

/// <summary>Covers the screen from launch until the GM layer is ready and the first level is in.</summary>
public class LoadingPanel : PanelView
{
    public override void Open(PanelParams panelParams)
    {
        base.Open(panelParams);
        IsSuccess = false;
    }

    public override void Close() => SceneObject.SetActive(false);
}
