namespace Glowboard.Engine.UI;

public enum UIDrawKind
{
    /// <summary>A flat, optionally rounded rectangle in <see cref="UIDrawItem.Color"/>.</summary>
    Rectangle,

    /// <summary>A texture region (<see cref="UIDrawItem.Sprite"/>) tinted by the colour.</summary>
    Sprite,

    /// <summary>Text runs laid out in pixels (<see cref="UIDrawItem.Text"/>).</summary>
    Text,
}
