using System.Numerics;
using Glowboard.Engine;
using Glowboard.Engine.UI;
using ZantoNavigation.Models;

namespace ZantoNavigation;

/// <summary>A layer above panels and popups: the loading spinner, the no-internet notice, the consent notice.</summary>
public class OverlayView : ContentBase
{
    /// <summary>May be absent.</summary>
    public Button? CloseButton;

    protected List<SceneObject> _closeButtonElements = new();

    private readonly ScaleAnimation _animation = new();

    /// <summary>The parameters of the current opening.</summary>
    public OverlayParams? OverlayParams;

    /// <summary>Scene objects shown and hidden together with the close button.</summary>
    public List<SceneObject> CloseButtonElements => _closeButtonElements;

    /// <summary>Hides the close button, then scales out or disappears at once, as the opening's parameters said.</summary>
    public override void Close()
    {
        SetCloseButtonVisibility(false);
        if (OverlayParams is { AnimationEnabled: false })
        {
            _animation.Stop();
            SceneObject.SetActive(false);
            OnClosed();
            return;
        }
        _animation.Out(Transform, () =>
        {
            SceneObject.SetActive(false);
            OnClosed();
        });
    }

    public virtual void Open(OverlayParams overlayParams)
    {
        Initialize(overlayParams);
        InternalActivateContent();
    }

    public virtual void CloseButtonClicked()
    {
        if (CloseButton is null || !CloseButton.SceneObject.ActiveSelf) return;
        Nav.Overlay?.Close();
    }

    public virtual void SetCloseButtonVisibility(bool willBeOpened) =>
        CloseButtonSwitch.Apply(CloseButton, _closeButtonElements, willBeOpened, CloseButtonClicked);

    public void OpenOverlay(OverlayParams overlayParams)
    {
        OverlayParams = overlayParams;
        Open(overlayParams);
        SetCloseButtonVisibility(false);
        _animation.Stop();
        Transform.LocalScale = Vector3.One;
        if (!overlayParams.AnimationEnabled)
        {
            FinishOpening();
            return;
        }
        _animation.In(Transform, FinishOpening);
    }

    public void CloseOverlay() => Close();

    private void FinishOpening()
    {
        OnOpened();
        SetCloseButtonVisibility(true);
    }
}
