/*
 * Pins the order of a component's lifecycle callbacks: a private Behaviour adds the name of each
 * callback to a list, which is compared after creation and after each TestHost step.
 */
using Glowboard.Engine;
using Glowboard.Engine.Testing;

namespace Engine.Tests.Core;

public class LifecycleSmokeTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void AwakeAndEnableAtCreation_StartBeforeFirstUpdate_DestroyAtEndOfFrame()
    {
        using var host = new TestHost();
        var obj = new SceneObject("a");
        var rec = obj.AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, rec.Calls);
        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, rec.Calls);
        // Destroy only schedules the removal. The object lives on into the next step and still
        // gets that frame's Update, hence the second Update before OnDisable and OnDestroy in the
        // last list.
        EngineObject.Destroy(obj);
        Assert.False(obj.IsDestroyed);
        host.Step();
        Assert.True(obj.IsDestroyed);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "Update", "OnDisable", "OnDestroy" }, rec.Calls);
    }
}
