using Glowboard.Engine;
using Glowboard.Engine.Testing;

namespace Engine.Tests.Core;

public class InstantiateTests
{
    private sealed class Holder : Behaviour
    {
        public Transform? Inside;
        public SceneObject? InsideObject;
        public Holder? Self;
        public Transform? Outside;
        public List<Transform> List = new();
        public Transform[] Array = [];
        public List<int> Numbers = new();
        public readonly Dictionary<string, Transform> ByName = new(StringComparer.OrdinalIgnoreCase);
        public readonly HashSet<SceneObject> Seen = new();
        public int Number;
        public string? SeenInAwake;
        public Coroutine? Running;
        public event Action? Changed;

        public bool HasSubscribers => Changed is not null;

        protected internal override void Awake() => SeenInAwake = Inside?.Parent == Transform ? "own child" : "foreign";
    }

    private static (SceneObject Template, Holder Holder, SceneObject Child, Transform Outside) Build()
    {
        var outside = new SceneObject("outside").Transform;
        var template = SceneObject.CreateTemplate("t");
        var child = new SceneObject("c", template.Transform);
        var h = template.AddComponent<Holder>();
        h.Inside = child.Transform;
        h.InsideObject = child;
        h.Self = h;
        h.Outside = outside;
        h.List.AddRange([child.Transform, outside]);
        h.Array = [template.Transform, outside];
        h.Numbers.Add(1);
        h.ByName["Child"] = child.Transform;
        h.ByName["outside"] = outside;
        h.Seen.UnionWith([child, outside.SceneObject]);
        h.Number = 7;
        h.Changed += () => { };
        return (template, h, child, outside);
    }

    [Fact]
    public void ReferencesIntoTheTemplatePointToTheCopies_OthersStay_EventsAreCleared()
    {
        using var host = new TestHost();
        var (template, original, child, outside) = Build();

        var copy = EngineObject.Instantiate(original);
        var copyChild = copy.Transform.GetChild(0);

        Assert.NotSame(original, copy);
        Assert.Same(copy.SceneObject.Transform, copyChild.Parent);
        Assert.Equal("own child", copy.SeenInAwake);
        Assert.Same(copyChild, copy.Inside);
        Assert.Same(copyChild.SceneObject, copy.InsideObject);
        Assert.Same(copy, copy.Self);
        Assert.Same(outside, copy.Outside);
        Assert.Equal([copyChild, outside], copy.List);
        Assert.Equal([copy.Transform, outside], copy.Array);
        Assert.Equal(7, copy.Number);
        Assert.False(copy.HasSubscribers);

        Assert.Same(copyChild, copy.ByName["child"]);
        Assert.Same(outside, copy.ByName["OUTSIDE"]);
        Assert.Equal(new HashSet<SceneObject> { copyChild.SceneObject, outside.SceneObject }, copy.Seen);

        // The copy owns its collections, readonly ones too: changing them leaves the template alone.
        copy.Numbers.Add(2);
        copy.Array[1] = copy.Transform;
        copy.ByName.Clear();
        copy.Seen.Clear();
        Assert.Equal([1], original.Numbers);
        Assert.Same(outside, original.Array[1]);
        Assert.Equal(2, original.ByName.Count);
        Assert.Equal(2, original.Seen.Count);
        Assert.Same(child.Transform, original.Inside);
        Assert.True(original.HasSubscribers);
        Assert.Null(original.SeenInAwake);
        Assert.True(template.IsTemplate);
        Assert.Contains(copy.SceneObject, host.World.Roots);
        Assert.DoesNotContain(template, host.World.Roots);
    }

    private static System.Collections.IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void ACopyOfALiveObjectDoesNotHoldTheOriginalsRunningRoutine()
    {
        using var host = new TestHost();
        var original = new SceneObject("live").AddComponent<Holder>();
        original.Running = original.StartCoroutine(Forever());

        var copy = EngineObject.Instantiate(original);
        Assert.Null(copy.Running);
        copy.StopAllCoroutines();
        host.Step();
        Assert.False(original.Running.IsDone);
    }

    [Fact]
    public void ACopyMadeUnderATemplatePartBelongsToTheTemplate_AndWakesOnlyInTheTemplatesCopies()
    {
        using var host = new TestHost();
        var piece = SceneObject.CreateTemplate("piece");
        var pieceHolder = piece.AddComponent<Holder>();
        var board = SceneObject.CreateTemplate("board");

        var placed = EngineObject.Instantiate(pieceHolder, board.Transform);
        Assert.True(placed.SceneObject.IsTemplate);
        Assert.Null(placed.SceneObject.World);
        Assert.Null(placed.SeenInAwake);
        Assert.DoesNotContain(placed.SceneObject, host.World.Roots);

        var copy = EngineObject.Instantiate(board);
        var copiedPiece = copy.Transform.GetChild(0).SceneObject.GetComponent<Holder>()!;
        Assert.NotNull(copiedPiece.SeenInAwake);
        Assert.Null(placed.SeenInAwake);
    }

    [Fact]
    public void UnderAParent_KeepsTheLocalPose_AndAtAPosition_PlacesTheCopy()
    {
        using var host = new TestHost();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        var template = SceneObject.CreateTemplate("t");
        template.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);

