/*
 * Checks how player stats are loaded, clamped, saved and read back across launches, over a real
 * preference file in a temporary folder. Launch opens an engine on that file, and Relaunch
 * replaces the engine and resets the static PlayerData first. After a launch,
 * PlayerStats.Initialize loads the stored entries into the dictionary it is given; later changes
 * reach the store through the timed save loop or SaveDirtyStats. OnDisk reads the file separately,
 * while PlayerPrefs goes through the running engine's store.
 */
using Game.Scripts.Models;
using Glowboard.Engine;
using Glowboard.Engine.Testing;
using Glowboard.TestSupport;
using Kestiv.Plugins.KesStats.Models;
using Plugins.KesStats;
using Plugins.Utility;

namespace Glowboard.Game.Tests.Player;

public sealed class PlayerStatsTests : IDisposable
{
    private readonly TempDirectory _dir = new("glowboard-stats");
    private TestHost _host;

    public PlayerStatsTests()
    {
        // PlayerData is static, so values left by another test are cleared before the engine
        // starts.
        PlayerData.FillDefaults();
        _host = Launch();
    }

    public void Dispose()
    {
        // The engine goes before the folder, since its preference file lies in there.
        _host.Dispose();
        _dir.Dispose();
        PlayerData.FillDefaults();
    }

    private string PrefsFile => _dir.File(PreferenceStore.DefaultFileName);

    /// <summary>A new engine over the same preference file, as a new launch of the app.</summary>
    private TestHost Launch()
    {
        var host = new TestHost();
        host.Engine.Preferences = PreferenceStore.Open(PrefsFile);
        return host;
    }

    private void Relaunch()
    {
        _host.Dispose();
        // With the static values back at their defaults, anything else seen after the relaunch
        // must have come from the file.
        PlayerData.FillDefaults();
        _host = Launch();
    }

    /// <summary>What a launch after this moment would read from the file.</summary>
    private PreferenceStore OnDisk() => PreferenceStore.Open(PrefsFile);

    [Fact]
    public void A_first_launch_writes_the_four_defaults_and_a_later_one_reads_what_was_saved()
    {
        Assert.Equal([StatKeys.CurrencyAmount, StatKeys.PlayerLevel, StatKeys.FirstLevelCompleted, StatKeys.Vibration], PlayerData.Stats.Keys);
        PlayerStats.Initialize(PlayerData.Stats);
        _host.Step();
        var disk = OnDisk();
        // The fallbacks differ from the expected values (-1 against 0, and true against false
        // below), so a missing entry fails and cannot pass for a stored default.
        Assert.Equal(0, disk.GetInt(StatKeys.CurrencyAmount, -1));
        Assert.Equal(1, disk.GetInt(StatKeys.PlayerLevel));
        Assert.False(disk.GetBool(StatKeys.FirstLevelCompleted, true));
        Assert.True(disk.GetBool(StatKeys.Vibration));
        Assert.Equal(1, PlayerData.PlayerLevel);

        PlayerData.PlayerLevel = 7;
        PlayerData.CurrencyAmount = 250;
        PlayerData.FirstLevelCompleted = true;
        // The stats are saved after Quit is requested but before the next frame, and still have to
        // reach the file.
        _host.Engine.Quit();
        PlayerStats.SaveDirtyStats();
        _host.Step();

        Relaunch();
        PlayerStats.Initialize(PlayerData.Stats);
        Assert.Equal(7, PlayerData.PlayerLevel);
        Assert.Equal(250, PlayerData.CurrencyAmount);
        Assert.True(PlayerData.FirstLevelCompleted);
        Assert.True(PlayerData.Vibration);
    }

    [Fact]
    public void The_highlight_setting_is_an_entry_of_its_own_and_reads_what_earlier_versions_stored_as_a_stat()
    {
        PlayerStats.Initialize(PlayerData.Stats);
        Assert.True(PlayerSettings.Highlight);
        // Reading the setting gave its default of true without writing an entry.
        Assert.False(OnDisk().HasKey(PlayerSettings.HighlightKey));
        // The bool entry an earlier version's stat store wrote under the same key.
        _host.Engine.Preferences.SetBool(PlayerSettings.HighlightKey, false);
        _host.Engine.Quit();
        _host.Step();

        Relaunch();
        PlayerStats.Initialize(PlayerData.Stats);
        // The default is true, so false can only come from the stored entry.
        Assert.False(PlayerSettings.Highlight);
        Assert.DoesNotContain(PlayerSettings.HighlightKey, PlayerData.Stats.Keys);
    }

    [Fact]
    public void Coins_never_go_below_zero_nor_the_level_below_one()
    {
        PlayerStats.Initialize(PlayerData.Stats);
        // Starting from 30 shows that -5 is clamped to 0; a refused write would have left 30.
        PlayerData.CurrencyAmount = 30;
        PlayerData.CurrencyAmount = -5;
        PlayerData.PlayerLevel = 0;
        Assert.Equal(0, PlayerData.CurrencyAmount);
        Assert.Equal(1, PlayerData.PlayerLevel);
        // The 0 was clamped to 1, which the level already was, so nothing changed and there is
        // nothing to save.
        Assert.False(PlayerData.Stats[StatKeys.PlayerLevel].IsDirty);
    }

