/*
 * Checks that SafeEvent.Raise calls subscribers in order, logs one that throws and goes on to the
 * next.
 */
namespace Glowboard.Engine.Tests.Core;

public class SafeEventTests
{
    private event Action<int, string, bool>? Happened;

    [Fact]
    public void Every_subscriber_runs_in_order_past_a_throwing_one_and_one_may_unsubscribe_itself_meanwhile()
    {
        using var logs = new Glowboard.TestSupport.LogCapture();
        var heard = new List<string>();
        // Delegates are immutable, so removing itself leaves the list being raised intact: the
        // first raise still reaches the later subscribers, and only the second goes without this
        // one.
        void Once(int n, string s, bool b)
        {
            Happened -= Once;
            heard.Add("once " + n);
        }
        Happened += Once;
        Happened += (_, _, _) => throw new InvalidOperationException("subscriber fault");
        Happened += (n, s, b) => heard.Add($"{n} {s} {b}");

        SafeEvent.Raise(Happened, 1, "a", true, "Test.Happened");
        SafeEvent.Raise(Happened, 2, "b", false, "Test.Happened");

        Assert.Equal(["once 1", "1 a True", "2 b False"], heard);
        var faults = logs.At(LogLevel.Exception);
        Assert.Equal(2, faults.Count);
        Assert.All(faults, f => Assert.StartsWith("Test.Happened subscriber ", f.Message, StringComparison.Ordinal));
        Assert.All(faults, f => Assert.NotNull(f.StackTrace));
    }
}
