/*
 * Fixes the exact order in which the engine calls lifecycle hooks. Cases maps a scenario's name to
 * a script and the journal it must leave, and FollowsTheLifecycle runs each one in a new host and
 * Scene. Recorder components write their hooks to the shared journal, and Mark puts labels between
 * them to show what ran inside a call and what waited for the next step. The last tests cover
 * Instantiate, the cap on long frames and the different clocks.
 */
using Glowboard.Engine.Testing;

namespace Glowboard.Engine.Tests.Core;

public class LifecycleTests
{
    // One frame of 0.02 s runs exactly one fixed step, so each frame reads Start?, FixedUpdate, Update, LateUpdate.
    private const double Frame = 0.02;

    private sealed class Scene(TestHost host)
    {
        /// <summary>
        /// Creating a Scene also points the static Recorder.Journal at this new list, so it has to
        /// happen before the first recorder is added.
        /// </summary>
        public List<string> Journal { get; } = Recorder.Journal = new();
        public TestHost Host { get; } = host;

        /// <summary>
        /// Given an existing object, the recorder goes onto that and the name is not used.
        /// Switching off happens after AddComponent, so on an active object the journal already
        /// holds Awake and OnEnable and then gets OnDisable. Scenarios that need a component
        /// disabled from the outset go through a template.
        /// </summary>
        public Recorder Add(string name, SceneObject? on = null, bool enabled = true)
        {
            var obj = on ?? new SceneObject(name);
            var r = obj.AddComponent<Recorder>();
            if (!enabled) r.Enabled = false;
            return r;
        }

        public void Mark(string label) => Journal.Add($"-- {label}");
        public void Step() { Host.Step(Frame); }
    }

    /// <summary>
    /// Evaluated on access, when Cases has long been filled. As an initialised field standing above
    /// Cases it would find null.
    /// </summary>
    public static TheoryData<string> Scenarios => new(Cases.Keys);

