using Glowboard.Engine;

namespace ZantoNavigation;

/// <summary>For games with a main menu: applies the back-button rule when Escape is pressed.</summary>
public class EscapeButtonHandler : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Nav.HandleEscapeButton();
    }
}
