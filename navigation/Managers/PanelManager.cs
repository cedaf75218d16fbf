using ZantoLog;
using ZantoNavigation.Models;

namespace ZantoNavigation;

/// <summary>Shows one full-screen panel at a time. Panels close within the call; a change opens the next one a fixed step later.</summary>
public class PanelManager : ContentManagerBase
{
    /// <summary>The panel that closed last.</summary>
    public PanelView? PreviousPanelView;

    protected new readonly ZanLog Log = new("PanelManager", DebugLevels.Info);

    public PanelView? ActivePanelView => ActiveView as PanelView;

    public ContentBase? Open(string contentType) => Open(new PanelParams(contentType));

    /// <summary>Opens a panel when none is active; opening never replaces a panel.</summary>
    public virtual ContentBase? Open(PanelParams? panelParams)
    {
        if (ActiveView is not null)
        {
            Log.Error(ActiveView.ContentType + " is ALREADY opened. Close it or use ChangePanel");
            return null;
        }
        Log.Debug("Opening Panel: " + panelParams?.ContentType);
        if (!IsDefinedAs<PanelView>(panelParams, "a panel")) return null;
        if (Initialize(panelParams) is not PanelView panel) return null;
        panel.OpenPanel(panelParams!);
        return panel;
    }

    public void ChangePanel(string contentType) => ChangePanel(new PanelParams(contentType));

    /// <summary>
    /// Closes the current panel and opens the requested one a fixed step after the close; with no panel active it opens at once.
    /// Changing to the panel already shown does nothing, even with new parameters.
    /// </summary>
    public void ChangePanel(PanelParams? panelParams)
    {
        if (panelParams is null)
        {
            Log.Error("Content Params could NOT be found!");
            return;
        }
        if (ActivePanelView is { } active && active.ContentType == panelParams.ContentType) return;
        Log.Debug("Changing Panel To: " + panelParams.ContentType);
        CloseAndDo(() => Open(panelParams));
    }

    /// <summary>The panel view of a content type; throws when the type is not defined at all.</summary>
    public PanelView? GetPanelView(string contentType)
    {
        if (!Definitions.TryGetValue(contentType, out var view))
            // No parameter name: it would be appended to the message callers read.
            throw new ArgumentException($"Content type {contentType} is not defined as a panel!");
        return view as PanelView;
    }

    /// <summary>Hides the active panel and reports it closed, within the call.</summary>
    public override void Close()
    {
        base.Close();
        if (ActivePanelView is not { } panel) return;
        Log.Debug("Closing Panel: " + panel.ContentType);
        panel.Close();
        panel.OnClosed();
    }

    public override void ContentClosed(bool isSuccess)
    {
        if (ActivePanelView is { } panel)
        {
            PreviousPanelView = panel;
            Log.Debug("Panel Closed: " + panel.ContentType);
        }
        base.ContentClosed(isSuccess);
    }
}
