using ZantoLog;
using ZantoNavigation.Models;

namespace ZantoNavigation;

/// <summary>A full-screen page. It opens and closes within the call, without animation.</summary>
public class PanelView : ContentBase
{
    protected PanelParams? _panelParams;

    /// <summary>Reserved for panel transitions; the framework neither sets nor calls them.</summary>
    protected Action? _openingTransition;
    protected Action? _closingTransition;

    protected readonly ZanLog Log = new("PanelView", DebugLevels.Info);

    protected PanelParams? Parameters => _panelParams;

    /// <summary>Activates the panel. A panel reports that it opened only if a subclass calls <see cref="ContentBase.OnOpened"/>.</summary>
    public virtual void Open(PanelParams panelParams)
    {
        Initialize(panelParams);
        InternalActivateContent();
    }

    public void OpenPanel(PanelParams panelParams)
    {
        _panelParams = panelParams;
        Open(panelParams);
    }

    public void ClosePanel()
    {
        Close();
        OnClosed();
    }

    public PanelParams? GetParameters() => _panelParams?.CreateShallowCopy();
}