    [Fact]
    public void Changed_stats_reach_the_store_on_the_save_loop_once_with_their_latest_value()
    {
        PlayerStats.Initialize(PlayerData.Stats);
        _host.Frames(2);
        PlayerData.CurrencyAmount = 5;
        PlayerData.CurrencyAmount = 9;
        // Stops a second short of the interval, when even the engine's own store must still hold
        // the old 0. The 1.2 seconds below end 0.2 past it.
        _host.RunSeconds(PlayerStats.SaveIntervalSeconds - 1);
        Assert.Equal(0, PlayerPrefs.GetInt(StatKeys.CurrencyAmount, -1));

        _host.RunSeconds(1.2);
        Assert.Equal(9, PlayerPrefs.GetInt(StatKeys.CurrencyAmount));
        Assert.Equal(9, OnDisk().GetInt(StatKeys.CurrencyAmount));
        Assert.All(PlayerData.Stats.Values, s => Assert.False(s.IsDirty));

        // Clean stats are not written again: an entry changed behind the store's back stays as it is.
        PlayerPrefs.SetInt(StatKeys.CurrencyAmount, 77);
        PlayerStats.SaveDirtyStats();
        // More than a full interval, so the loop gets a turn too, besides the direct save above.
        _host.RunSeconds(PlayerStats.SaveIntervalSeconds + 1);
        Assert.Equal(77, PlayerPrefs.GetInt(StatKeys.CurrencyAmount));
    }

    [Fact]
    public void The_save_loop_counts_real_time_whatever_the_time_scale()
    {
        PlayerStats.Initialize(PlayerData.Stats);
        _host.Frames(2);
        // A wait on scaled time would never end at scale 0, so a save within the interval proves
        // that the loop uses real time.
        _host.Time.TimeScale = 0;
        PlayerData.PlayerLevel = 4;
        _host.RunSeconds(PlayerStats.SaveIntervalSeconds + 0.2);
        Assert.Equal(4, OnDisk().GetInt(StatKeys.PlayerLevel));
    }

    [Fact]
    public void A_stored_value_outside_its_range_is_loaded_as_it_is_with_a_warning_and_the_next_write_clamps()
    {
        // Goes through PlayerPrefs because the PlayerData setter would clamp the 0 before it was
        // stored.
        PlayerPrefs.SetInt(StatKeys.PlayerLevel, 0);
        using var log = new LogCapture();
        PlayerStats.Initialize(PlayerData.Stats);

        Assert.Equal(0, PlayerData.PlayerLevel);
        Assert.Single(log.Matching(LogLevel.Warning, "\"PlayerLevel\" holds 0, outside its range 1 to 2147483647"));
        // 0 + 1 is already in range, and shows that the write started from the loaded 0; the -3
        // below is what needs the clamp.
        PlayerData.PlayerLevel += 1;
        Assert.Equal(1, PlayerData.PlayerLevel);
        PlayerData.PlayerLevel = -3;
        Assert.Equal(1, PlayerData.PlayerLevel);
    }

    [Fact]
    public void An_entry_of_the_wrong_type_keeps_the_default_and_is_left_alone_until_the_stat_changes()
    {
        PlayerPrefs.SetString(StatKeys.CurrencyAmount, "lots");
        // A sound entry next to the bad one shows that loading goes on past the mismatch.
        PlayerPrefs.SetInt(StatKeys.PlayerLevel, 3);
        using var log = new LogCapture();
        PlayerStats.Initialize(PlayerData.Stats);
        _host.Frames(3);

        Assert.Equal(0, PlayerData.CurrencyAmount);
        Assert.Equal(3, PlayerData.PlayerLevel);
        Assert.Single(log.Matching(LogLevel.Warning, "\"CurrencyAmount\" is stored as Text instead of Int"));
        Assert.Equal("lots", PlayerPrefs.GetString(StatKeys.CurrencyAmount));

        // The change marks the stat dirty, and only then does a save replace the text with a
        // number.
        PlayerData.CurrencyAmount = 12;
        PlayerStats.SaveDirtyStats();
        Assert.Equal(12, PlayerPrefs.GetInt(StatKeys.CurrencyAmount));
    }

