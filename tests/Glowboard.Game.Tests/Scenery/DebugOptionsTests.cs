/*
 * Checks the options the game itself offers in the debug console and how they act on saved player
 * data. Two tests run a LoopScene, reach the options through DebugOptions.Current or the console
 * service, and compare the outcome with PlayerData or the preferences file. The wipe is followed
 * across two launches that share one file. The other tests cover the option list of a new engine
 * and the line that describes the live tuner.
 */
using Game.Scripts.Debugging;
using Game.Scripts.Models;
using Game.Scripts.Scenery;
using Game.Scripts.Utility.Tutorials;
using Glowboard.Engine;
using Glowboard.Engine.Testing;
using Glowboard.Game.Tests.Flow;
using ZantoGM;

namespace Glowboard.Game.Tests.Scenery;

public sealed class DebugOptionsTests
{
    private static readonly (string, string) Row = ("row", Board.LevelFlowTests.Row);

    [Fact]
    public void The_game_registers_its_options_with_the_console_and_Level_reads_and_writes_the_saved_level_never_below_1()
    {
        using var game = new LoopScene(Row);
        var names = DebugConsoleService.Options.Select(o => o.Name).ToList();
        string[] expected = ["Level", "Clear preferences", "Consent overlay", "Tracking status", "Live tuning", "Fake cursor (K, L, Space)"];
        // Filtering by the expected names tolerates further options, but a missing, repeated or
        // reordered one fails.
        Assert.Equal(expected, names.Where(expected.Contains));

        var changes = new List<string?>();
        DebugOptions.Current.PropertyChanged += (_, e) => changes.Add(e.PropertyName);
        Assert.Equal(1, DebugOptions.Current.Level);
        DebugOptions.Current.Level = 9;
        Assert.Equal(9, PlayerData.PlayerLevel);
        // The property raises -4 to 1 and stores it, while the console option below refuses 0
        // outright and leaves the level alone.
        DebugOptions.Current.Level = -4;
        Assert.Equal(1, PlayerData.PlayerLevel);
        Assert.Equal(["Level", "Level"], changes);

        var level = Assert.IsType<DebugNumberOption>(DebugConsoleService.Options.First(o => o.Name == "Level"));
        Assert.False(level.TrySet("0").Accepted);
        Assert.True(level.TrySet("6").Accepted);
        Assert.Equal(6, PlayerData.PlayerLevel);
        Assert.Equal(DebugOptions.ClearPreferencesQuestion, Assert.IsType<DebugActionOption>(DebugConsoleService.Options.First(o => o.Name == "Clear preferences")).Confirmation);
    }

    [Fact]
    public void A_new_engine_starts_with_no_console_options_left_from_the_scenes_of_an_earlier_one()
    {
        // The list is static, so it needs explicit clearing between engines. The first host is
        // disposed before the second starts, and the check comes only after both steps.
        using (new TestHost())
        {
            SceneryBuilder.Build();
            Assert.Contains(DebugConsoleService.Options, o => o.Name == "Fake cursor (K, L, Space)");
        }

        // The old option would still switch the ended scene's cursor, and would take the first place in the list.
        using var next = new TestHost();
        Assert.Empty(DebugConsoleService.Options);
    }

    [Fact]
    public void Clear_preferences_wipes_the_store_through_the_quit_time_saving_so_the_next_launch_is_a_first_launch()
    {
        string prefs;
        using (var first = new LoopScene(Row))
        {
            // The path is kept because the second launch has to open the same file after this
            // scene is gone.
            prefs = first.PrefsFile;
            first.OpenGate();
            first.Until(() => first.Events.Contains("started"), "the first level");
            PlayerData.PlayerLevel = 7;
            // Marks the first-launch hints as done, so the tutorial expected at the end can appear
            // only if this mark was wiped.
            PlayerPrefs.SetBool(FirstLaunchHints.DoneKey, true);
            first.Host.RunSeconds(16);
            // Reads the file itself and not PlayerData, proving that there is something on disk to
            // wipe.
            Assert.Equal(7, PreferenceStore.Open(prefs).GetInt(StatKeys.PlayerLevel));

            // A changed stat is saved again at quit; the wipe comes after that saving.
            PlayerData.CurrencyAmount = 300;
            DebugOptions.Current.ClearPreferences();
            // Clearing the preferences also ends the game, so the file is checked only once the
            // engine has quit.
            Assert.True(first.Host.RunUntil(() => first.Host.Engine.HasQuit, 10));
            Assert.Equal(0, PreferenceStore.Open(prefs).Count);
        }

        using var second = new LoopScene(prefs, Row);
        second.OpenGate();
        second.Until(() => second.Events.Contains("started"), "the first level of the new launch");
        second.Host.Frames(2);
        // Level 1 and no currency are the starting values, in place of the 7 and 300 set before
        // the wipe.
        Assert.Equal((1, 0), (PlayerData.PlayerLevel, PlayerData.CurrencyAmount));
        Assert.IsType<TapTutorial>(TutorialController.Instance!.ActiveTutorial);
    }

    [Fact]
    public void The_live_tuners_state_reads_as_one_line()
    {
        // Everything but the two flags is fixed, so the differing lines below come from them
        // alone: off shows just the quality, and done chooses between "done" and "measuring".
        static ZanGmLiveTuneState State(bool enabled, bool done) =>
            new(enabled, done, LiveTuneSource.Runtime, 7, 8, 0, 60, 41, 58.2f, 39f, false, true, 1280, 720, new Dictionary<int, float>());
        Assert.Equal("not started (the GM client is not set up)", GameDebugOptions.Describe(null));
        Assert.Equal("off, quality 7", GameDebugOptions.Describe(State(false, false)));
        Assert.Equal("done, quality 7 (was 8), 58.2 fps of 60, from Runtime", GameDebugOptions.Describe(State(true, true)));
        Assert.Equal("measuring, quality 7 (was 8), 58.2 fps of 60, from Runtime", GameDebugOptions.Describe(State(true, false)));
    }
}
