/*
 * Checks that StartOrderKeyCollection lists keys in the order they were added, allows duplicates
 * and removes the earliest match.
 */
using ZantoCoroutine;

namespace Glowboard.Foundation.Tests.Coroutines;

public class StartOrderKeyCollectionTests
{
    [Fact]
    public void KeepsStartOrder_RemovesTheFirstEqualKey()
    {
        var keys = new StartOrderKeyCollection();
        foreach (var k in new[] { "a", "b", "a", "c", "a" }) keys.Add(k);
        Assert.True(keys.Remove("a"));
        Assert.Equal(["b", "a", "c", "a"], keys);
        // This leaves b, c, a; the key added next goes to the end rather than back to a freed
        // place.
        Assert.True(keys.Remove("a"));
        keys.Add("a");
        Assert.Equal(["b", "c", "a", "a"], keys);
        Assert.True(keys.Remove("a"));
        Assert.True(keys.Remove("a"));
        // Both remaining copies are gone by now, so Remove returns false and leaves the others as
        // they are.
        Assert.False(keys.Remove("a"));
        Assert.Equal(["b", "c"], keys);
    }
}
