/*
 * Holds a scene's root objects and carries its behaviours through enabling, first start and
 * destruction. RegisterEnabled appends a behaviour to the update list and, if it has not started,
 * to the start list that RunStarts empties. UnregisterEnabled leaves a null hole, so the other
 * slots stay valid until CompactEnabled closes the gaps. Destruction is deferred: QueueDestroy
 * only records an object, and ProcessDestroyQueue later runs its callbacks and removes it.
 */
namespace Glowboard.Engine;

/// <summary>The loaded scene: root objects, enabled behaviours in update order and pending destruction.</summary>
public sealed class World
{
    private readonly List<SceneObject> _roots = new();
    private readonly HashSet<SceneObject> _kept = new();
    private readonly List<Behaviour?> _enabled = new();
    private readonly List<Behaviour> _toStart = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private int _enabledHoles;

    internal World(GameEngine engine) => Engine = engine;

    public GameEngine Engine { get; }

    /// <summary>Bumped whenever a transform of this world changes its local pose or its place in the tree.</summary>
    internal int PoseChanges;

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject obj) { if (!_roots.Contains(obj)) _roots.Add(obj); }
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    /// <summary>
    /// The object is removed before the index is clamped, so the index counts the remaining roots.
    /// With roots A, B, C, moving A to 5 clamps to 2 and gives B, C, A.
    /// </summary>
    internal void SetRootIndex(SceneObject obj, int index)
    {
        _roots.Remove(obj);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    internal void KeepAcrossLoads(SceneObject obj)
    {
        // UnloadScene tests only roots against _kept, so marking a child has to mark the top of
        // its tree.
        var root = obj.Transform;
        while (root.Parent is not null) root = root.Parent;
        _kept.Add(root.SceneObject);
    }

    /// <summary>Destroys every root object that was not marked to survive scene loads.</summary>
    public void UnloadScene()
    {
        foreach (var root in _roots.ToArray())
            if (!_kept.Contains(root)) EngineObject.Destroy(root);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            if (root.IsDestroyPending) continue;
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots)
            if (!root.IsDestroyPending) list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            SceneObject? hit = null;
            root.ForEachInTree(o => { if (hit is null && o.Name == name && o.ActiveInHierarchy) hit = o; });
            if (hit is not null) return hit;
        }
        return null;
    }

    internal void RegisterEnabled(Behaviour b)
    {
        b.UpdateSlot = _enabled.Count;
        _enabled.Add(b);
        if (!b.Started) _toStart.Add(b);
    }

    internal void UnregisterEnabled(Behaviour b)
    {
        // A behaviour without a slot (UpdateSlot is -1) falls through, so a second call does not
        // count the same hole twice.
        if (b.UpdateSlot >= 0 && b.UpdateSlot < _enabled.Count && _enabled[b.UpdateSlot] == b)
        {
            _enabled[b.UpdateSlot] = null;
            _enabledHoles++;
        }
        b.UpdateSlot = -1;
    }

    /// <summary>Enabled behaviours in the order they were enabled; slots may be null.</summary>
    internal List<Behaviour?> EnabledBehaviours => _enabled;

    /// <summary>
    /// Slides live entries down over the holes, keeping their order and rewriting each UpdateSlot.
    /// For A, null, C, C moves to slot 1 and the last entry is cut. Running it during a walk by
    /// index would shift entries under that walk.
    /// </summary>
    internal void CompactEnabled()
    {
        if (_enabledHoles == 0) return;
        var w = 0;
        for (var r = 0; r < _enabled.Count; r++)
        {
            var b = _enabled[r];
            if (b is null) continue;
            b.UpdateSlot = w;
            _enabled[w++] = b;
        }
        _enabled.RemoveRange(w, _enabled.Count - w);
        _enabledHoles = 0;
    }

    internal void RunStarts()
    {
        if (_toStart.Count == 0) return;
        // Starts queued by a Start run in the next frame, never inside the call that made them.
        var batch = _toStart.ToArray();
        _toStart.Clear();
        foreach (var b in batch)
        {
            // A behaviour enabled, disabled and enabled again before its start is queued twice;
            // the second entry stops here.
            if (b.Started) continue;
            // An object already on its way out (a duplicate destroyed in its Awake, say) never starts.
            if (b.IsDestroyPending || b.SceneObject.IsDestroyPendingInHierarchy) continue;
            // An inactive behaviour leaves the list unstarted; RegisterEnabled queues it again
            // when it is next enabled.
            if (!b.IsActiveAndEnabled) { if (!b.IsDestroyed) b.Started = false; continue; }
            // Set before the call, so a behaviour re-enabled inside its own Start is not queued
            // again.
            b.Started = true;
            SafeCall.Run(b, "Start", b.Start);
        }
    }

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    internal void ProcessDestroyQueue()
    {
        // Callbacks can queue more objects, so this repeats until the queue stays empty. An object
        // queued twice is skipped by its IsDestroyed flag.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var obj in batch)
            {
                if (obj.IsDestroyed) continue;
                if (obj is SceneObject so) DestroyObjectNow(so);
                else if (obj is Component c) DestroyComponentNow(c);
            }
        }
    }

    private static void DestroyComponentNow(Component c)
    {
        var owner = c.SceneObject;
        if (owner.IsLive || c.Awoken) c.EngineDestroyed();
        owner.RemoveComponentNow(c);
        c.IsDestroyed = true;
    }

    private void DestroyObjectNow(SceneObject obj)
    {
        // The tree is listed up front, and callbacks run before it is detached and marked
        // destroyed, so they still find their objects in place.
        var all = new List<SceneObject>();
        obj.ForEachInTree(all.Add);
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
                if (c.Awoken) c.EngineDestroyed();
        obj.Transform.DetachFromParentRaw();
        _kept.Remove(obj);
        obj.MarkDestroyedRecursive();
    }

    /// <summary>On quit: OnDisable and OnDestroy for everything, as the app goes away.</summary>
    internal void TearDown()
    {
        // Kept roots go too, since _kept is not consulted here.
        foreach (var root in _roots.ToArray()) EngineObject.Destroy(root);
        ProcessDestroyQueue();
    }
}
