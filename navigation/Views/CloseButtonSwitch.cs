using Glowboard.Engine;
using Glowboard.Engine.UI;

namespace ZantoNavigation;

/// <summary>Shows or hides a view's close button with its companion elements, and wires its click only while shown.</summary>
internal static class CloseButtonSwitch
{
    public static void Apply(Button? closeButton, List<SceneObject> elements, bool willBeOpened, Action onClick)
    {
        if (closeButton is null) return;
        foreach (var element in elements)
            element?.SetActive(willBeOpened);
        closeButton.SceneObject.SetActive(willBeOpened);
        // Removing first keeps a second show from wiring the click twice.
        closeButton.OnClick -= onClick;
        if (willBeOpened) closeButton.OnClick += onClick;
    }
}