    [Fact]
    public void A_damaged_preference_file_is_set_aside_and_the_game_starts_as_a_first_launch()
    {
        // The running engine is closed first, so it cannot write over the damaged text.
        _host.Dispose();
        File.WriteAllText(PrefsFile, "{\"format\": \"glowboard-preferences\", \"entries\": [broken");
        // Capturing starts before the launch, so an error logged while the store is being opened
        // is heard too.
        using var log = new LogCapture();
        _host = Launch();
        PlayerStats.Initialize(PlayerData.Stats);

        Assert.Equal(1, PlayerData.PlayerLevel);
        Assert.Equal(0, PlayerData.CurrencyAmount);
        Assert.NotEmpty(log.Matching(LogLevel.Error, "is damaged"));
        // Exactly one other file whose name starts with the preference file's name must exist: the
        // damaged one, kept under a longer name.
        Assert.Single(Directory.GetFiles(_dir.Path), f => f != PrefsFile && Path.GetFileName(f).StartsWith(PreferenceStore.DefaultFileName, StringComparison.Ordinal));
    }

    [Fact]
    public void Stats_handed_in_before_initialize_are_replaced_by_loaded_copies_that_keep_their_range()
    {
        PlayerPrefs.SetInt(StatKeys.CurrencyAmount, 40);
        var before = PlayerData.Stats[StatKeys.CurrencyAmount];
        var heard = 0;
        before.Changed += () => heard++;
        // Initialize puts new stat objects into the dictionary, so a handler attached earlier
        // stays on the old object and hears nothing. Subscribe after Initialize.
        PlayerStats.Initialize(PlayerData.Stats);

        var after = (IntStat)PlayerData.Stats[StatKeys.CurrencyAmount];
        Assert.NotSame(before, after);
        Assert.Equal((0, int.MaxValue, 40), (after.Min, after.Max, after.Current));
        PlayerData.CurrencyAmount = 41;
        Assert.Equal(0, heard);
    }

    [Fact]
    public void List_dictionary_model_long_float_and_date_stats_survive_a_relaunch()
    {
        var when = new DateTime(2026, 12, 24, 21, 30, 0);
        // Built anew for each launch, so the second set holds only defaults until Initialize loads
        // the file into it.
        Dictionary<string, BaseStat> Catalogue() => new()
        {
            ["Seen"] = new ListStat<string>(""),
            ["Counts"] = new DictStat<string, int>(""),
            ["Badge"] = new ObjectStat<StatKindsTests.Badge>(""),
            ["Score"] = new LongStat(0, long.MaxValue),
            ["Volume"] = new FloatStat(0f, 1f, 0.5f),
            ["Since"] = new DateStat(),
        };
        var stats = Catalogue();
        PlayerStats.Initialize(stats);
        // The list, the dictionary and the model are changed in place, without Set, so the change
        // itself has to mark the stat dirty for the save below to pick it up.
        stats["Seen"].Get<ObservableList<string>>().Add("heart");
        stats["Counts"].Get<ObservableDict<string, int>>()["red"] = 3;
        ((StatKindsTests.Badge)stats["Badge"].Get<IObservableModel>()).Name = "gold";
        // Above int.MaxValue (2,147,483,647), so a value cut to 32 bits on the way would show.
        stats["Score"].Set(6_000_000_000L);
        stats["Volume"].Set(0.25f);
        stats["Since"].Set(when);
        PlayerStats.SaveDirtyStats();
        _host.Step();

        Relaunch();
        stats = Catalogue();
        PlayerStats.Initialize(stats);
        Assert.Equal(["heart"], stats["Seen"].Get<ObservableList<string>>());
        Assert.Equal(3, stats["Counts"].Get<ObservableDict<string, int>>()["red"]);
        Assert.Equal("gold", ((StatKindsTests.Badge)stats["Badge"].Get<IObservableModel>()).Name);
        Assert.Equal(6_000_000_000L, PlayerStats.Get<long>("Score"));
        Assert.Equal(0.25f, PlayerStats.Get<float>("Volume"));
        Assert.Equal(when, PlayerStats.Get<DateTime>("Since"));
        // The range comes from the catalogue's declaration, 0 to 1, and is kept through loading.
        Assert.Equal(1f, PlayerStats.GetMax<float>("Volume"));
        Assert.True(PlayerStats.HasStat("Since"));
    }

    [Fact]
    public void A_stat_of_a_type_the_store_cannot_keep_is_refused_with_its_type_named()
    {
        var stats = new Dictionary<string, BaseStat> { ["Odd"] = new OddStat() };
        var ex = Assert.Throws<InvalidCastException>(() => PlayerStats.Initialize(stats));
        // The type named is what GetStatType returns. The trailing space belongs to the message
        // and is compared too.
        Assert.Equal("Wrong Type System.Guid in default player data dictionary ", ex.Message);
        // An unknown key throws instead of giving a default value.
        Assert.Throws<KeyNotFoundException>(() => PlayerStats.Get<int>("Missing"));
    }

    /// <summary>
    /// Reports Guid as its type, which the store has no form for; its other members do the least
    /// that compiles, as the test only needs the type to be refused.
    /// </summary>
    private sealed class OddStat : BaseStat
    {
        public override T Get<T>() => default!;

        public override bool Set<T>(T value) => false;

        public override Type GetStatType() => typeof(Guid);
    }
}
