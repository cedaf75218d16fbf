using System.Collections;
using Glowboard.Engine;
using ZantoNavigation.Models;

namespace ZantoNavigation;

/// <summary>Demo: an asynchronous popup whose content is ready once someone calls <see cref="MarkInitialized"/>.</summary>
public class MyAsyncPopup : AsyncPopupView
{
    private const float PollSeconds = 0.1f;

    protected bool _isInitialized;

    public void MarkInitialized() => _isInitialized = true;

    public override void Open(PopupParams popupParams)
    {
        IsSuccess = false;
        base.Open(popupParams);
    }

    public override IEnumerator InitializeContent()
    {
        while (!_isInitialized) yield return new WaitForSecondsRealtime(PollSeconds);
    }
}
