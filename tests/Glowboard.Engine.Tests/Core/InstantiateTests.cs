/*
 * Checks what Instantiate copies, what it points elsewhere and when the copy wakes. Holder has a
 * field for each kind of content that matters: references into and out of the template,
 * collections, a plain number, an event and a running coroutine. Build fills a template's Holder,
 * and the tests compare it with its copy. The other tests cover live originals, copies placed
 * under templates, poses and inactive templates.
 */
using Glowboard.Engine.Testing;

namespace Glowboard.Engine.Tests.Core;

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
        /// <summary>
        /// The comparer that ignores case is part of what the copy must keep, not only the entries.
        /// </summary>
        public readonly Dictionary<string, Transform> ByName = new(StringComparer.OrdinalIgnoreCase);
        public readonly HashSet<SceneObject> Seen = new();
        public int Number;
        /// <summary>
        /// Stays null until Awake runs, so it tells both whether the copy woke and what it saw when
        /// it did.
        /// </summary>
        public string? SeenInAwake;
        public Coroutine? Running;
        public event Action? Changed;

        public bool HasSubscribers => Changed is not null;

        /// <summary>
        /// Looks at Inside during Awake itself. If references were redirected to the copies only
        /// after Awake, this would read "foreign".
        /// </summary>
        protected internal override void Awake() => SeenInAwake = Inside?.Parent == Transform ? "own child" : "foreign";
    }

    /// <summary>
    /// Called once a TestHost exists, since outside is an ordinary object of the live scene while
    /// the rest belongs to the template.
    /// </summary>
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
        // This list, like the array, dictionary and set below, mixes one reference into the
        // template with one out of it, so both rules are tested per collection.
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

        // Given a component, Instantiate copies the whole object tree and returns the matching
        // component of the copy.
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
        // A copied subscription would let the copy's event call handlers that were registered for
        // the template.
        Assert.False(copy.HasSubscribers);

        // The key was stored as "Child", so finding it as "child" proves the comparer came along.
        Assert.Same(copyChild, copy.ByName["child"]);
        Assert.Same(outside, copy.ByName["OUTSIDE"]);
        Assert.Equal(new HashSet<SceneObject> { copyChild.SceneObject, outside.SceneObject }, copy.Seen);

        // The copy owns its collections, readonly ones too: changing them leaves the template alone.
        copy.Numbers.Add(2);
        copy.Array[1] = copy.Transform;
        copy.ByName.Clear();
        copy.Seen.Clear();
        // The copy's changes above must not show here: the template still has one number, two
        // names and two seen objects.
        Assert.Equal([1], original.Numbers);
        Assert.Same(outside, original.Array[1]);
        Assert.Equal(2, original.ByName.Count);
        Assert.Equal(2, original.Seen.Count);
        Assert.Same(child.Transform, original.Inside);
        Assert.True(original.HasSubscribers);
        // Filling and copying the template did not run its own Awake.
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
        // A shared Coroutine reference would let the copy stop or wait for a routine that runs on
        // the original.
        Assert.Null(copy.Running);
        copy.StopAllCoroutines();
        host.Step();
        // The routine has no end of its own, so IsDone would be true only if the copy's
        // StopAllCoroutines had reached it.
        Assert.False(original.Running.IsDone);
    }

    [Fact]
    public void ACopyMadeUnderATemplatePartBelongsToTheTemplate_AndWakesOnlyInTheTemplatesCopies()
    {
        using var host = new TestHost();
        var piece = SceneObject.CreateTemplate("piece");
        var pieceHolder = piece.AddComponent<Holder>();
        var board = SceneObject.CreateTemplate("board");

        // The parent is itself a template, so this copy becomes part of it: it has no world, is
        // not among the roots and does not wake.
        var placed = EngineObject.Instantiate(pieceHolder, board.Transform);
        Assert.True(placed.SceneObject.IsTemplate);
        Assert.Null(placed.SceneObject.World);
        Assert.Null(placed.SeenInAwake);
        Assert.DoesNotContain(placed.SceneObject, host.World.Roots);

        var copy = EngineObject.Instantiate(board);
        var copiedPiece = copy.Transform.GetChild(0).SceneObject.GetComponent<Holder>()!;
        // Inside was left null here, so Awake notes "foreign"; all that counts is that it ran.
        Assert.NotNull(copiedPiece.SeenInAwake);
        // Waking the board's copy must not wake the piece still sitting in the template.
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
        // The local position (1, 2, 3) is kept under a parent at (10, 0, 0), which gives (11, 2,
        // 3) in the world.
        Assert.Equal(new System.Numerics.Vector3(11, 2, 3), under.Transform.Position);

        var placed = EngineObject.Instantiate(template, new System.Numerics.Vector3(5, 5, 5), System.Numerics.Quaternion.Identity);
        // A position passed in replaces the template's own (1, 2, 3) and is not added to it.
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
        // Awake is put off, not skipped: it runs inside the SetActive call below, with no step
        // needed.
        Assert.Null(copy.SeenInAwake);
        copy.SceneObject.SetActive(true);
        Assert.NotNull(copy.SeenInAwake);
    }
}
