/*
 * Ties a component's enabled flag to the lifecycle hooks and to the routines it owns. The engine
 * enters through EngineAwake, EngineActivated, EngineDeactivated and EngineDestroyed, while game
 * code enters through the Enabled setter. Both routes meet in EnableNow and DisableNow, where
 * EnabledCalled keeps OnEnable and OnDisable strictly paired and the world's registration in step
 * with them.
 */
using System.Collections;

namespace Glowboard.Engine;

/// <summary>A component with an enabled flag and the lifecycle hooks the engine calls.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Started;
    internal bool EnabledCalled;
    internal int UpdateSlot = -1;
    internal List<Coroutine>? OwnedRoutines;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var owner = SceneObjectOrNull;
            // Outside an active, awoken object only the flag changes; EngineActivated reads it
            // later and runs OnEnable then.
            if (owner is null || owner.World is null || !owner.ActiveInHierarchy || !Awoken || IsDestroyPending) return;
            if (value) EnableNow(); else DisableNow();
        }
    }

    /// <summary>True when the behaviour is enabled and its object is active in the world.</summary>
    public bool IsActiveAndEnabled => _enabled && SceneObjectOrNull is { ActiveInHierarchy: true, World: not null } && Awoken && !IsDestroyed;

    internal SceneObject? SceneObjectOrNull => Exists(this) ? TryOwner() : null;

    /// <summary>
    /// Turns the owner lookup's InvalidOperationException into null, so callers can test for a
    /// missing owner instead of catching.
    /// </summary>
    private SceneObject? TryOwner()
    {
        try { return SceneObject; } catch (InvalidOperationException) { return null; }
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine owned by this behaviour; its first step runs inside this call.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // A behaviour with no owner or no world falls back to the current engine's world.
        var world = SceneObjectOrNull?.World ?? GameEngine.Current.World;
        return world.Engine.Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is null) return;
        routine.Runner.Stop(routine);
    }

    public void StopAllCoroutines()
    {
        if (OwnedRoutines is null) return;
        // Loops over a copy, so a Stop that changes OwnedRoutines cannot break the enumeration.
        foreach (var r in OwnedRoutines.ToArray()) r.Runner.Stop(r);
    }

    internal override void EngineAwake()
    {
        base.EngineAwake();
        SafeCall.Run(this, "Awake", Awake);
    }

    internal override void EngineActivated()
    {
        if (_enabled && !IsDestroyPending) EnableNow();
    }

    internal override void EngineDeactivated()
    {
        if (EnabledCalled) DisableNow();
        // Deactivating the object stops every routine on it.
        StopAllCoroutines();
    }

    internal override void EngineDestroyed()
    {
        // OnDisable comes before OnDestroy, and OnDestroy is skipped for a behaviour that never
        // awoke.
        if (EnabledCalled) DisableNow();
        StopAllCoroutines();
        if (Awoken) SafeCall.Run(this, "OnDestroy", OnDestroy);
    }

    private void EnableNow()
    {
        if (EnabledCalled) return;
        // Set before the hook runs: if OnEnable sets Enabled to false, DisableNow sees true and
        // runs OnDisable at once. An exception in the hook is logged and leaves the behaviour
        // registered.
        EnabledCalled = true;
        SceneObject.World!.RegisterEnabled(this);
        // Called directly, not through SafeCall: a method group makes a new delegate on every switch.
        try { OnEnable(); }
        catch (Exception ex) { Log.Exception(ex, $"{this} OnEnable"); }
    }

    private void DisableNow()
    {
        if (!EnabledCalled) return;
        EnabledCalled = false;
        SceneObject.World?.UnregisterEnabled(this);
        try { OnDisable(); }
        catch (Exception ex) { Log.Exception(ex, $"{this} OnDisable"); }
    }

    /// <summary>
    /// Clears the engine's bookkeeping without calling any hook or stopping routines; _enabled
    /// keeps its value.
    /// </summary>
    internal override void ResetEngineState()
    {
        Started = false;
        EnabledCalled = false;
        UpdateSlot = -1;
        OwnedRoutines = null;
    }
}
