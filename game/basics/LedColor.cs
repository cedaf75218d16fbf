namespace Game.Scripts.Behaviours;

/// <summary>The eleven LED colours. The enumerator names double as text in socket names.</summary>
#pragma warning disable CA1707 // the design's colour names, which double as text in socket names
public enum LedColor
{
    RED = 0,
    ORANGE = 1,
    YELLOW = 2,
    GREEN = 3,
    BLUE = 4,
    DARK_BLUE = 5,
    PURPLE = 6,
    BROWN = 7,
    WHITE = 8,
    BLACK = 9,
    PINK = 10,
}
