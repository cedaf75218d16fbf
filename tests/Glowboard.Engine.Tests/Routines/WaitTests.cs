/*
 * Checks when coroutines resume, what stops them, and how async code and posts from other threads
 * fit into the frame. Each test builds a TestHost, starts routines on a component and then steps
 * frames by hand, comparing a journal or a list of frame numbers with the expected order.
 * StartCoroutine runs a routine up to its first wait inside the call, so entries can appear before
 * any step. Frame numbers therefore depend on how many steps ran before the start.
 */
using System.Collections;
using Glowboard.Engine.Testing;
using Glowboard.Engine.Tests.Core;

namespace Glowboard.Engine.Tests.Routines;

public class WaitTests
{
    private sealed class Host : Behaviour { }

    /// <summary>Keeps waiting for the given number of polls.</summary>
    private sealed class PollCount(int polls) : CustomYieldInstruction
    {
        private int _left = polls;
        /// <summary>
        /// Each read counts down, so the number of reads matters. With 2, the first two polls keep
        /// waiting and the third lets go: yielded in frame 1, polled in frames 2, 3 and 4, resumed
        /// in 4.
        /// </summary>
        public override bool KeepWaiting => _left-- > 0;
    }

    /// <summary>
    /// Runs one step more than it has yields. Frames(2) started in frame 1 continues in frame 2 and
    /// ends in frame 3, and Frames(0) ends in its first step.
    /// </summary>
    private static IEnumerator Frames(int n)
    {
        for (var i = 0; i < n; i++) yield return null;
    }

    // Each case's routine yields the same wait twice; the table lists the frames in which it resumed.
    // The routine starts between frame 1 and frame 2; frames are 0.1 s long.
    public static TheoryData<string> Cases => new(Table.Keys);

    /// <summary>
    /// The test data holds only the names, and the test looks the rest up here. At time scale 0.5 a
    /// frame adds 0.05 scaled seconds, so 0.3 takes six frames: from frame 1 to 7, then to 13. Real
    /// seconds ignore the scale and take three frames. In the nested case the first Frames(2) ends
    /// in frame 3, where the outer routine goes on at once and starts the second, which ends in
    /// frame 5.
    /// </summary>
    private static readonly Dictionary<string, (Func<Host, object?> Wait, float TimeScale, int[] Resumes)> Table = new()
    {
        ["next frame"] = (_ => null, 1f, [2, 3]),
        ["0.3 scaled seconds"] = (_ => new WaitForSeconds(0.3f), 1f, [4, 7]),
        ["0 scaled seconds waits a frame"] = (_ => new WaitForSeconds(0f), 1f, [2, 3]),
        ["0.3 scaled seconds at time scale 0.5"] = (_ => new WaitForSeconds(0.3f), 0.5f, [7, 13]),
        ["scaled seconds at time scale 0 never end"] = (_ => new WaitForSeconds(0.1f), 0f, []),
        ["0.3 real seconds at time scale 0"] = (_ => new WaitForSecondsRealtime(0.3f), 0f, [4, 7]),
        ["until a condition, polled once per frame after Update"] = (_ => new WaitUntil(() => Time.FrameCount >= 5), 1f, [5, 6]),
        ["while a condition holds"] = (_ => new WaitWhile(() => Time.FrameCount < 5), 1f, [5, 6]),
        ["a custom wait that keeps waiting for two polls"] = (_ => new PollCount(2), 1f, [4, 7]),
        ["a nested routine: its first step runs at the yield, the outer resumes in the frame it ends"] = (_ => Frames(2), 1f, [3, 5]),
        ["a started routine yielded"] = (h => h.StartCoroutine(Frames(2)), 1f, [3, 5]),
        ["a routine that already ended waits a frame"] = (h => h.StartCoroutine(Frames(0)), 1f, [2, 3]),
    };

