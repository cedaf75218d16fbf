namespace Game.Scripts.Audio;

/// <summary>The moments of the game that make a sound.</summary>
public enum SoundCue
{
    /// <summary>A colour picked in the palette.</summary>
    Pick,

    /// <summary>An LED seated in its socket: a soft pop.</summary>
    Seat,

    /// <summary>The last socket of a colour lit: a glassy chime.</summary>
    ColorComplete,

    /// <summary>Help points at an empty socket.</summary>
    Help,

    /// <summary>The spatula scraping across the board.</summary>
    Sweep,

    /// <summary>One knocked LED landing on the table; many make a patter.</summary>
    Patter,

    /// <summary>The original picture shown.</summary>
    Reveal,

    Confetti,

    /// <summary>A coin arriving in the counter.</summary>
    Coin,

    /// <summary>The claim (or retry) button of the game-over card.</summary>
    Claim,

    /// <summary>A button of the menus.</summary>
    Click,

    /// <summary>A menu panel or popup opening.</summary>
    PanelOpen,

    PanelClose,
}