        var under = EngineObject.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, under.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(11, 2, 3), under.Transform.Position);

        var placed = EngineObject.Instantiate(template, new System.Numerics.Vector3(5, 5, 5), System.Numerics.Quaternion.Identity);
        Assert.Equal(new System.Numerics.Vector3(5, 5, 5), placed.Transform.Position);
    }

    [Fact]
    public void AnInactiveTemplateGivesAnInactiveCopyThatWakesOnActivation()
    {
        using var host = new TestHost();
        var template = SceneObject.CreateTemplate("t");
        template.SetActive(false);
        var h = template.AddComponent<Holder>();
        var copy = EngineObject.Instantiate(h);
        Assert.False(copy.SceneObject.ActiveSelf);
        Assert.Null(copy.SeenInAwake);
        copy.SceneObject.SetActive(true);
        Assert.NotNull(copy.SeenInAwake);
    }
}

public class DestroyedTests
{
    private sealed class Marker : Behaviour { }

    [Fact]
    public void AnObjectIsGoneOnlyAtTheEndOfTheFrame_WithItsChildrenAndComponents()
    {
        using var host = new TestHost();
        var obj = new SceneObject("a");
        var marker = obj.AddComponent<Marker>();
        var child = new SceneObject("c", obj.Transform);

        EngineObject.Destroy(obj);
        Assert.True(obj.IsDestroyPending);
        Assert.False(obj.IsDestroyed);
        Assert.True(EngineObject.Exists(obj));

        host.Step();
        Assert.False(EngineObject.Exists(obj));
        Assert.False(EngineObject.Exists(marker));
        Assert.False(EngineObject.Exists(child));
        Assert.False(EngineObject.Exists(null));
        Assert.False(obj.ActiveInHierarchy);
        Assert.Null(EngineObject.FindObjectOfType<Marker>());
        Assert.DoesNotContain(obj, host.World.Roots);
        // Destroying again is harmless.
        EngineObject.Destroy(obj);
        host.Step();
    }

    [Fact]
    public void ADestroyedComponentLeavesItsObject()
    {
        using var host = new TestHost();
        var obj = new SceneObject("a");
        var marker = obj.AddComponent<Marker>();
        EngineObject.Destroy(marker);
        Assert.Same(marker, obj.GetComponent<Marker>());
        host.Step();
        Assert.True(marker.IsDestroyed);
        Assert.Null(obj.GetComponent<Marker>());
        Assert.True(EngineObject.Exists(obj));
    }

    [Fact]
    public void ATemplateIsDestroyedAtOnce()
    {
        using var host = new TestHost();
        var template = SceneObject.CreateTemplate("t");
        var part = new SceneObject("p", template.Transform);
        EngineObject.Destroy(template);
        Assert.True(template.IsDestroyed);
        Assert.True(part.IsDestroyed);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(template));
    }
}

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
        Assert.Equal([0, 1, 2, 3], ticks);
        var updateFailures = log.Entries.Where(e => e.Message.Contains("update broke")).ToList();
        Assert.Equal(3, updateFailures.Count);
        Assert.All(updateFailures, e =>
        {
            Assert.Equal(LogLevel.Exception, e.Level);
            Assert.Contains("Thrower(bad) Update", e.Message);
            Assert.Contains(nameof(Thrower), e.StackTrace);
        });
        var routineFailure = Assert.Single(log.Entries, e => e.Message.Contains("routine broke"));
        Assert.Contains(nameof(BrokenRoutine), routineFailure.StackTrace);
    }
}

public class FaultPointTests
{
    private const double Frame = 0.02;

    /// <summary>Throws at the one point of the frame it is told to; everything else it does quietly.</summary>
    private sealed class Faulty : Behaviour
    {
        public static string FailIn = "";

        private static void FailAt(string point)
        {
            if (FailIn == point) throw new InvalidOperationException($"boom in {point}");
        }

        protected internal override void Awake() => FailAt("Awake");
        protected internal override void OnEnable() => FailAt("OnEnable");
        protected internal override void Start()
        {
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
            yield return new WaitUntil(() => { FailAt("wait condition"); return false; });
        }
    }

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
        Faulty.FailIn = point;
        try
        {
            new SceneObject("good").AddComponent<Recorder>();
            var bad = new SceneObject("bad").AddComponent<Faulty>();
            host.Engine.PostAppEvent(AppEventKind.Pause, true);
            host.Step(Frame);
            host.Step(Frame);
            EngineObject.Destroy(bad.SceneObject);
            host.Step(Frame);
            host.Step(Frame);
        }
        finally
        {
            Faulty.FailIn = "";
        }

        Assert.Equal(4, journal.Count(e => e == "good.Update"));
        Assert.Equal(4, journal.Count(e => e == "good.LateUpdate"));
        Assert.Equal(4, journal.Count(e => e == "good.FixedUpdate"));
        var failures = log.Entries.Where(e => e.Message.Contains($"boom in {point}")).ToList();
        Assert.NotEmpty(failures);
        Assert.All(failures, f =>
        {
            Assert.Equal(LogLevel.Exception, f.Level);
            Assert.Contains(nameof(Faulty), f.StackTrace);
        });
    }
}
