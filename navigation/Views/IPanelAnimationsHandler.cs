namespace ZantoNavigation;

/// <summary>A panel with entry animations that popups must not cover; the popup manager waits for them.</summary>
public interface IPanelAnimationsHandler
{
    /// <summary>Raised once the entry animations are over; the flag tells whether they were skipped.</summary>
    event Action<bool>? AllAnimationsFinished;

    bool IsAnimationsFinished();
}
