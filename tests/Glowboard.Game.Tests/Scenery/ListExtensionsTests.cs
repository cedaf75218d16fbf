/*
 * Checks the list helpers for slicing, searching by reference, random picking and shuffling. The
 * tests that draw random numbers seed Rand first, so each run repeats the same draws.
 */
using Game.Scripts.Helpers;
using Glowboard.Engine;

namespace Glowboard.Game.Tests.Scenery;

public sealed class ListExtensionsTests
{
    /// <summary>
    /// The end is exclusive: 1 to 3 takes indexes 1 and 2, "bc", and equal numbers give nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 3, "bc")]
    [InlineData(0, 5, "abcde")]
    [InlineData(2, 2, "")]
    [InlineData(4, 5, "e")]
    public void Subset_takes_its_second_number_as_an_end_index(int start, int end, string expected)
    {
        List<string> list = ["a", "b", "c", "d", "e"];
        Assert.Equal(expected, string.Concat(list.Subset(start, end)));
    }

    [Fact]
    public void IndexOf_finds_the_very_object_not_an_equal_one()
    {
        // Built at run time because equal literals would be one interned object.
        var first = new string('x', 2);
        var equal = new string('x', 2);
        List<string> list = ["a", first, equal];
        // Called in static form, since list.IndexOf would bind to the List method, which compares
        // by equality.
        Assert.Equal(1, ListExtensions.IndexOf(list, first));
        Assert.Equal(2, ListExtensions.IndexOf(list, equal));
        Assert.Equal(-1, ListExtensions.IndexOf(list, new string('x', 2)));
        Assert.Equal(-1, ListExtensions.IndexOf(list, null));
    }

    [Fact]
    public void GetRandomElement_with_a_predicate_that_accepts_nothing_asks_100_times_then_returns_a_random_element()
    {
        Rand.Seed(7);
        List<int> list = [1, 2, 3, 4];
        var asked = 0;
        var picked = list.GetRandomElement(_ => { asked++; return false; });
        Assert.Equal(100, asked);
        Assert.Contains(picked, list);

        Assert.Equal(3, list.GetRandomElement(x => x == 3));
        // The range is also end-exclusive: indexes 1 and 2 hold 2 and 3. A null predicate filters
        // nothing.
        var ranged = Enumerable.Range(0, 200).Select(_ => list.GetRandomElement(1, 3, null)).Distinct().Order().ToList();
        Assert.Equal([2, 3], ranged);
        Assert.Contains("no element", Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().GetRandomElement()).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.GetRandomElement(2, 2, null));
    }

    [Fact]
    public void Shuffle_keeps_every_element_and_reaches_every_order()
    {
        Rand.Seed(11);
        var orders = new HashSet<string>();
        for (var i = 0; i < 300; i++)
        {
            List<char> list = ['a', 'b', 'c'];
            list.Shuffle();
            Assert.Equal("abc", string.Concat(list.Order()));
            orders.Add(string.Concat(list));
        }
        // Three elements have 3! = 6 orders, and 300 shuffles leave practically no chance of
        // missing one.
        Assert.Equal(6, orders.Count);
    }
}
