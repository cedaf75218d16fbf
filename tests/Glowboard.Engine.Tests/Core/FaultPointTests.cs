/*
 * Makes one behaviour throw at a chosen point of the frame and checks that the engine logs it and
 * keeps running everything else. Each entry of Points is one test case: it goes into
 * Faulty.FailIn, and the matching FailAt call throws. Four frames with a pause and a destruction
 * in them bring the object past the listed points, while a healthy Recorder beside it counts its
 * own hooks.
 */
using Glowboard.Engine.Testing;

namespace Glowboard.Engine.Tests.Core;

public class FaultPointTests
{
    private const double Frame = 0.02;

    /// <summary>Throws at the one point of the frame it is told to; everything else it does quietly.</summary>
    private sealed class Faulty : Behaviour
    {
        /// <summary>
        /// Static because Awake and OnEnable run inside AddComponent, before a test could set a
        /// field on the new instance.
        /// </summary>
        public static string FailIn = "";

        private static void FailAt(string point)
        {
            if (FailIn == point) throw new InvalidOperationException($"boom in {point}");
        }

        protected internal override void Awake() => FailAt("Awake");
        protected internal override void OnEnable() => FailAt("OnEnable");
        protected internal override void Start()
        {
            // Comes first, so a failing Start launches no routines; the routine and continuation
            // cases depend on this call passing.
            FailAt("Start");
            StartCoroutine(Routine());
            StartCoroutine(Waiting());
            GameEngine.Current.MainThread.Post(() => FailAt("main-thread continuation"));
        }
        protected internal override void FixedUpdate() => FailAt("FixedUpdate");
        protected internal override void Update() => FailAt("Update");
        protected internal override void LateUpdate() => FailAt("LateUpdate");
        protected internal override void OnApplicationPause(bool paused) => FailAt("OnApplicationPause");
        protected internal override void OnDisable() => FailAt("OnDisable");
        protected internal override void OnDestroy() => FailAt("OnDestroy");

        /// <summary>
        /// Each yield moves the rest to another place where the engine resumes routines, so one
        /// routine covers three points.
        /// </summary>
        private static System.Collections.IEnumerator Routine()
        {
            yield return null;
            FailAt("routine step");
            yield return new WaitForFixedUpdate();
            FailAt("fixed-step routine");
            yield return new WaitForEndOfFrame();
            FailAt("end-of-frame routine");
        }

        private static System.Collections.IEnumerator Waiting()
        {
            // The condition stays false, so the engine keeps asking it, and the throw comes from
            // inside the engine's own check.
            yield return new WaitUntil(() => { FailAt("wait condition"); return false; });
        }
    }

    /// <summary>
    /// These strings must match the FailAt arguments exactly. With a misspelt one nothing would
    /// throw, and the test would fail for want of a log entry.
    /// </summary>
    public static TheoryData<string> Points => new()
    {
        "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate", "OnApplicationPause", "OnDisable", "OnDestroy",
        "routine step", "fixed-step routine", "end-of-frame routine", "wait condition", "main-thread continuation",
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void AFailureAtAnyPointOfTheFrameIsLoggedWithItsStack_AndTheFrameGoesOnForEveryoneElse(string point)
    {
        using var host = new TestHost();
        using var log = new LogCapture();
        var journal = Recorder.Journal = new List<string>();
        // Set before the object is made, so that a failure in Awake or OnEnable is caught too.
        Faulty.FailIn = point;
        try
        {
            new SceneObject("good").AddComponent<Recorder>();
            var bad = new SceneObject("bad").AddComponent<Faulty>();
            // Queues the pause for the first step; without it OnApplicationPause would not be
            // called.
            host.Engine.PostAppEvent(AppEventKind.Pause, true);
            host.Step(Frame);
            host.Step(Frame);
            // The third step then ends with OnDisable and OnDestroy, and the fourth shows that
            // frames go on after a failure there.
            EngineObject.Destroy(bad.SceneObject);
            host.Step(Frame);
            host.Step(Frame);
        }
        finally
        {
            // The field is static, so a value left behind would make the next Faulty throw as
            // well.
            Faulty.FailIn = "";
        }

        Assert.Equal(4, journal.Count(e => e == "good.Update"));
        Assert.Equal(4, journal.Count(e => e == "good.LateUpdate"));
        Assert.Equal(4, journal.Count(e => e == "good.FixedUpdate"));
        var failures = log.Entries.Where(e => e.Message.Contains($"boom in {point}")).ToList();
        // Not a fixed count, because points such as Update fail again in later frames while others
        // come only once.
        Assert.NotEmpty(failures);
        Assert.All(failures, f =>
        {
            Assert.Equal(LogLevel.Exception, f.Level);
            Assert.Contains(nameof(Faulty), f.StackTrace);
        });
    }
}