    private static IEnumerator Twice(Host host, Func<Host, object?> wait, List<int> resumes)
    {
        for (var i = 0; i < 2; i++)
        {
            // The wait is made anew on each pass, because a used one, such as a PollCount that has
            // run down, would not wait a second time.
            yield return wait(host);
            resumes.Add(Time.FrameCount);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ResumesInTheExpectedFrames(string name)
    {
        var (wait, scale, expected) = Table[name];
        using var host = new TestHost();
        var runner = new SceneObject("runner").AddComponent<Host>();
        Time.TimeScale = scale;
        host.Step(0.1);
        var resumes = new List<int>();
        runner.StartCoroutine(Twice(runner, wait, resumes));
        // Runs frames 2 to 15, which covers the latest expected resumption, in frame 13.
        host.Frames(14, 0.1);
        Assert.Equal(expected, resumes);
    }

    private static IEnumerator Phases(List<string> journal)
    {
        journal.Add("routine.first step");
        yield return null;
        journal.Add("routine.next frame");
        yield return new WaitForFixedUpdate();
        journal.Add("routine.fixed step");
        yield return new WaitForEndOfFrame();
        journal.Add("routine.end of frame");
    }

    [Fact]
    public void WaitsResumeAtTheirPointOfTheFrame()
    {
        using var host = new TestHost();
        var journal = Recorder.Journal = new List<string>();
        var a = new SceneObject("a").AddComponent<Recorder>();
        host.Step(0.02);
        // The journal is shared with the recorder through a static field. Clearing it drops what
        // the component logged in its first frame.
        journal.Clear();

        a.StartCoroutine(Phases(journal));
        journal.Add("-- frame 2");
        host.Step(0.02);
        journal.Add("-- frame 3");
        host.Step(0.02);

        // With 0.02 s frames there is one fixed step in each. The wait for a fixed step is yielded
        // after that of frame 2 has passed, so it resumes in frame 3, and the wait for the end of
        // the frame then ends within the same frame.
        Assert.Equal([
            "routine.first step",
            "-- frame 2", "a.FixedUpdate", "a.Update", "routine.next frame", "a.LateUpdate",
            "-- frame 3", "a.FixedUpdate", "routine.fixed step", "a.Update", "a.LateUpdate", "routine.end of frame",
        ], journal);
    }

    private static IEnumerator DeltaAfterFixedStep(List<float> seen)
    {
        yield return new WaitForFixedUpdate();
        seen.Add(Time.DeltaTime);
        yield return null;
        seen.Add(Time.DeltaTime);
    }

    [Fact]
    public void AFixedStepResumptionSeesTheFixedDelta_AFrameResumptionTheFrameDelta()
    {
        using var host = new TestHost();
        var runner = new SceneObject("runner").AddComponent<Host>();
        var seen = new List<float>();
        runner.StartCoroutine(DeltaAfterFixedStep(seen));
        host.Frames(2, 0.1);
        // Both values come from the same property: it gives the fixed step of 0.02 while a fixed
        // step runs, and the frame's 0.1 afterwards.
        Assert.Equal([0.02f, 0.1f], seen);
    }

    [Fact]
    public void DeactivatingStopsRoutinesForGood_DisablingTheComponentDoesNot()
    {
        using var host = new TestHost();
        var runner = new SceneObject("runner").AddComponent<Host>();
        var ticks = new List<int>();
        runner.StartCoroutine(TestRoutines.Forever(ticks));
        host.Step();
        runner.Enabled = false;
        host.Step();
        // One tick came at the start and one in each of the two steps, so the disabled component
        // did not hold the routine back.
        Assert.Equal([0, 1, 2], ticks);

        runner.SceneObject.SetActive(false);
        host.Step();
        runner.SceneObject.SetActive(true);
        runner.Enabled = true;
        host.Frames(2);
        // The object and component are on again for two frames, but the routine was ended by the
        // deactivation and not paused, so no tick is added.
        Assert.Equal([0, 1, 2], ticks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StartingOnAnInactiveObjectOrATemplateLogsAndRunsNothing(bool template)
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var runner = (template ? SceneObject.CreateTemplate("runner") : new SceneObject("runner")).AddComponent<Host>();
        if (!template) runner.SceneObject.SetActive(false);
        var ticks = new List<int>();
        // The call still returns a routine, one that is already done, so a caller can check or
        // yield it without a null test.
        var routine = runner.StartCoroutine(TestRoutines.Forever(ticks));
        host.Step();
        Assert.True(routine.IsDone);
        Assert.Empty(ticks);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'runner' is inactive"));
    }

    private static IEnumerator Outer(List<string> journal)
    {
        journal.Add("outer.start");
        yield return Inner(journal);
        journal.Add("outer.after inner");
    }

    private static IEnumerator Inner(List<string> journal)
    {
        journal.Add("inner.start");
        yield return new WaitForSeconds(1);
        journal.Add("inner.end");
    }

    [Fact]
    public void StoppingARoutineStopsTheRoutineItIsNestedInto_AndDestroyStopsAll()
    {
        using var host = new TestHost();
        var runner = new SceneObject("runner").AddComponent<Host>();
        var journal = new List<string>();
        var outer = runner.StartCoroutine(Outer(journal));
        // Both start lines are in the journal by now, since the nested routine also runs up to its
        // wait during StartCoroutine. The two seconds that follow would be enough for its
        // one-second wait to end if it were still alive.
        runner.StopCoroutine(outer);
        host.RunSeconds(2);
        Assert.Equal(["outer.start", "inner.start"], journal);

        journal.Clear();
        runner.StartCoroutine(Outer(journal));
        EngineObject.Destroy(runner.SceneObject);
        host.RunSeconds(2);
        Assert.Equal(["outer.start", "inner.start"], journal);
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    private static IEnumerator WaitFor(Coroutine child, string name, List<string> journal)
    {
        yield return child;
        journal.Add($"{name} resumed in frame {Time.FrameCount}");
    }

    [Fact]
    public void EveryRoutineWaitingOnOneRoutineResumesWhenItEnds_InTheOrderTheyStartedWaiting()
    {
        using var host = new TestHost();
        var runner = new SceneObject("runner").AddComponent<Host>();
        var journal = new List<string>();
        // Started in frame 0, before any step, so it goes on in frame 1 and ends in frame 2. The
        // three waiters must resume in that same frame and not one later.
        var child = runner.StartCoroutine(Frames(2));
        runner.StartCoroutine(WaitFor(child, "first", journal));
        runner.StartCoroutine(WaitFor(child, "second", journal));
        runner.StartCoroutine(WaitFor(child, "third", journal));
        host.Frames(4);
        Assert.Equal(["first resumed in frame 2", "second resumed in frame 2", "third resumed in frame 2"], journal);
    }

    /// <summary>
    /// The counter is an array because an iterator method cannot take a ref parameter.
    /// </summary>
    private static IEnumerator EndsAtOnce(int[] counter)
    {
        counter[0]++;
        yield break;
    }

    private static IEnumerator ManyNestedThatEndAtOnce(int count, int[] counter, List<int> done)
    {
        for (var i = 0; i < count; i++) yield return EndsAtOnce(counter);
        done.Add(Time.FrameCount);
    }

    [Fact]
    public void ALongRunOfNestedRoutinesThatEndAtOnceRunsWithinTheStep_WithoutExhaustingTheStack()
    {
        using var host = new TestHost();
        var runner = new SceneObject("runner").AddComponent<Host>();
        var counter = new int[1];
        var done = new List<int>();
        // Each nested routine that ends at once hands straight back to its caller; done by recursion this
        // overflows the stack (and kills the process) long before a hundred thousand.
        var routine = runner.StartCoroutine(ManyNestedThatEndAtOnce(100_000, counter, done));
        Assert.True(routine.IsDone);
        Assert.Equal(100_000, counter[0]);
        // The frame is still 0, as the host has not been stepped: all the nested routines ran
        // inside StartCoroutine.
        Assert.Equal([0], done);
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    private static IEnumerator StopsItself(Host host, List<string> journal)
    {
        journal.Add("step");
        // Switching the object off does not interrupt the method, which runs on to its next yield.
        // The nested routine handed over there is not started, so "inner.start" stays out of the
        // journal.
        host.SceneObject.SetActive(false);
        yield return Inner(journal);
        journal.Add("never");
    }

    [Fact]
    public void ARoutineThatSwitchesItsOwnObjectOffEndsAtOnce()
    {
        using var host = new TestHost();
        var runner = new SceneObject("runner").AddComponent<Host>();
        var journal = new List<string>();
        var routine = runner.StartCoroutine(StopsItself(runner, journal));
        host.RunSeconds(2);
        Assert.True(routine.IsDone);
        Assert.Equal(["step"], journal);
    }

    private static async Task AwaitInFrame(List<string> journal)
    {
        journal.Add("before await");
        await Task.Yield();
        journal.Add($"resumed in frame {Time.FrameCount}");
    }

    private sealed class Awaiter : Behaviour
    {
        /// <summary>
        /// Must be set before the first step, as the component's first Update already writes to it.
        /// </summary>
        public List<string> Journal = null!;
        protected internal override void Update()
        {
            // The task is not awaited, so Update returns at the first await and the rest runs
            // later in the frame. The frame check starts it only once.
            if (Time.FrameCount == 1) _ = AwaitInFrame(Journal);
        }
        protected internal override void LateUpdate() => Journal.Add($"LateUpdate {Time.FrameCount}");
    }

    [Fact]
    public void AwaitResumesInsideTheFrame_BeforeLateUpdate_AndPostsFromOtherThreadsRunInTheNextFrame()
    {
        using var host = new TestHost();
        var a = new SceneObject("a").AddComponent<Awaiter>();
        var journal = a.Journal = new List<string>();
        host.Step();
        Assert.Equal(["before await", "resumed in frame 1", "LateUpdate 1"], journal);

        var worker = new Thread(() => host.Engine.MainThread.Post(() => journal.Add($"posted, run in frame {Time.FrameCount}")));
        worker.Start();
        // Joining makes sure the post is queued before the next step. The text is built when the
        // posted action runs, so it shows the frame of the run and not of the post.
        worker.Join();
        host.Step();
        // Index 3 directly follows the three entries of frame 1, so the posted action also ran
        // before the LateUpdate of frame 2.
        Assert.Equal("posted, run in frame 2", journal[3]);
    }
}
