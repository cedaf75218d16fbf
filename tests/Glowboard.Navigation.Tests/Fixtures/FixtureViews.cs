using ZantoNavigation;
using ZantoNavigation.Models;

namespace Glowboard.Navigation.Tests.Fixtures;

// One class per view: a view class may serve one content type only.
public sealed class MainMenuPanelView : MyPanel { }
public sealed class GamePanelView : MyPanel { }
public sealed class ShopPanelView : MyPanel { }

/// <summary>A panel that reports its opening, so the panel manager raises Opened for it.</summary>
public sealed class ReportingPanelView : MyPanel
{
    public override void Open(PanelParams panelParams)
    {
        base.Open(panelParams);
        OnOpened();
    }
}

/// <summary>A panel with entry animations that end when the test says so.</summary>
public sealed class AnimatedPanelView : MyPanel, IPanelAnimationsHandler
{
    public bool Finished;

    public event Action<bool>? AllAnimationsFinished;

    public bool IsAnimationsFinished() => Finished;

    public void Finish()
    {
        Finished = true;
        AllAnimationsFinished?.Invoke(false);
    }
}

/// <summary>Popups record how they were restored.</summary>
public abstract class FixturePopup : MyPopup
{
    public object? LastRestoreInfo;
    public int Restores;

    public override void Restore(object? info)
    {
        LastRestoreInfo = info;
        Restores++;
        base.Restore(info);
    }
}

public sealed class PopupA : FixturePopup { }
public sealed class PopupB : FixturePopup { }
public sealed class PopupC : FixturePopup { }
public sealed class PopupD : FixturePopup { }
public sealed class PopupE : FixturePopup { }
public sealed class PopupX : FixturePopup { }

/// <summary>An asynchronous popup whose preparation and go/no-go the test controls.</summary>
public sealed class FixtureAsyncPopup : MyAsyncPopup
{
    public bool Conditions = true;
    public AsyncPopupParams? ConditionsAskedWith;
    public int ConditionsAsked;

    public override bool CheckRequiredConditions(AsyncPopupParams? popupParams)
    {
        ConditionsAsked++;
        ConditionsAskedWith = popupParams;
        return Conditions;
    }
}

public sealed class LoadingOverlayView : MyOverlay { }
public sealed class NoInternetOverlayView : MyOverlay { }
public sealed class ConsentOverlayView : MyOverlay { }

/// <summary>An overlay placed where a popup belongs, for the wrong-kind checks.</summary>
public sealed class StrayOverlayView : MyOverlay { }

/// <summary>A popup placed where a panel belongs.</summary>
public sealed class StrayPopupView : MyPopup { }
