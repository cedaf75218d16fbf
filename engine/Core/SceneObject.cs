/*
 * Builds the nodes of the scene tree: each has one transform and a list of components, and sits
 * under a parent, among a world's roots, or in a template with no world. Lifecycle calls depend on
 * IsLive, so SetActive compares it before and after a change, and AddComponent activates the new
 * component only on a live object. The Raw methods skip those calls, which lets ObjectCloner
 * assemble a whole copy and activate it once at the end. Destruction in a world is flagged and
 * queued, while an object without a world is marked destroyed at once.
 */
namespace Glowboard.Engine;

/// <summary>A named node of the scene: a transform, components and children.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    /// <summary>Makes an active object at the root of the current world.</summary>
    public SceneObject(string name = "Object") : this(name, GameEngine.Current.World, new Transform()) { }

    /// <summary>Makes an active object under a parent (in the parent's world, or a template part).</summary>
    public SceneObject(string name, Transform? parent) : this(name, parent?.SceneObject.World ?? GameEngine.Current.World, new Transform(), parent) { }

    private SceneObject(string name, World? world, Transform transform, Transform? parent = null, bool template = false)
    {
        Name = name;
        Transform = transform;
        transform.Attach(this);
        _components.Add(transform);
        // Template status is inherited from the parent and overrides the world passed in. A
        // template parent has a null World, so callers fall back to the current world, and the
        // next line clears it again before any root is registered.
        IsTemplate = template || (parent?.SceneObject.IsTemplate ?? false);
        World = IsTemplate ? null : world;
        if (parent is not null)
        {
            transform.SetParentRaw(parent);
        }
        else if (World is not null)
        {
            World.AddRoot(this);
        }
    }

    /// <summary>Makes an object whose transform is of the given kind (a rect transform for UI).</summary>
    public static SceneObject Create<TTransform>(string name, Transform? parent = null) where TTransform : Transform, new()
    {
        var world = parent?.SceneObject.World ?? GameEngine.Current.World;
        return new SceneObject(name, world, new TTransform(), parent);
    }

    /// <summary>Makes the root of a template: an object outside the scene that only gets life when instantiated.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, new Transform(), null, template: true);

    public static SceneObject CreateTemplate<TTransform>(string name) where TTransform : Transform, new() =>
        new(name, null, new TTransform(), null, template: true);

    /// <summary>
    /// With a world the new object is registered as a root straight away, so a caller that wants it
    /// under a parent must take it off the root list first, as CopyTree does.
    /// </summary>
    internal static SceneObject CreateRaw(string name, World? world, Transform transform, bool template) =>
        new(name, world, transform, null, template) { };

    public Transform Transform { get; private set; }

    public World? World { get; internal set; }

    public bool IsTemplate { get; internal set; }

    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    /// <summary>True when a destroy has been asked for this object or one of its parents.</summary>
    public bool IsDestroyPendingInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.SceneObject.IsDestroyPending) return true;
            return false;
        }
    }

    /// <summary>True when the object is in a world and active there: its components get lifecycle calls.</summary>
    internal bool IsLive => World is not null && !IsTemplate && ActiveInHierarchy;

    /// <summary>The components in the order they were added; walking it allocates nothing.</summary>
    public ListView<Component> Components => new(_components);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        // The flag alone does not decide liveness: under an inactive parent, setting true leaves
        // IsLive false before and after, so only the flag is stored.
        var wasLive = IsLive;
        _activeSelf = value;
        var isLive = IsLive;
        if (wasLive == isLive) return;
        if (isLive) Lifecycle.Activate(this);
        else Lifecycle.Deactivate(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    private Component AddComponent(Component component)
    {
        if (component is Transform) throw new InvalidOperationException("An object has exactly one transform; use SceneObject.Create<T> for another kind.");
        component.Attach(this);
        _components.Add(component);
        if (IsLive) Lifecycle.ActivateComponent(component);
        return component;
    }

    /// <summary>
    /// Skips both the transform check and activation; the caller must filter out transforms and
    /// activate the finished tree itself.
    /// </summary>
    internal void AddComponentRaw(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void RemoveComponentNow(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        // Components are tested in the order they were added, so the first match wins, and T may
        // be an interface. Destroyed components can still be listed, hence the check.
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // ActiveInHierarchy also looks above the starting object, so a search begun under an
        // inactive parent finds nothing unless inactive objects are included.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // Tests just this object's own flag, since the walk down has already passed its parents;
        // an inactive node hides its whole subtree. Ancestors above the starting object are not
        // consulted.
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal void RequestDestroy()
    {
        // Without a world there is no destroy queue to wait in, so the tree is detached and marked
        // immediately. Otherwise the pending flag goes up now, while IsDestroyed is left alone
        // here.
        if (World is null)
        {
            DestroyTemplateNow();
            return;
        }
        IsDestroyPending = true;
        World.QueueDestroy(this);
    }

    private void DestroyTemplateNow()
    {
        IsDestroyPending = true;
        Transform.DetachFromParentRaw();
        MarkDestroyedRecursive();
    }

    internal void MarkDestroyedRecursive()
    {
        // Sets flags only: children first, then components, then the object itself. No lifecycle
        // call is made and the tree links stay as they are.
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.MarkDestroyedRecursive();
        foreach (var c in _components)
        {
            c.IsDestroyPending = true;
            c.IsDestroyed = true;
        }
        IsDestroyPending = true;
        IsDestroyed = true;
    }

    internal void SetActiveRaw(bool value) => _activeSelf = value;

    /// <summary>Walks this object and its children depth-first, parents before children.</summary>
    internal void ForEachInTree(Action<SceneObject> visit)
    {
        // The child count is read again on each pass: a child appended by the callback is walked
        // too, while removing the current one shifts its later siblings down and skips the next.
        visit(this);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.ForEachInTree(visit);
    }
}
