using Glowboard.Engine;
using Glowboard.Engine.UI;
using ZantoNavigation.Models;

namespace ZantoNavigation;

/// <summary>A dialog over the panel. It pops in and out; its close button is live only while it is fully open.</summary>
public class PopupView : ContentBase
{
    /// <summary>May be absent: then the popup has no click handling of its own.</summary>
    public Button? CloseButton;

    protected List<SceneObject> _closeButtonElements = new();

    private readonly ScaleAnimation _animation = new();

    /// <summary>Scene objects shown and hidden together with the close button.</summary>
    public List<SceneObject> CloseButtonElements => _closeButtonElements;

    public override void Close()
    {
        SetCloseButtonVisibility(false);
        ClosingAnimation();
    }

    public virtual bool OpenPopup(PopupParams popupParams)
    {
        Open(popupParams);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
        return true;
    }

    /// <summary>Shows the popup again with the parameters of its last opening; subclasses rebuild their state from <paramref name="info"/>.</summary>
    public virtual bool RestorePopup(object? info)
    {
        Restore(info);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
        return true;
    }

    public virtual void Restore(object? info) => InternalActivateContent();

    public virtual void Open(PopupParams popupParams)
    {
        Initialize(popupParams);
        InternalActivateContent();
    }

    public virtual void ClosePopup() => Close();

    public virtual void ClosePopupNow()
    {
        SetCloseButtonVisibility(false);
        _animation.Stop();
        SceneObject.SetActive(false);
        OnClosed();
    }

    public virtual void CloseButtonClicked()
    {
        if (CloseButton is null || !CloseButton.SceneObject.ActiveSelf) return;
        Nav.Popup?.Close();
    }

    public virtual void OpeningAnimation() => _animation.In(Transform, () =>
    {
        OnOpened();
        SetCloseButtonVisibility(true);
    });

    public virtual void ClosingAnimation() => _animation.Out(Transform, () =>
    {
        SceneObject.SetActive(false);
        OnClosed();
    });

    public void SetCloseButtonVisibility(bool willBeOpened) =>
        CloseButtonSwitch.Apply(CloseButton, _closeButtonElements, willBeOpened, CloseButtonClicked);

    /// <summary>Drops the close callback, so that closing reports to nobody.</summary>
    public void CleanCloseCallback() => CloseCallback = null;
}
