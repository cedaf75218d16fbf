using System.Collections;
using Glowboard.Engine;
using Glowboard.Engine.Testing;
using ZantoGM;

namespace Glowboard.Gm.Tests;

public class WaitUntilWithTimeoutTests
{
    private sealed class Runner : Behaviour { }

    private static IEnumerator Wait(float timeout, Func<bool> predicate, Action done)
    {
        yield return new WaitUntilWithTimeout(timeout, predicate);
        done();
    }

    [Fact]
    public void The_wait_ends_when_the_predicate_holds_or_when_the_scaled_time_is_up()
    {
        using var host = new TestHost();
        var runner = new SceneObject("runner").AddComponent<Runner>();
        var condition = false;
        var byCondition = false;
        var byTimeout = false;
        runner.StartCoroutine(Wait(5, () => condition, () => byCondition = true));
        runner.StartCoroutine(Wait(5, () => false, () => byTimeout = true));

        host.RunSeconds(1);
        condition = true;
        host.Step(0.1);
        Assert.True(byCondition);

        // The timed wait has now seen 1 + 0.1 + 3 = 4.1 of its 5 seconds.
        host.RunSeconds(3.0, 0.1);
        Assert.False(byTimeout);
        host.Time.TimeScale = 0.5f;
        // At half speed 1.6 seconds add 0.8, making 4.9; the next 0.4 add 0.2 and pass 5. Counting
        // real time would have ended the wait in this run.
        host.RunSeconds(1.6, 0.1);
        Assert.False(byTimeout, "half-speed time counts half");
        host.RunSeconds(0.4, 0.1);
        Assert.True(byTimeout);
    }
}
