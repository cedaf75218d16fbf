/*
 * Pins down how parameter objects compare, which values they take by default and what a copy
 * carries over. The tests build the objects directly, with no scene or manager.
 */
using Glowboard.Engine.UI;
using ZantoNavigation.Models;

namespace Glowboard.Navigation.Tests;

public class PopupParamsTests
{
    [Fact]
    public void Popup_parameters_are_equal_by_content_type_and_untyped_equality_also_wants_the_same_class()
    {
        var a = new PopupParams("A", NavigationType.Stack);
        var a2 = new PopupParams("A", NavigationType.Queue, forceShow: true);
        var asyncA = new AsyncPopupParams("A");

        Assert.True(a.Equals(a2));
        Assert.True(a.Equals(asyncA));
        // The cast selects the untyped overload, which also compares classes; without it the typed
        // one above would answer true.
        Assert.False(a.Equals((object)asyncA));
        Assert.True(a.Equals((object)a2));
        Assert.False(a.Equals(new PopupParams("a")));
        Assert.False(a.Equals((PopupParams?)null));
        // Equal objects must share a hash code, so it cannot depend on the navigation type or
        // force flag, which differ here.
        Assert.Equal(a.GetHashCode(), a2.GetHashCode());
    }

    [Fact]
    public void Async_parameters_take_defaults_and_copy_only_what_they_should()
    {
        var plain = new AsyncPopupParams("P", loadingOverlayContentType: "");
        Assert.Equal(CommonContentTypes.LoadingOverlay, plain.LoadingOverlayContentType);
        Assert.Equal(AsyncPopupParams.NoTimeLimit, plain.WaitTimeInSeconds);
        Assert.True(plain.ShowLoadingOverlay);
        Assert.True(plain.ShowBackgroundImage);
        Assert.Equal("Spinner", new AsyncPopupParams("P", loadingOverlayContentType: "Spinner").LoadingOverlayContentType);

        var source = new PopupParams("Q", NavigationType.Stack, forceShow: true, showBackgroundImage: false)
        {
            SortingOrder = 12,
            CloseCallback = _ => { },
            OpenCallback = () => { },
        };
        // Wrapping takes over the content type, navigation type and force flag. The rest starts
        // afresh: the source hides its background and has order 12 and two callbacks, while the
        // wrapper shows its background, has order 0 and no callbacks.
        var wrapped = new AsyncPopupParams(source, 4);
        Assert.Equal("Q", wrapped.ContentType);
        Assert.Equal(NavigationType.Stack, wrapped.NavigationType);
        Assert.True(wrapped.ForceShow);
        Assert.True(wrapped.ShowBackgroundImage);
        Assert.True(wrapped.ShowLoadingOverlay);
        Assert.Equal(4, wrapped.WaitTimeInSeconds);
        Assert.Equal(0, wrapped.SortingOrder);
        Assert.Null(wrapped.CloseCallback);
        Assert.Null(wrapped.OpenCallback);
    }

    [Fact]
    public void Panel_copy_shares_callbacks_and_image()
    {
        var image = new Image();
        Action<bool> onClose = _ => { };
        var p = new PanelParams("P") { TransitionImage = image, CloseCallback = onClose };
        // Shallow means a new parameter object whose image and callback are the same references as
        // before.
        var copy = p.CreateShallowCopy();
        Assert.NotSame(p, copy);
        Assert.Same(image, copy.TransitionImage);
        Assert.Same(onClose, copy.CloseCallback);
        Assert.Equal("P", copy.ContentType);
    }

    [Fact]
    public void Loading_overlay_parameters_name_the_shared_spinner()
    {
        // Only the animation flag is passed; the content type, close button and background values
        // come from the class's own defaults.
        var p = new LoadingOverlayParams(animationEnabled: false);
        Assert.Equal("LoadingOverlay", p.ContentType);
        Assert.False(p.IgnoreCloseButton);
        Assert.True(p.ShowBackgroundImage);
        Assert.False(p.AnimationEnabled);
    }
}
