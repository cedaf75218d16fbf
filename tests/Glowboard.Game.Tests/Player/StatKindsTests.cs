/*
 * Checks the stat classes, from plain numbers to lists, dictionaries and models, and the static
 * TempStats lookup over them. Each test builds a stat, writes to it through Set or by editing the
 * object that Get handed out, and then reads the stored value, the dirty flag, the Changed count
 * or the serialized Text. Scalar stats report from Set whether the value changed, while the
 * collection and model stats notice edits made inside the object they hold. Badge, at the end, is
 * the observable model used where a stat has to follow a property.
 */
using Kestiv.Plugins.KesStats.Models;
using Plugins.KesStats;
using Plugins.Utility;

namespace Glowboard.Game.Tests.Player;

public class StatKindsTests
{
    /// <summary>
    /// Change is judged after clamping: writing -10 to a 0..100 stat stores 0, which is a change
    /// from 5 but not from 0. In the fourth row 0 is raised to the minimum 1, the value already
    /// there, so nothing is marked.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 5, -10, 0, true)]
    [InlineData(0, 100, 0, -10, 0, false)]
    [InlineData(0, 100, 5, 250, 100, true)]
    [InlineData(1, int.MaxValue, 1, 0, 1, false)]
    [InlineData(0, 100, 42, 42, 42, false)]
    public void An_int_write_is_clamped_and_only_a_real_change_marks_it_dirty(int min, int max, int current, int written, int stored, bool changed)
    {
        var stat = new IntStat(min, max, current);
        var raised = 0;
        stat.Changed += () => raised++;

        Assert.Equal(changed, stat.Set(written));

        Assert.Equal(stored, stat.Get<int>());
        Assert.Equal(changed, stat.IsDirty);
        // A change raises the event once, and a write that clamps back to the current value raises
        // none.
        Assert.Equal(changed ? 1 : 0, raised);
    }

    [Fact]
    public void Constructors_start_clean_and_take_the_current_value_unclamped()
    {
        // With no start value given, the stat begins at its minimum, here 3.
        Assert.Equal(3, new IntStat(3, 9).Current);
        // Only Set clamps, so -4 survives below the minimum 0, and 20 below survives above the
        // maximum 10.
        Assert.Equal(-4, new IntStat(0, 9, -4).Current);
        Assert.Equal(20L, new LongStat(0, 10, 20).Current);
        Assert.False(new FloatStat(0, 1).IsDirty);
        Assert.Equal(DateTime.MinValue.Ticks, new DateStat().Current);
    }

    [Fact]
    public void A_float_changes_by_the_smallest_step_and_longs_and_floats_clamp_too()
    {
        var f = new FloatStat(0f, 1f, 0.5f);
        Assert.False(f.Set(0.5f));
        // Floats just above 0.5 lie about 6e-8 apart, so adding 1e-7 gives a different number. A
        // comparison with a coarser tolerance would fail here.
        Assert.True(f.Set(0.5f + 1e-7f));
        Assert.True(f.Set(3f));
        Assert.Equal(1f, f.Get<float>());

        // Both the limit and the written value exceed the int range, so a clamp done in 32 bits
        // would show.
        var l = new LongStat(0, 5_000_000_000, 0);
        Assert.True(l.Set(9_000_000_000L));
        Assert.Equal(5_000_000_000, l.Get<long>());
    }

    [Fact]
    public void Bool_string_and_date_stats_change_only_on_a_different_value()
    {
        var b = new BoolStat(true);
        Assert.False(b.Set(true));
        Assert.True(b.Set(false));

        var s = new StringStat("a");
        Assert.False(s.Set("a"));
        Assert.True(s.Set("b"));

        var when = new DateTime(2026, 12, 24, 20, 0, 0);
        var d = new DateStat(when);
        Assert.Equal(when, d.Get<DateTime>());
        Assert.True(d.Set(when.AddDays(1)));
        // Current holds the date as ticks, and Get converts them back to a DateTime.
        Assert.Equal(when.AddDays(1).Ticks, d.Current);
    }

    [Fact]
    public void Reading_or_writing_with_another_type_throws_and_leaves_the_stat_as_it_was()
    {
        var stat = new IntStat(0, 10, 4);
        Assert.Throws<InvalidCastException>(() => stat.Get<long>());
        // The type argument is inferred from the literal, so 5L asks for a long on an int stat.
        // Even this harmless conversion is refused.
        Assert.Throws<InvalidCastException>(() => stat.Set(5L));
        Assert.Throws<InvalidCastException>(() => new BoolStat(false).Set(1));
        Assert.Equal(4, stat.Current);
        Assert.False(stat.IsDirty);
    }

