using Game.Scripts.Behaviours.Transitions;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Glowboard.Engine;
using Plugins.KesStats;
using ZantoFacebook;
using ZantoGM;
using ZantoNavigation;
using ZantoUtils;

namespace Game.Scripts.Controllers;

/// <summary>
/// Starts the game and keeps it going: loads the player data, shows the loading panel until the GM layer is ready,
/// then plays level after level behind the crossfade, reporting each result and advancing the level on success.
/// Saves the player data when the app pauses, loses focus or quits.
/// </summary>
public class GameController : SingletonBehaviour<GameController>
{
    /// <summary>Raised when <see cref="IsInitialized"/> changes, with its new value.</summary>
    public static event Action<bool>? Initialized;

    /// <summary>Raised by <see cref="InsufficientFunds"/>; the coin counter shakes on it.</summary>
    public static event Action? InsufficientFundOccured;

    private bool _isInitialized;

    /// <summary>The game has passed the GM gate; stays true once set.</summary>
    public bool IsInitialized
    {
        get => _isInitialized;
        set
        {
            if (_isInitialized == value) return;
            _isInitialized = value;
            Initialized?.Invoke(value);
        }
    }

    protected override void OnAwake()
    {
        PlayerStats.Initialize(PlayerData.Stats);
        Input.MultiTouchEnabled = false;
        Nav.Panel?.Open(GameContentTypes.LoadingPanel);
        ZanGmControllerBase.DoAfterInitialized(InitializeGame);
    }

    /// <summary>Runs the action now when the game is initialized, otherwise once, when it becomes so.</summary>
    public void DoAfterInitialized(Action action)
    {
        if (IsInitialized)
        {
            action();
            return;
        }

        void OnInitialized(bool initialized)
        {
            if (!IsInitialized) return;
            Initialized -= OnInitialized;
            action();
        }

        Initialized += OnInitialized;
    }

    public void InsufficientFunds() => InsufficientFundOccured?.Invoke();

    private void InitializeGame()
    {
        // The GM gate outlives scenes; a bootstrap that is gone by then has nothing to start. A second ready signal
        // would start a second loop beside the first.
        if (!RunningScene.Holds(this) || IsInitialized) return;
        IsInitialized = true;
        LoadMiniGame();
    }

    private void LoadMiniGame()
    {
        var crossfade = CrossfadeBehaviour.Instance;
        if (crossfade is null)
        {
            Log.Error("There is no crossfade in the scene; the level loads uncovered.");
            InGameController.Instance?.Initialize(null);
        }
        else
        {
            crossfade.BeginTransition(() => InGameController.Instance?.Initialize(() => CrossfadeBehaviour.Instance?.EndTransition()));
        }
        // Once each, however this is reached: a doubled handler would advance the level twice per session.
        InGameController.GameStarted -= OnGameStarted;
        InGameController.GameStarted += OnGameStarted;
        InGameController.GameEnded -= OnGameEnded;
        InGameController.GameEnded += OnGameEnded;
    }

    private void OnGameStarted()
    {
        InGameController.GameStarted -= OnGameStarted;
        if (!RunningScene.Holds(this)) return;
        ZanGm.PlayerProgress.StartProgress();
    }

    private void OnGameEnded(bool success)
    {
        InGameController.GameEnded -= OnGameEnded;
        if (!RunningScene.Holds(this)) return;
        if (!PlayerData.FirstLevelCompleted)
        {
            ZanFacebookController.ReportFirstLevelCompleted();
            PlayerData.FirstLevelCompleted = true;
        }
        ZanGm.PlayerProgress.StopProgress(success ? 1 : 0);
        if (success) PlayerData.PlayerLevel += 1;
        // The level and the coins go to the store now, in the same write as the GM's own level counter: killed before
        // the next timed save, the game would replay the level while the GM's counter had moved on.
        PlayerStats.SaveDirtyStats();
        InGameController.Instance?.Dispose();
        Nav.Panel?.Close();
        LoadMiniGame();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) PlayerStats.SaveDirtyStats();
    }

    // On the desktop a window that loses focus may be closed or killed next, as a paused phone app may.
    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) PlayerStats.SaveDirtyStats();
    }

    protected override void OnApplicationQuit() => PlayerStats.SaveDirtyStats();

    protected override void OnDestroy()
    {
        InGameController.GameStarted -= OnGameStarted;
        InGameController.GameEnded -= OnGameEnded;
    }
}
