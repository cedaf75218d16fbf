using Game.Scripts.Behaviours.Transitions;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Glowboard.Engine;
using Plugins.KesStats;
using ZantoCoroutine;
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
    private bool _replayStarting;

    /// <summary>Shown over the cover for a moment after the last level of the list (editor-set); may be absent.</summary>
    internal SceneObject? _finaleNote;

    /// <summary>How long "Every picture is complete" stays before the list starts again, in real seconds.</summary>
    public const float FinaleSeconds = 2.5f;

    public const string FinaleText = "Every picture is complete";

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
        // Only a value from outside the game can be below 1; it would name no level of the list.
        if (PlayerData.PlayerLevel < 1)
        {
            Log.Warning($"The stored level {PlayerData.PlayerLevel} is below 1; the game goes on at level 1.");
            PlayerData.PlayerLevel = 1;
        }
        _finaleNote?.SetActive(false);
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

    /// <summary>The next level behind the crossfade; after the list's last one, first a moment that says all are done.</summary>
    private void LoadMiniGame(bool finale = false)
    {
        var crossfade = CrossfadeBehaviour.Instance;
        if (crossfade is null)
        {
            Log.Error("There is no crossfade in the scene; the level loads uncovered.");
            InGameController.Instance?.Initialize(null);
        }
        else if (finale && _finaleNote is not null)
        {
            var note = _finaleNote;
            crossfade.BeginTransition(() =>
            {
                note.SetActive(true);
                CoroutineController.DoAfterGivenTime(FinaleSeconds, () =>
                {
                    if (Exists(note)) note.SetActive(false);
                    InGameController.Instance?.Initialize(EndCover);
                }, ignoreTimeScale: true);
            });
        }
        else
        {
            crossfade.BeginTransition(() => InGameController.Instance?.Initialize(EndCover));
        }
        ListenToSession();
    }

    /// <summary>Whether a picture can be played again now: a level is being played, not loading and not ending.</summary>
    public bool CanPlayReplay => IsInitialized && !_replayStarting && InGameController.Instance is { IsPlaying: true };

    /// <summary>
    /// Plays a completed level's picture once more, behind the crossfade, as a replay: it pays no coins, leaves the
    /// saved level alone and reports no progress. The level that was in play goes (its lit sockets stored) and comes
    /// back, as it was, when the replay ends. False, with a warning, when no level is being played or the name does
    /// not load; the level in play then goes on.
    /// </summary>
    public bool PlayReplay(string levelName)
    {
        if (!CanPlayReplay)
        {
            Log.Warning($"\"{levelName}\" cannot be played again now: no level is being played.");
            return false;
        }
        if (Resources.Load(InGameController.LevelResourcePrefix + levelName) is null)
        {
            Log.Warning($"\"{levelName}\" cannot be played again: its level does not load.");
            return false;
        }
        _replayStarting = true;
        void Swap()
        {
            _replayStarting = false;
            var session = InGameController.Instance;
            if (session is null) return;
            session.Dispose();
            if (!session.InitializeReplay(levelName, EndCover)) session.Initialize(EndCover);
        }
        if (CrossfadeBehaviour.Instance is { } crossfade) crossfade.BeginTransition(Swap);
        else Swap();
        ListenToSession();
        return true;
    }

    private static void EndCover() => CrossfadeBehaviour.Instance?.EndTransition();

    private void ListenToSession()
    {
        // Once each, however this is reached: a doubled handler would advance the level twice per session.
        InGameController.GameStarted -= OnGameStarted;
        InGameController.GameStarted += OnGameStarted;
        InGameController.GameEnded -= OnGameEnded;
        InGameController.GameEnded += OnGameEnded;
    }

    private void OnGameStarted()
    {
        InGameController.GameStarted -= OnGameStarted;
        if (!RunningScene.Holds(this) || InGameController.Instance?.IsReplay == true) return;
        ZanGm.PlayerProgress.StartProgress();
    }

    private void OnGameEnded(bool success)
    {
        InGameController.GameEnded -= OnGameEnded;
        if (!RunningScene.Holds(this)) return;
        if (InGameController.Instance?.IsReplay == true)
        {
            // A picture played again: back to the saved level, with nothing paid, advanced or reported.
            InGameController.Instance.Dispose();
            Nav.Panel?.Close();
            LoadMiniGame();
            return;
        }
        if (!PlayerData.FirstLevelCompleted)
        {
            ZanFacebookController.ReportFirstLevelCompleted();
            PlayerData.FirstLevelCompleted = true;
        }
        ZanGm.PlayerProgress.StopProgress(success ? 1 : 0);
        var lastOfList = success && InGameController.Instance?.IsLastOfList(PlayerData.PlayerLevel) == true;
        if (success) PlayerData.PlayerLevel += 1;
        // The level and the coins go to the store now, in the same write as the GM's own level counter: killed before
        // the next timed save, the game would replay the level while the GM's counter had moved on.
        PlayerStats.SaveDirtyStats();
        InGameController.Instance?.Dispose();
        Nav.Panel?.Close();
        LoadMiniGame(finale: lastOfList);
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