    /// <summary>
    /// The expected lists are compared entry by entry, so an extra hook fails a scenario just as a
    /// missing one does.
    /// </summary>
    private static readonly Dictionary<string, (Action<Scene> Run, string[] Expected)> Cases = new()
    {
        ["created active: Awake and OnEnable in the call, Start before the first update of the next frame"] = (s =>
        {
            s.Add("a");
            s.Mark("created");
            s.Step();
        }, ["a.Awake", "a.OnEnable", "-- created", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"]),

        ["every object placed at scene start is awake before any Start"] = (s =>
        {
            s.Add("a");
            // Both objects are made before the step, so both wake first; after that each phase
            // runs through all objects before the next phase begins.
            s.Add("b");
            s.Step();
        }, ["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start",
            "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"]),

        ["a disabled component still gets Awake, but no OnEnable, Start or updates"] = (s =>
        {
            // Nothing wakes in a template, so the component can be switched off before its copy
            // gets Awake.
            var template = SceneObject.CreateTemplate("t");
            var r = template.AddComponent<Recorder>();
            r.Enabled = false;
            s.Mark("template");
            EngineObject.Instantiate(template);
            s.Step();
        }, ["-- template", "t.Awake"]),

        ["enabling later: OnEnable at once, Start in the next frame"] = (s =>
        {
            var template = SceneObject.CreateTemplate("t");
            var r = template.AddComponent<Recorder>();
            r.Enabled = false;
            var copy = EngineObject.Instantiate(template).GetComponent<Recorder>()!;
            s.Step();
            // OnEnable lands ahead of the mark, so it ran inside this setter; Start waits for the
            // step.
            copy.Enabled = true;
            s.Mark("enabled");
            s.Step();
        }, ["t.Awake", "t.OnEnable", "-- enabled", "t.Start", "t.FixedUpdate", "t.Update", "t.LateUpdate"]),

        ["an inactive object gets nothing until activated"] = (s =>
        {
            var obj = new SceneObject("a");
            // Off before the recorder is added, otherwise AddComponent would wake it at once.
            obj.SetActive(false);
            s.Add("a", obj);
            s.Step();
            s.Mark("activate");
            obj.SetActive(true);
        }, ["-- activate", "a.Awake", "a.OnEnable"]),

        ["a component made during Update starts in the next frame, never inside that Update"] = (s =>
        {
            var a = s.Add("a");
            // The callback runs within a's Update. There b gets Awake and OnEnable, but it sits
            // out the rest of the frame, LateUpdate included, and joins in with Start in the next.
            a.OnUpdateOnce = _ => s.Add("b");
            s.Step();
            s.Mark("frame 2");
            s.Step();
        }, ["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate",
            "-- frame 2", "b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"]),

        ["deactivating calls OnDisable at once; reactivating calls OnEnable without a second Awake or Start"] = (s =>
        {
            var a = s.Add("a");
            s.Step();
            s.Mark("off");
            a.SceneObject.SetActive(false);
            // A whole frame while inactive adds nothing between OnDisable and the next mark.
            s.Step();
            s.Mark("on");
            a.SceneObject.SetActive(true);
            s.Step();
        }, ["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate",
            "-- off", "a.OnDisable", "-- on", "a.OnEnable", "a.FixedUpdate", "a.Update", "a.LateUpdate"]),

        ["deactivating a parent disables the children; a child that was off stays untouched"] = (s =>
        {
            var parent = s.Add("p");
            var child = new SceneObject("c", parent.Transform);
            s.Add("c", child);
            var off = new SceneObject("o", parent.Transform);
            // This child has not woken when the parent goes off, so it has no OnDisable to
            // receive.
            off.SetActive(false);
            s.Add("o", off);
            s.Mark("off");
            parent.SceneObject.SetActive(false);
        }, ["p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable", "-- off", "p.OnDisable", "c.OnDisable"]),

        ["Destroy takes effect at the end of the frame: OnDisable, then OnDestroy"] = (s =>
        {
            var a = s.Add("a");
            s.Step();
            // Destroying the whole object from Update still lets its LateUpdate run in that frame;
            // the next scenario destroys only the component, and there LateUpdate is skipped.
            a.OnUpdateOnce = r => EngineObject.Destroy(r.SceneObject);
            s.Mark("destroy in Update");
            s.Step();
            // An extra frame to show that nothing follows OnDestroy.
            s.Step();
        }, ["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate",
            "-- destroy in Update", "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"]),

        ["destroying one component skips its remaining hooks that frame"] = (s =>
        {
            var a = s.Add("a");
            s.Step();
            a.OnUpdateOnce = r => EngineObject.Destroy(r);
            s.Mark("destroy component");
            s.Step();
        }, ["a.Awake", "a.OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate",
            "-- destroy component", "a.FixedUpdate", "a.Update", "a.OnDisable", "a.OnDestroy"]),

        ["an object destroyed before its first frame never starts or updates"] = (s =>
        {
            var a = s.Add("a");
            // A pending destruction is enough to keep the object out of Start and the updates,
            // though the frame itself still runs.
            EngineObject.Destroy(a.SceneObject);
            s.Step();
        }, ["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy"]),

        ["a component that never woke gets no OnDestroy"] = (s =>
        {
            var obj = new SceneObject("a");
            obj.SetActive(false);
            s.Add("a", obj);
            // Awake never ran, so there is nothing for OnDisable or OnDestroy to undo and the
            // journal stays empty.
            EngineObject.Destroy(obj);
            s.Step();
        }, []),

        ["quit: the pause a phone would send first, OnApplicationQuit for all, then OnDisable and OnDestroy"] = (s =>
        {
            s.Add("a");
            // A disabled component still hears pause and quit. It gets no second OnDisable, as it
            // had that when switched off, but it does get OnDestroy.
            s.Add("b", enabled: false);
            s.Step();
            s.Mark("quit");
            // Quit only asks for the end; the hooks follow in the next step, after the mark.
            s.Host.Engine.Quit();
            s.Step();
            // Stepping once more after the end must add no hooks.
            s.Step();
        }, ["a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "b.OnDisable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate",
            "-- quit", "a.OnApplicationPause(True)", "b.OnApplicationPause(True)", "a.OnApplicationQuit", "b.OnApplicationQuit",
            "a.OnDisable", "a.OnDestroy", "b.OnDestroy"]),

        ["quit while paused: no second pause"] = (s =>
        {
            s.Add("a");
            // The pause is delivered in the step below, and that frame's Start and updates still
            // run. Being paused already, the engine sends no further pause on quitting.
            s.Host.Engine.PostAppEvent(AppEventKind.Pause, true);
            s.Step();
            s.Mark("quit");
            s.Host.Engine.Quit();
            s.Step();
        }, ["a.Awake", "a.OnEnable", "a.OnApplicationPause(True)", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate",
            "-- quit", "a.OnApplicationQuit", "a.OnDisable", "a.OnDestroy"]),

        ["pause arrives in the next frame, before Start and the updates"] = (s =>
        {
            s.Add("a");
            s.Host.Engine.PostAppEvent(AppEventKind.Pause, true);
            // Posting the same state twice gives a single OnApplicationPause, because the second
            // changes nothing.
            s.Host.Engine.PostAppEvent(AppEventKind.Pause, true);
            s.Step();
        }, ["a.Awake", "a.OnEnable", "a.OnApplicationPause(True)", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate"]),
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void FollowsTheLifecycle(string scenario)
    {
        using var host = new TestHost();
        var scene = new Scene(host);
        // Guards the comparison below: anything already written here would be blamed on the
        // scenario.
        Assert.Empty(scene.Journal);
        var (run, expected) = Cases[scenario];
        run(scene);
        Assert.Equal(expected, scene.Journal);
    }

    [Fact]
    public void Instantiate_ReturnsAfterAwakeAndOnEnable_StartComesInALaterFrame()
    {
        using var host = new TestHost();
        var template = SceneObject.CreateTemplate("t");
        var journal = Recorder.Journal = new List<string>();
        template.AddComponent<Recorder>();
        // AddComponent on a template runs no hooks, so what is in the journal afterwards comes
        // from the copy.
        Assert.Empty(journal);

        var copy = EngineObject.Instantiate(template).GetComponent<Recorder>()!;
        Assert.Equal(["t.Awake", "t.OnEnable"], journal);
        Assert.True(copy.IsActiveAndEnabled);
        host.Step(Frame);
        Assert.Equal(["t.Awake", "t.OnEnable", "t.Start", "t.FixedUpdate", "t.Update", "t.LateUpdate"], journal);
    }

    [Fact]
    public void NoFixedStepsWhileTimeScaleIsZero_AndCatchUpIsCapped()
    {
        using var host = new TestHost();
        var journal = Recorder.Journal = new List<string>();
        new SceneObject("a").AddComponent<Recorder>();

        Time.TimeScale = 0;
        // With a scale of 0 no scaled time builds up, so no fixed step falls due, and DeltaTime is
        // 0 as well.
        host.Frames(3, Frame);
        Assert.DoesNotContain("a.FixedUpdate", journal);
        Assert.Equal(0f, Time.DeltaTime);

        Time.TimeScale = 1;
        journal.Clear();
        // Uncapped, 5 s would mean 250 fixed steps. The frame counts as 0.333 s instead, and 0.333
        // / 0.02 = 16.65 gives 16 whole steps.
        host.Step(5.0);
        Assert.Equal(0.333f, Time.UnscaledDeltaTime, 5);
        // 0.333 s of catch-up at 0.02 s per step.
        Assert.Equal(16, journal.Count(e => e == "a.FixedUpdate"));
    }

    [Fact]
    public void Time_CountsScaledUnscaledAndRealTime()
    {
        using var host = new TestHost();
        Time.TimeScale = 0.5f;
        host.Frames(4, 0.1);
        // A frame above the cap, to set the clocks apart: unscaled time gains 0.333 s while real
        // time gains the full second.
        host.Step(1.0);
        Assert.Equal(5, Time.FrameCount);
        // Half of the capped 0.733 s, so 0.3665 s: the cap comes first and the scale is applied to
        // what it leaves.
        Assert.Equal(0.5 * (0.4 + 0.333), Time.TimeAsDouble, 5);
        Assert.Equal(0.4 + 0.333, Time.UnscaledTime, 5);
        // Neither cap nor scale touches the real clock: 4 * 0.1 + 1.0 = 1.4.
        Assert.Equal(1.4, Time.RealtimeSinceStartup, 5);
        // Belongs to the last frame alone: 0.333 * 0.5 = 0.1665.
        Assert.Equal(0.1665f, Time.DeltaTime, 5);
    }
}
