using Glowboard.Engine;
using ZantoGM;
using ZantoNavigation;

namespace Game.Scripts.Views.Common;

/// <summary>Tells a player on an outdated build to update; OK opens the store page over the app and the popup stays.</summary>
public class UpdateRequiredPopup : PopupView
{
    public void OnOkButtonClicked()
    {
        // The GM logger is silent in a normal run; a button that does nothing must still say why.
        if (string.IsNullOrEmpty(ZanGm.GameSettings.AppStoreId))
            Log.Warning("Update required: the store page cannot be opened, the game has no store id.");
        ZanGm.OpenStorePage();
    }
}