    [Fact]
    public void Clearing_the_dirty_flag_raises_nothing()
    {
        var stat = new IntStat(0, 10);
        var raised = 0;
        stat.Changed += () => raised++;
        stat.Set(3);
        stat.IsDirty = false;
        // The single event comes from Set(3); resetting the flag adds none.
        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_list_stat_reads_a_bare_array_and_stores_every_change_as_its_list_member()
    {
        var stat = new ListStat<int>("[1,2]");
        var list = stat.Get<ObservableList<int>>();
        Assert.Equal([1, 2], list);
        Assert.Empty(new ListStat<int>("").Get<ObservableList<int>>());

        var raised = 0;
        stat.Changed += () => raised++;
        // The list is the live one inside the stat, so edits count without a call to Set. [1,2]
        // becomes [1,2,3], then [7,2,3], then [7,3], with one event for each step.
        list.Add(3);
        list[0] = 7;
        list.RemoveAt(1);

        Assert.True(stat.IsDirty);
        Assert.Equal(3, raised);
        Assert.Equal("{\"_list\":[7,3]}", stat.Text);
        Assert.Equal([7, 3], new ListStat<int>(stat.Text).Get<ObservableList<int>>());
    }

    [Fact]
    public void Models_inside_a_list_are_watched_while_they_are_in_it()
    {
        var stat = new ListStat<Badge>("");
        var list = stat.Get<ObservableList<Badge>>();
        var badge = new Badge();
        list.Add(badge);
        // Adding the badge is itself a change, so the flag is reset to let the next check see the
        // rename alone.
        stat.IsDirty = false;

        badge.Name = "gold";
        Assert.True(stat.IsDirty);
        Assert.Contains("gold", stat.Text);

        // Removal must end the watching. The flag is reset afterwards so that only a badge still
        // being followed could set it again.
        list.Remove(badge);
        stat.IsDirty = false;
        badge.Name = "silver";
        Assert.False(stat.IsDirty);
    }

    [Fact]
    public void A_dictionary_stat_stores_its_keys_and_values_and_rebuilds_from_them()
    {
        var stat = new DictStat<string, int>("");
        var dict = stat.Get<ObservableDict<string, int>>();
        dict["red"] = 3;
        dict.Add("blue", 5);
        Assert.True(stat.IsDirty);
        // Keys and values are stored as two parallel arrays, paired by index: "blue" is second in
        // one and 5 second in the other.
        Assert.Equal("{\"_keys\":[\"red\",\"blue\"],\"_values\":[3,5]}", stat.Text);

        var again = new DictStat<string, int>(stat.Text).Get<ObservableDict<string, int>>();
        Assert.Equal(5, again["blue"]);
        Assert.Equal(2, again.Count);
    }

    [Fact]
    public void A_model_stat_follows_property_changes_and_can_be_replaced()
    {
        var stat = new ObjectStat<Badge>(new Badge { Name = "start" });
        Assert.Equal(typeof(IObservableModel), stat.GetStatType());
        var model = (Badge)stat.Get<IObservableModel>();
        model.Name = "next";
        Assert.True(stat.IsDirty);
        Assert.Equal("{\"Name\":\"next\"}", stat.Text);

        var other = new Badge { Name = "other" };
        // Without the explicit type argument the compiler would infer Set<Badge>, but the stat's
        // type is the interface.
        Assert.True(stat.Set<IObservableModel>(other));
        // Setting the same instance again is not a change.
        Assert.False(stat.Set<IObservableModel>(other));
        model.Name = "ignored";
        Assert.Equal("{\"Name\":\"other\"}", stat.Text);
    }

    [Fact]
    public void Reconstructing_from_text_that_is_not_the_model_keeps_the_stat()
    {
        var stat = new ListStat<int>("[4]");
        // Text that cannot be parsed leaves [4] in place, while valid text replaces the contents.
        // Neither call marks the stat dirty, which the last assertion checks for both.
        stat.Reconstruct("{not json");
        Assert.Equal([4], stat.Get<ObservableList<int>>());
        stat.Reconstruct("[5,6]");
        Assert.Equal([5, 6], stat.Get<ObservableList<int>>());
        Assert.False(stat.IsDirty);
    }

    [Fact]
    public void Temp_stats_read_write_and_give_ranges_without_storing()
    {
        var stats = new Dictionary<string, BaseStat> { ["Hits"] = new IntStat(0, 9, 2), ["On"] = new BoolStat(false) };
        TempStats.Initialize(stats);

        TempStats.Set("Hits", 12);
        Assert.Equal(9, TempStats.Get<int>("Hits"));
        // The range calls convert the int limits to the numeric type asked for, unlike
        // IntStat.Get, which refuses a long. A non-numeric type throws.
        Assert.Equal(0f, TempStats.GetMin<float>("Hits"));
        Assert.Equal(9L, TempStats.GetMax<long>("Hits"));
        Assert.True(TempStats.HasStat("On"));
        Assert.False(TempStats.HasStat("Off"));
        var ex = Assert.Throws<CustomStatException>(() => TempStats.GetMin<bool>("Hits"));
        Assert.Equal("Given Type: System.Boolean is NOT numerical", ex.Message);
        Assert.Throws<KeyNotFoundException>(() => TempStats.Get<int>("Missing"));
    }

    public sealed class Badge : IObservableModel
    {
        private string _name = "";

        public event Action? PropertyChanged;

        public string Name
        {
            get => _name;
            set
            {
                // The event follows the assignment, so a listener that reads Name sees the new
                // value. It is raised even when the value is the same.
                _name = value;
                PropertyChanged?.Invoke();
            }
        }
    }
}
