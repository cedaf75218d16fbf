namespace Game.Scripts.Views.Elements;

/// <summary>Where the coin bar was last slid.</summary>
public enum CoinBarPos
{
    None = 0,
    CoinBarLeft = 1,
    CoinBarRight = 2,
}
