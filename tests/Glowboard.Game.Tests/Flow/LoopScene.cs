using Game.Scripts.Behaviours;
using Game.Scripts.Content;
using Game.Scripts.Controllers;
using Game.Scripts.Helpers;
using Game.Scripts.Models;
using Game.Scripts.Scene;
using Game.Scripts.Views;
using Game.Scripts.Views.Panels;
using Glowboard.Engine;
using Glowboard.Engine.Testing;
using Glowboard.Engine.UI;
using Glowboard.TestSupport;
using ZantoNavigation;

namespace Glowboard.Game.Tests.Flow;

/// <summary>
/// The game's whole scene as the app builds it (screens, level session, bootstrap) over a throw-away content
/// folder, with a GM gate the test opens, a simulated pointer and a preference file that outlives a launch.
/// Records the panels' openings and the session's events in one list, in order.
/// </summary>
internal sealed class LoopScene : IDisposable
{
    private readonly ContentFolder _content;
    private readonly string _prefsFile;
    private readonly LogCapture _log = new();

    public LoopScene(params (string Name, string Text)[] levels) : this(null, levels) { }

    /// <summary>A launch that keeps its preferences in <paramref name="prefsFile"/> (a new one in the content folder when none).</summary>
    public LoopScene(string? prefsFile, params (string Name, string Text)[] levels)
    {
        _content = new ContentFolder(levels);
        _prefsFile = prefsFile ?? Path.Combine(_content.Root, "prefs.json");
        PlayerData.FillDefaults();
        SocketBehaviour.ResetLastSpawned();
        InputController.ResetStatics();
        Host = new TestHost();
        Host.Engine.Screen.SetWindowSize(1280, 720);
        Host.Engine.Preferences = PreferenceStore.Open(_prefsFile);
        Input = new SimulatedInput();
        Glowboard.Engine.Input.Source = Input;
        GmGate.Place();
        Scene = GameSceneBuilder.Build(new LevelContent(_content.Root));
        Scene.Screens.Panels.Opening += t => Events.Add("open " + t);
        Scene.Screens.Panels.Closed += t => Events.Add("closed " + t);
        InGameController.GameStarted += OnGameStarted;
        InGameController.GameEnded += OnGameEnded;
        LevelBehaviour.Completed += OnLevelCompleted;
    }

    public TestHost Host { get; }
    public SimulatedInput Input { get; }
    public GameLoopScene Scene { get; }
    public string PrefsFile => _prefsFile;

    /// <summary>Panel openings and closes after the build (which opens the loading panel), "started", "completed" and "ended true", in order.</summary>
    public List<string> Events { get; } = [];

    public IReadOnlyList<LogEntry> Lines => _log.Entries;

    public PanelManager Panels => Scene.Screens.Panels;

    public string? ActivePanel => Panels.ActiveView?.ContentType;

    public void OpenGate() => GmGate.Declare(true);

    public void Until(Func<bool> condition, string what, int maxFrames = 60 * 120)
    {
        if (!Host.RunUntil(condition, maxFrames)) Assert.Fail($"Timed out waiting for {what}.");
    }

    /// <summary>Opens the gate, ends the first level with the given result and waits for the game-over panel.</summary>
    public GameOverPanel EndFirstLevel(bool success)
    {
        OpenGate();
        Until(() => ActivePanel == GameContentTypes.InGamePanel, "the level");
        Scene.Session.CurrentLevel!.Complete(success, 0);
        Until(() => ActivePanel == GameContentTypes.GameOverPanel, "the game-over panel");
        return Scene.Screens.GameOver;
    }

    /// <summary>Clicks a button through the pointer path, as a player would.</summary>
    public void Press(Button button)
    {
        var point = ((RectTransform)button.Transform).ScreenRect.Center;
        Input.Press(point).NextFrame().NextFrame().Release(point).NextFrame();
        while (Input.PendingFrames > 0) Host.Step();
        Host.Step();
    }

    private void OnGameStarted() => Events.Add("started");

    private void OnGameEnded(bool success) => Events.Add("ended " + (success ? "true" : "false"));

    private void OnLevelCompleted(bool success) => Events.Add("completed");

    public void Dispose()
    {
        InGameController.GameStarted -= OnGameStarted;
        InGameController.GameEnded -= OnGameEnded;
        LevelBehaviour.Completed -= OnLevelCompleted;
        Host.Dispose();
        _log.Dispose();
        GmGate.Declare(false);
        PlayerData.FillDefaults();
        _content.Dispose();
    }
}
