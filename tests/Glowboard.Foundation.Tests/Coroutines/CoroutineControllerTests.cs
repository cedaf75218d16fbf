/*
 * Checks how CoroutineController starts, refuses, overrides, stops and reports routines tracked by
 * key, and how its DoAfter methods delay actions. Most tests call Setup for a scene at frame 1 and
 * a Recorder, start routines, advance frames by hand and compare the journal, whose entries carry
 * the frame number. The log lines the scene collected show which errors were reported. The
 * controller's events and log level are static, so tests have to detach the recorder and restore
 * the level before they end.
 */
using System.Collections;
using System.Text;
using Glowboard.Engine;
using ZantoCoroutine;
using ZantoLog;

namespace Glowboard.Foundation.Tests.Coroutines;

/// <summary>A hand-written routine that belongs to no class.</summary>
internal sealed class TopLevelRoutine : IEnumerator
{
    public object? Current => null;
    public bool MoveNext() => false;
    public void Reset() { }
}

public class CoroutineControllerTests
{
    /// <summary>
    /// The refusal message as a format whose only argument is the key; tests fill it in and compare
    /// the whole text.
    /// </summary>
    private static readonly CompositeFormat Already = CompositeFormat.Parse("[CoroutineController] : Coroutine ALREADY exists! Key: {0}\nHint: You can override it or if you want multiple instances then give this coroutine a key!");

    /// <summary>
    /// Writes its line before it yields, so the routine ends only on the resume after the third
    /// step. Started at frame 1 without a wait, it steps at frames 2, 3 and 4 and ends at 5.
    /// </summary>
    private static IEnumerator Steps(List<string> journal, string name, float wait = 0)
    {
        for (var i = 1; i <= 3; i++)
        {
            journal.Add($"{name} step {i} @{Time.FrameCount}");
            if (wait > 0) yield return new WaitForSeconds(wait);
            else yield return null;
        }
    }

    private static IEnumerator Other()
    {
        yield return null;
    }

