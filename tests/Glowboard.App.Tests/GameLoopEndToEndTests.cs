/*
 * Runs the complete game inside the test process by calling GameApp.Run twice on one data folder.
 * Launch clears the static state, hooks the game's static events and runs to the frame limit; the
 * handlers fill _panels and _starts while the game plays. The first launch lets the bot finish at
 * least two levels, and the second runs without it and must pick up from the saved preferences.
 * Checks combine the printed output, the recorded events, the log file and the preferences on
 * disk.
 */
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Glowboard.Engine;
using ZantoNavigation;

namespace Glowboard.App.Tests;

/// <summary>The whole game, booted headless as the program runs it, played by the bot through the pointer path.</summary>
public sealed class GameLoopEndToEndTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "glowboard-loop-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _panels = [];
    private readonly List<(string Level, int Coins)> _starts = [];
    private PanelManager? _watched;

    public void Dispose()
    {
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    /// <summary>One launch of the program; the game's static player data starts as in a new process.</summary>
    private string Launch(params string[] args)
    {
        // Static state from an earlier launch would otherwise carry over, and the second launch
        // could then seem to continue without reading its saved data.
        FreshProcessStateAttribute.Reset();
        PlayerData.FillDefaults();
        _watched = null;
        var output = new StringWriter();
        // These events are static, so the finally block must unhook them; a handler left behind
        // would keep recording in later launches.
        GameController.Initialized += OnGameInitialized;
        InGameController.GameStarted += OnGameStarted;
        try
        {
            var options = AppOptions.Parse([.. args, "--headless", "--fast", "--seed", "2", "--data-dir", _dataDir, "--tracker-url", "https://127.0.0.1:1/tracker"], out var error);
            Assert.Null(error);
            Assert.Equal(0, GameApp.Run(options!, output));
        }
        finally
        {
            GameController.Initialized -= OnGameInitialized;
            InGameController.GameStarted -= OnGameStarted;
            if (_watched is not null) _watched.Opening -= OnPanelOpening;
        }
        return output.ToString();
    }

    // The scene is the program's own: its panel manager is reached once the GM gate opens, with the loading panel up.
    private void OnGameInitialized(bool initialized)
    {
        _watched = Nav.Panel;
        // The panel already up opened before Opening was hooked, so it is added by hand; this is
        // how LoadingPanel comes first.
        if (_watched?.ActiveView is { } active) _panels.Add(active.ContentType);
        if (_watched is not null) _watched.Opening += OnPanelOpening;
    }

    private void OnPanelOpening(string contentType) => _panels.Add(contentType);

    private void OnGameStarted() => _starts.Add((InGameController.Instance!.CurrentLevelName!, PlayerData.CurrencyAmount));

    private PreferenceStore SavedPreferences() => PreferenceStore.Open(Path.Combine(_dataDir, PreferenceStore.DefaultFileName));

    [Fact]
    public void Two_levels_are_played_through_the_pointer_path_and_a_second_launch_continues_where_the_first_stopped()
    {
        var printed = Launch("--autoplay", "--level", "heart", "--frames", "2700");
        var completed = printed.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("Level ", StringComparison.Ordinal)).ToList();
        Assert.True(completed.Count >= 2, "completed: " + string.Join(", ", completed));
        Assert.Equal(["Level heart completed", "Level smiley completed"], completed.Take(2));

        var saved = SavedPreferences();
        var level = saved.GetInt(StatKeys.PlayerLevel);
        var coins = saved.GetInt(StatKeys.CurrencyAmount);
        // The saved level counts from 1 and rises by one per completed level: two completions
        // leave 3.
        Assert.Equal(completed.Count + 1, level);
        // Each completion pays 100 to 199 coins, so two give 200 to 398.
        Assert.InRange(coins, 100 * completed.Count, 199 * completed.Count);
        Assert.True(saved.GetBool(StatKeys.FirstLevelCompleted));
        Assert.Equal(["LoadingPanel", "InGamePanel", "GameOverPanel", "InGamePanel", "GameOverPanel", "InGamePanel"], _panels.Take(6));
        Assert.Equal(("heart", 0), _starts[0]);
        // The lines the game always writes reach the program's log file, not only the platform log's listeners.
        var logged = File.ReadAllText(Path.Combine(_dataDir, "logs", "glowboard.log"));
        foreach (var line in new[] { "Begin TRANSITION", "End TRANSITION", "GameoverPanel" })
            Assert.Contains(line, logged, StringComparison.Ordinal);

        _starts.Clear();
        _panels.Clear();
        // Neither a level nor autoplay is passed, so the starting level can only come from the
        // saved data and nothing advances it.
        Launch("--frames", "300");
        Assert.NotEmpty(_starts);
        var names = Game.Scripts.Content.LevelList.Load(Path.Combine(AppContext.BaseDirectory, "content", "levels", "levels.txt"));
        // The list counts from 0: a saved level of 3 starts names[2].
        Assert.Equal((names[level - 1], coins), _starts[0]);
        Assert.Equal(["LoadingPanel", "InGamePanel"], _panels);
        Assert.Equal(level, SavedPreferences().GetInt(StatKeys.PlayerLevel));
    }
}
