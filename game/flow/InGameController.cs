using System.Collections;
using Game.Scripts.Audio;
using Game.Scripts.Behaviours;
using Game.Scripts.Models;
using Game.Scripts.Utility.Tutorials;
using Game.Scripts.Views;
using Game.Scripts.Views.Panels;
using Glowboard.Engine;
using ZantoCoroutine;
using ZantoNavigation;
using ZantoUtils;

namespace Game.Scripts.Controllers;

/// <summary>
/// Runs one level from its creation to the game-over screen: the level for the saved player level, the in-game panel,
/// a second after the level's end the game-over panel with a score, and <see cref="GameEnded"/> when the player leaves it.
/// </summary>
public class InGameController : SingletonBehaviour<InGameController>
{
    /// <summary>Where a level name's template is found: "Levels/Level_" followed by the name.</summary>
    public const string LevelResourcePrefix = Scene.LevelTemplateBuilder.ResourcePrefix;
    public const float GameOverDelaySeconds = 1f;

    /// <summary>Raised when a level has been created and the in-game panel opened.</summary>
    public static event Action? GameStarted;

    /// <summary>Raised with the level's result when the player leaves the game-over panel.</summary>
    public static event Action<bool>? GameEnded;

    /// <summary>The level names in play order (editor-set).</summary>
    internal List<string> _levelList = new();

    private bool _registered;

    public IReadOnlyList<string> Levels => _levelList;

    /// <summary>The level now in play.</summary>
    public LevelBehaviour? CurrentLevel { get; private set; }

    /// <summary>The list name of the level now in play.</summary>
    public string? CurrentLevelName { get; private set; }

    /// <summary>
    /// The level in play is a picture played again (from the gallery): it leaves the saved level, the coins and the
    /// progress reports alone.
    /// </summary>
    public bool IsReplay { get; private set; }

    /// <summary>The level is being played: its end has not come yet.</summary>
    public bool IsPlaying => _registered && CurrentLevel is not null;

    protected override void OnAwake() { }

    /// <summary>
    /// Creates the level for the saved player level and starts it; <paramref name="callback"/> runs once the in-game
    /// panel has been asked for and <see cref="GameStarted"/> raised. Without a level to create nothing starts.
    /// </summary>
    public void Initialize(Action? callback) => Start(callback, replayLevel: null);

    /// <summary>
    /// Creates the named level as a replay and starts it like <see cref="Initialize"/>; false when the name is not a
    /// level that loads (the reason is in the log).
    /// </summary>
    public bool InitializeReplay(string levelName, Action? callback) => Start(callback, levelName);

    private bool Start(Action? callback, string? replayLevel)
    {
        string? name;
        SceneObject? template;
        if (replayLevel is null)
        {
            template = LoadPlayable(PlayerData.PlayerLevel, out name);
        }
        else
        {
            name = replayLevel;
            template = Resources.Load(LevelResourcePrefix + replayLevel);
        }
        if (template is null) return false;
        var instance = Instantiate(template);
        instance.Name = name!;
        CurrentLevel = instance.GetComponent<LevelBehaviour>();
        if (CurrentLevel is null)
        {
            Log.Error($"Level template \"{template.Name}\" has no LevelBehaviour on its root; nothing to play.");
            Destroy(instance);
            return false;
        }
        CurrentLevelName = name;
        IsReplay = replayLevel is not null;
        CurrentLevel.Initialize(() =>
        {
            Nav.Panel?.ChangePanel(GameContentTypes.InGamePanel);
            StartGame();
            callback?.Invoke();
        });
        return true;
    }

    /// <summary>
    /// The template for a player level: the list cycles without end (level count + 1 plays the first name again).
    /// A level below 1, which only a stored value from outside the game can carry, plays the first name.
    /// </summary>
    public SceneObject? GetLevelToLoad(int playerLevel)
    {
        var name = NameAt(IndexFor(playerLevel));
        if (name is null)
        {
            Log.Error("The level list is empty: there is no level to play.");
            return null;
        }
        return Resources.Load(LevelResourcePrefix + name);
    }

    /// <summary>
    /// The level's template, or, when its file is missing or broken (the reason is in the log already), the next
    /// one of the list that loads, so one bad file does not stop the game.
    /// </summary>
    private SceneObject? LoadPlayable(int playerLevel, out string? name)
    {
        name = null;
        if (_levelList.Count == 0) return GetLevelToLoad(playerLevel);
        var start = IndexFor(playerLevel);
        for (var tries = 0; tries < _levelList.Count; tries++)
        {
            var candidate = NameAt(start + tries)!;
            var template = tries == 0 ? GetLevelToLoad(playerLevel) : Resources.Load(LevelResourcePrefix + candidate);
            if (template is not null)
            {
                if (tries > 0) Log.Warning($"Level {playerLevel} plays \"{candidate}\" instead of \"{NameAt(start)}\", which could not be loaded.");
                name = candidate;
                return template;
            }
        }
        Log.Error("No level of the level list could be loaded: there is nothing to play.");
        return null;
    }

    /// <summary>Destroys the level that was played.</summary>
    public void Dispose()
    {
        // What the player lit since the last store goes with the level otherwise.
        LevelInProgressKeeper.Instance?.SaveIfDirty();
        UnRegisterEvents();
        if (CurrentLevel is not null && Exists(CurrentLevel)) Destroy(CurrentLevel.SceneObject);
        GameSounds.LevelEnded();
        CurrentLevel = null;
        CurrentLevelName = null;
        IsReplay = false;
    }

    /// <summary>Whether the player level plays the list's last name, after which the list starts again.</summary>
    public bool IsLastOfList(int playerLevel) => _levelList.Count > 0 && playerLevel >= 1 && IndexFor(playerLevel) == _levelList.Count - 1;

    private int IndexFor(int playerLevel) => _levelList.Count == 0 || playerLevel < 1 ? 0 : (playerLevel - 1) % _levelList.Count;

    private string? NameAt(int index) => _levelList.Count == 0 ? null : _levelList[index % _levelList.Count];

    private void StartGame()
    {
        RegisterEvents();
        GameStarted?.Invoke();
    }

    private void EndGame(bool success)
    {
        UnRegisterEvents();
        EndGameRoutine(success).StartCoroutine();
    }

    private void OnLevelCompleted(bool isSuccess)
    {
        if (!RunningScene.Holds(this))
        {
            // Another scene's level: this session is over, whatever it was waiting for.
            UnRegisterEvents();
            return;
        }
        EndGame(isSuccess);
        TutorialController.Instance?.StopActiveTutorial();
    }

    private void RegisterEvents()
    {
        if (_registered) return;
        LevelBehaviour.Completed += OnLevelCompleted;
        _registered = true;
    }

    private void UnRegisterEvents()
    {
        LevelBehaviour.Completed -= OnLevelCompleted;
        _registered = false;
    }

    // A controller that goes away mid-level must not hear the next scene's levels.
    protected override void OnDestroy() => UnRegisterEvents();

    private IEnumerator EndGameRoutine(bool success)
    {
        yield return new WaitForSeconds(GameOverDelaySeconds);
        Log.Info("GameoverPanel");
        var score = Rand.Range(100, 200);
        var replay = IsReplay;
        Nav.Panel?.ChangePanel(new GameOverPanelParams(success, replay ? 0 : score, () => GameEnded?.Invoke(success)) { IsReplay = replay });
    }
}