    /// <summary>
    /// The first yield puts the throw on the second resume, when the routine is already registered
    /// and running.
    /// </summary>
    private static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("broken routine");
    }

    /// <summary>
    /// Puts the controller's events and the onFinished callbacks into one journal, so a test can
    /// check their order against each other. It subscribes on construction and, as the events are
    /// static, would keep receiving those of later routines until Detach is called.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Journal = new();

        public Recorder()
        {
            CoroutineController.CoroutineStarted += OnStarted;
            CoroutineController.CoroutineFinished += OnFinished;
        }

        private void OnStarted(ZanCoroutine h) => Journal.Add($"started {h.Key} @{Time.FrameCount}");
        private void OnFinished(ZanCoroutine h, bool stopped) => Journal.Add($"finished {h.Key} stopped={stopped} @{Time.FrameCount}");

        /// <summary>
        /// Returns a callback for onFinished that writes under the given name, which tells apart
        /// two routines that share a key.
        /// </summary>
        public Action<bool> Callback(string name) => stopped => Journal.Add($"{name} onFinished({stopped}) @{Time.FrameCount}");

        public void Detach()
        {
            CoroutineController.CoroutineStarted -= OnStarted;
            CoroutineController.CoroutineFinished -= OnFinished;
        }
    }

    private static (FoundationScene Scene, Recorder Rec) Setup()
    {
        var scene = new FoundationScene();
        // This frame passes before the recorder exists, so whatever a test starts right after
        // Setup is journalled at frame 1.
        scene.Host.Step();
        return (scene, new Recorder());
    }

    [Fact]
    public void DefaultKeyIsTheDeclaringClassAndTheRoutineName()
    {
        IEnumerator Local() { yield break; }
        var captured = 2;
        // Yielding the captured variable is what makes this local function differ from Local,
        // which captures nothing.
        IEnumerator Capturing() { yield return captured; }

        Assert.Equal("CoroutineControllerTestsOther", CoroutineController.GenerateKey(Other()));
        Assert.Equal("CoroutineControllerTestsSteps", CoroutineController.GenerateKey(Steps([], "x")));
        // Two separate enumerators give the same key. Other tests rely on this when they pass a
        // fresh instance to query or stop a running routine.
        Assert.Equal(CoroutineController.GenerateKey(Other()), CoroutineController.GenerateKey(Other()));
        Assert.Equal("CoroutineControllerTestsLocal", CoroutineController.GenerateKey(Local()));
        // Captured locals move the routine into a compiler-made closure class; the key still names the writing class.
        Assert.Equal("CoroutineControllerTestsCapturing", CoroutineController.GenerateKey(Capturing()));
        Assert.Equal("", CoroutineController.GenerateKey(null));
        // A routine class that is not nested has no declaring class to name, so it gets the same
        // empty key as null.
        Assert.Equal("", CoroutineController.GenerateKey(new TopLevelRoutine()));
    }

    [Fact]
    public void ATrackedRoutineRunsFromTheNextFrame_AndReportsItsNaturalEndInOrder()
    {
        var (scene, rec) = Setup();
        // A variable made by deconstruction cannot be declared with using, so this second one
        // disposes the scene when the test ends.
        using var _ = scene;
        CoroutineController.StartCoroutine(Steps(rec.Journal, "a"), "k", onFinished: rec.Callback("a"));
        Assert.True(CoroutineController.IsCoroutineRunning("k"));
        Assert.Equal(["k"], CoroutineWorker.Instance.ActiveCoroutines);
        scene.Host.Frames(5);
        rec.Detach();

        // The onFinished callback comes before the CoroutineFinished event when a routine ends by
        // itself, both in the frame after its last step.
        Assert.Equal([
            "started k @1",
            "a step 1 @2", "a step 2 @3", "a step 3 @4",
            "a onFinished(False) @5", "finished k stopped=False @5",
        ], rec.Journal);
        Assert.False(CoroutineController.IsCoroutineRunning("k"));
        Assert.Empty(CoroutineWorker.Instance.ActiveCoroutines);
        Assert.Empty(scene.Lines);
    }

    [Fact]
    public void ASecondKeylessStartOfTheSameRoutineIsRefused_TheFirstGoesOn()
    {
        var (scene, rec) = Setup();
        using var _ = scene;
        CoroutineController.StartCoroutine(Steps(rec.Journal, "first"), onFinished: rec.Callback("first"));
        CoroutineController.StartCoroutine(Steps(rec.Journal, "second"), onFinished: rec.Callback("second"));
        scene.Host.Frames(5);
        rec.Detach();

        var error = Assert.Single(scene.Lines);
        Assert.Equal((LogLevel.Error, string.Format(null, Already, "CoroutineControllerTestsSteps")), (error.Level, error.Message));
        // The prefix matches both the steps and the callback of the second routine, so a refused
        // start must not call onFinished either.
        Assert.DoesNotContain(rec.Journal, e => e.StartsWith("second", StringComparison.Ordinal));
        Assert.Contains("first onFinished(False) @5", rec.Journal);
    }

    [Fact]
    public void OverrideStopsTheFirst_WhoseCallbackArrivesWhenItsWaitEnds_AndWritesNothingAtWarning()
    {
        var (scene, rec) = Setup();
        using var _ = scene;
        CoroutineController.StartCoroutine(Steps(rec.Journal, "first", wait: 1f), onFinished: rec.Callback("first"));
        scene.Host.Frames(2); // first step at frame 2 waits 1 s (60 frames)
        // The override happens at frame 3 and raises the finished event for the first routine at
        // once. Its own callback comes only when its wait, begun at frame 2, runs out at 2 + 60 =
        // 62.
        CoroutineController.StartCoroutine(Steps(rec.Journal, "second"), overrideIfExists: true, onFinished: rec.Callback("second"));
        Assert.False(CoroutineController.IsCoroutineRunning(Other()));
        Assert.True(CoroutineController.IsCoroutineRunning(Steps([], "fresh instance")));
        // From frame 3 this reaches frame 73, past the late callback at 62.
        scene.Host.Frames(70);
        rec.Detach();

        Assert.Equal([
            "started CoroutineControllerTestsSteps @1",
            "first step 1 @2",
            "finished CoroutineControllerTestsSteps stopped=True @3",
            "started CoroutineControllerTestsSteps @3",
            "second step 1 @4", "second step 2 @5", "second step 3 @6",
            "second onFinished(False) @7", "finished CoroutineControllerTestsSteps stopped=False @7",
            "first onFinished(True) @62",
        ], rec.Journal);
        Assert.Empty(scene.Lines);
    }

    [Fact]
    public void TheSameRoutineUnderTwoKeysRunsTwice()
    {
        var (scene, rec) = Setup();
        using var _ = scene;
        CoroutineController.StartCoroutine(Steps(rec.Journal, "x"), "one");
        // The extension form with a key does the same as the call above, so both routines run side
        // by side although their default keys are equal.
        Steps(rec.Journal, "y").StartCoroutine("two");
        scene.Host.Frames(5);
        rec.Detach();
        Assert.Equal(3, rec.Journal.Count(e => e.StartsWith("x step", StringComparison.Ordinal)));
        Assert.Equal(3, rec.Journal.Count(e => e.StartsWith("y step", StringComparison.Ordinal)));
    }

    [Fact]
    public void StoppingDuringALongWait_FreesTheKeyAtOnce_CallbackWhenTheWaitEnds_NoFurtherStep()
    {
        var (scene, rec) = Setup();
        using var _ = scene;
        CoroutineController.StartCoroutine(Steps(rec.Journal, "a", wait: 10f), onFinished: rec.Callback("a"));
        scene.Host.Frames(2);
        // A fresh instance of the same routine names it.
        Steps([], "fresh").StopCoroutine();
        Assert.False(CoroutineController.IsCoroutineRunning(Steps([], "fresh")));
        Assert.Equal("finished CoroutineControllerTestsSteps stopped=True @3", rec.Journal[^1]);
        // The key can be used again at once.
        CoroutineController.StartCoroutine(Other(), "CoroutineControllerTestsSteps");
        // The stopped routine began its 10 second wait at frame 2, so its callback is due at 2 +
        // 600 = 602. The run goes on to about frame 633 to include it.
        scene.Host.RunSeconds(10.5);
        rec.Detach();

        Assert.Equal(["a step 1 @2"], rec.Journal.Where(e => e.StartsWith("a step", StringComparison.Ordinal)));
        Assert.Contains("a onFinished(True) @602", rec.Journal);
        Assert.Empty(scene.Lines);
    }

    [Fact]
    public void StoppingWhatIsNotThereLogsAnError_ExceptForAnAbsentRoutine()
    {
        using var scene = new FoundationScene();
        CoroutineController.StopCoroutine("nope");
        CoroutineController.StopCoroutine((IEnumerator?)null);
        // The key passed here is the one looked up and logged, not the default key of the routine
        // it is called on.
        Other().StopCoroutine("nope either");
        Assert.Equal(["[CoroutineController] : Coroutine does NOT exist! Key: nope", "[CoroutineController] : Coroutine does NOT exist! Key: nope either"], scene.Messages);
    }

    [Fact]
    public void AnAbsentRoutineRegistersUnderTheEmptyKeyAndEndsNextFrame()
    {
        var (scene, rec) = Setup();
        using var _ = scene;
        // With neither a routine nor a key, the entry is registered under the empty string, which
        // is why the journal lines below have two spaces in a row.
        CoroutineController.StartCoroutine(null, onFinished: rec.Callback("none"));
        Assert.True(CoroutineController.IsCoroutineRunning(""));
        scene.Host.Step();
        rec.Detach();
        Assert.Equal(["started  @1", "none onFinished(False) @2", "finished  stopped=False @2"], rec.Journal);
    }

    [Fact]
    public void AKeyedDelayedActionFiresOneFrameLaterThanAKeylessOne()
    {
        var (scene, rec) = Setup();
        using var _ = scene;
        var fired = new List<string>();
        // Both actions are requested at frame 1. The keyless one is due at 1 + 6 = 7; a tracked
        // routine takes its first step a frame later, so the keyed one is due at 2 + 6 = 8.
        CoroutineController.DoAfterGivenTime(0.1f, () => fired.Add($"keyless @{Time.FrameCount}"));
        CoroutineController.DoAfterGivenTime(0.1f, () => fired.Add($"keyed @{Time.FrameCount}"), "timer");
        // 6 frames of 1/60 s make 0.1 s.
        scene.Host.Frames(8);
        rec.Detach();
        Assert.Equal(["keyless @7", "keyed @8"], fired);
        Assert.False(CoroutineController.IsCoroutineRunning("timer"));
    }

    [Fact]
    public void AKeyedDelayedActionCanBeStoppedOrRefused_KeylessOnesRunRegardless()
    {
        var (scene, rec) = Setup();
        using var _ = scene;
        rec.Detach();
        var fired = new List<string>();
        CoroutineController.DoAfterGivenTime(1f, () => fired.Add("stopped"), "a");
        CoroutineController.DoAfterGivenTime(1f, () => fired.Add("first b"), "b");
        ((Action)(() => fired.Add("second b"))).DoAfterGivenTime(0.5f, "b");
        CoroutineController.DoAfterGivenTime(1f, () => fired.Add("keyless"));
        scene.Host.Step();
        CoroutineController.StopCoroutine("a");
        scene.Host.RunSeconds(2);

        // Both delays are one second, but the keyless action comes first because a keyed one fires
        // a frame later.
        Assert.Equal(["keyless", "first b"], fired);
        Assert.Equal([string.Format(null, Already, "b")], scene.Messages);
    }

    [Fact]
    public void DelayedActionsCountRealTimeUnlessAskedForGameTime()
    {
        var (scene, rec) = Setup();
        using var _ = scene;
        rec.Detach();
        var fired = new List<string>();
        // With the time scale at zero, game time stands still while real time goes on, so only the
        // action that ignores the scale can finish its wait. The fixed step action still fires.
        Time.TimeScale = 0;
        CoroutineController.DoAfterGivenTime(0.1f, () => fired.Add("real"));
        CoroutineController.DoAfterGivenTime(0.1f, () => fired.Add("game"), ignoreTimeScale: false);
        CoroutineController.DoAfterFixedStep(() => fired.Add($"fixed step @{Time.FrameCount}"));
        scene.Host.RunSeconds(1);
        Assert.Equal(["fixed step @3", "real"], fired);
        Time.TimeScale = 1;
        // The game time wait made no progress during the stopped second, so it needs its full 0.1
        // seconds now that the scale is 1 again.
        scene.Host.RunSeconds(0.2);
        Assert.Equal("game", fired[^1]);
    }

    [Fact]
    public void DoAfterConditionPollsOncePerFrame_KeyedOrNot()
    {
        var (scene, rec) = Setup();
        using var _ = scene;
        var flag = false;
        var fired = new List<string>();
        CoroutineController.DoAfterCondition(() => flag, () => fired.Add($"keyless @{Time.FrameCount}"));
        CoroutineController.DoAfterCondition(() => flag, () => fired.Add($"keyed @{Time.FrameCount}"), "cond");
        scene.Host.Frames(3);
        // The flag changes after frame 4, so both polls see it at frame 5. Unlike a timed action,
        // the keyed one fires in the same frame as the keyless one.
        flag = true;
        scene.Host.Frames(2);
        rec.Detach();
        Assert.Equal(["keyless @5", "keyed @5"], fired);
        Assert.Contains("finished cond stopped=False @5", rec.Journal);
    }

    [Fact]
    public void AThrowingRoutineIsLoggedWithItsStack_ItsKeyIsFreed()
    {
        var (scene, rec) = Setup();
        using var _ = scene;
        CoroutineController.StartCoroutine(Throws(), onFinished: rec.Callback("t"));
        scene.Host.Frames(3);
        rec.Detach();
        var line = Assert.Single(scene.Lines);
        Assert.Equal(LogLevel.Exception, line.Level);
        Assert.Contains("broken routine", line.Message);
        Assert.Contains(nameof(Throws), line.StackTrace);
        // A failure is reported as stopped=False, just like a natural end. The callback alone
        // cannot tell them apart; the logged exception does.
        Assert.Contains("t onFinished(False) @3", rec.Journal);
        Assert.False(CoroutineController.IsCoroutineRunning(Throws()));
    }

    [Fact]
    public void WithTheLoggerAtDebug_StartAndStopAreLogged()
    {
        var (scene, rec) = Setup();
        using var _ = scene;
        rec.Detach();
        CoroutineController.Log.DebugLevel = DebugLevels.Debug;
        try
        {
            CoroutineController.StartCoroutine(Other(), "k");
            CoroutineController.StartCoroutine(Other(), "k", overrideIfExists: true);
        }
        finally
        {
            // The log level is static, so it is restored even if a start throws. Left at debug, it
            // would add lines to later tests that expect an empty log.
            CoroutineController.Log.DebugLevel = DebugLevels.Warning;
        }
        // The override is announced first, then the old routine is stopped, and only then is the
        // new one started under the same key.
        Assert.Equal([
            "[DEBUG] [CoroutineController] : Coroutine will be started. Key: k",
            "[CoroutineController] : Coroutine already exists! It will be OVERRIDEN! Key: k",
            "[DEBUG] [CoroutineController] : Coroutine is STOPPED! Key: k",
            "[DEBUG] [CoroutineController] : Coroutine will be started. Key: k",
        ], scene.Messages);
    }

    /// <summary>
    /// An empty behaviour whose only use is to show that unloading the scene destroyed the objects
    /// in it.
    /// </summary>
    private sealed class Starter : Behaviour { }

    [Fact]
    public void TheWorkerIsMadeOnFirstUse_SurvivesSceneLoads_AndIsRemadeWhenDestroyed()
    {
        var (scene, rec) = Setup();
        using var _ = scene;
        rec.Detach();
        var starter = new SceneObject("level").AddComponent<Starter>();
        var fired = 0;
        // Started before the unload and due after it, so it fires only if the worker that runs it
        // survives.
        CoroutineController.DoAfterGivenTime(0.5f, () => fired++);
        var worker = CoroutineWorker.Instance;
        Assert.Equal("_CoroutineWorker", worker.SceneObject.Name);

        scene.Host.World.UnloadScene();
        scene.Host.RunSeconds(1);
        Assert.True(starter.IsDestroyed);
        Assert.False(worker.IsDestroyed);
        Assert.Equal(1, fired);
        Assert.Same(worker, CoroutineWorker.Instance);

        var journal = new List<string>();
        CoroutineController.StartCoroutine(Steps(journal, "orphan", wait: 5), "orphan");
        EngineObject.Destroy(worker.SceneObject);
        scene.Host.Step();
        // The routine died with its worker, so its key is free again before anything makes a new worker.
        Assert.False(CoroutineController.IsCoroutineRunning("orphan"));
        // No override is requested, so a key left over from the dead routine would make this start
        // be refused and write an error, which the final check on the log would catch.
        CoroutineController.StartCoroutine(Steps(journal, "again"), "orphan");
        Assert.NotSame(worker, CoroutineWorker.Instance);
        scene.Host.Frames(5);
        Assert.Equal(3, journal.Count(e => e.StartsWith("again step", StringComparison.Ordinal)));
        Assert.Empty(scene.Lines);
    }
}
