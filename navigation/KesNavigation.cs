using Glowboard.Engine;

namespace ZantoNavigation;

/// <summary>The scene's navigation root with references to its three managers.</summary>
public class KesNavigation : Behaviour
{
    public PanelManager? PanelManager;
    public PopupManager? PopupManager;
    public OverlayManager? OverlayManager;
}
