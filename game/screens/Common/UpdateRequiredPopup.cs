using ZantoGM;
using ZantoNavigation;

namespace Game.Scripts.Views.Common;

/// <summary>Tells a player on an outdated build to update; OK opens the store page over the app and the popup stays.</summary>
public class UpdateRequiredPopup : PopupView
{
    public void OnOkButtonClicked() => ZanGm.OpenStorePage();
}
