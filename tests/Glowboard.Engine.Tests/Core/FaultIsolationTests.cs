/*
 * Checks that an exception in one behaviour's hook or coroutine is logged and stops nothing else.
 * A failing and a healthy object share a host for three frames, and the journal, the tick list and
 * the captured log are then compared.
 */
using Glowboard.Engine.Testing;

namespace Glowboard.Engine.Tests.Core;

public class FaultIsolationTests
{
    private sealed class Thrower : Behaviour
    {
        public int LateUpdates;
        protected internal override void Update() => throw new InvalidOperationException("update broke");
        protected internal override void LateUpdate() => LateUpdates++;
    }

    private static System.Collections.IEnumerator BrokenRoutine()
    {
        // Yielding first moves the throw out of StartCoroutine and into a later frame's resume.
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    [Fact]
    public void AFailingHookOrRoutineIsLoggedWithItsStack_AndEveryoneElseGoesOn()
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var journal = Recorder.Journal = new List<string>();
        var thrower = new SceneObject("bad").AddComponent<Thrower>();
        new SceneObject("good").AddComponent<Recorder>();
        var ticks = new List<int>();
        thrower.StartCoroutine(BrokenRoutine());
        thrower.StartCoroutine(TestRoutines.Forever(ticks));

        host.Frames(3);

        Assert.Equal(3, journal.Count(e => e == "good.Update"));
        Assert.Equal(3, thrower.LateUpdates);
        // Three frames give four ticks, because StartCoroutine runs the first step at once, at
        // frame count 0.
        Assert.Equal([0, 1, 2, 3], ticks);
        var updateFailures = log.Entries.Where(e => e.Message.Contains("update broke")).ToList();
        // One entry per frame: a behaviour that throws stays enabled and is called again.
        Assert.Equal(3, updateFailures.Count);
        Assert.All(updateFailures, e =>
        {
            Assert.Equal(LogLevel.Exception, e.Level);
            Assert.Contains("Thrower(bad) Update", e.Message);
            Assert.Contains(nameof(Thrower), e.StackTrace);
        });
        // Just one entry, since a routine that threw is not resumed.
        var routineFailure = Assert.Single(log.Entries, e => e.Message.Contains("routine broke"));
        Assert.Contains(nameof(BrokenRoutine), routineFailure.StackTrace);
    }
}
