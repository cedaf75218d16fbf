namespace Glowboard.Engine;

/// <summary>A piece of behaviour or data attached to a scene object.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("Component is not attached to a scene object.");

    /// <summary>The owner, or null before the component is attached.</summary>
    internal SceneObject? OwnerOrNull => _owner;

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _owner?.Name ?? base.Name;
        set { if (_owner is not null) _owner.Name = value; }
    }

    internal bool Awoken;

    internal void Attach(SceneObject owner) => _owner = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Called by the engine when the owning object's lifecycle reaches this component.</summary>
    internal virtual void EngineAwake() => Awoken = true;

    internal virtual void EngineActivated() { }

    internal virtual void EngineDeactivated() { }

    internal virtual void EngineDestroyed() { }

    internal void RequestDestroy()
    {
        if (this is Transform) throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its scene object.");
        if (_owner is null || _owner.World is null)
        {
            // Not in a world (a template part): nothing to tear down over time.
            IsDestroyPending = true;
            _owner?.RemoveComponentNow(this);
            IsDestroyed = true;
            return;
        }
        IsDestroyPending = true;
        _owner.World.QueueDestroy(this);
    }

    /// <summary>Shallow copy used by instantiation; the cloner remaps references afterwards.</summary>
    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy._owner = null;
        copy.Awoken = false;
        copy.IsDestroyed = false;
        copy.IsDestroyPending = false;
        copy.ResetEngineState();
        return copy;
    }

    internal virtual void ResetEngineState() { }
}
