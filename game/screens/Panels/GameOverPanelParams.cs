using ZantoNavigation.Models;

namespace Game.Scripts.Views.Panels;

/// <summary>What the game-over panel is opened with: the result, the coins to pay out and whom to tell when done.</summary>
public class GameOverPanelParams : PanelParams
{
    /// <summary>A score of -1 asks the panel to draw one.</summary>
    public const int DrawScore = -1;

    public bool IsSuccess;
    public int Score;

    /// <summary>Called once the payout has ended; may be absent.</summary>
    public Action? OnCompleted;

    /// <summary>The level was a picture played again: nothing is paid out, the panel only lets the player go on.</summary>
    public bool IsReplay;

    public GameOverPanelParams(bool isSuccess, int score, Action? onCompleted = null) : base(GameContentTypes.GameOverPanel)
    {
        IsSuccess = isSuccess;
        Score = score;
        OnCompleted = onCompleted;
    }
}
