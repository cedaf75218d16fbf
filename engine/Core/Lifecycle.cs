namespace Glowboard.Engine;

/// <summary>Awake/OnEnable on activation and OnDisable on deactivation, walked parents first.</summary>
internal static class Lifecycle
{
    // Objects are switched on and off during play (a socket put to rest): the walk borrows its lists and
    // component copies instead of making new ones. Hooks may switch other objects, so borrowing nests.
    // Per thread: engines of tests run side by side on threads of their own.
    [ThreadStatic] private static Stack<List<SceneObject>>? _spareLists;

    private static Stack<List<SceneObject>> SpareLists => _spareLists ??= new Stack<List<SceneObject>>();

    public static void Activate(SceneObject root)
    {
        var list = Borrow();
        try
        {
            Collect(root, list);
            foreach (var obj in list)
            {
                var components = ComponentBuffers.Copy(obj, out var count);
                try
                {
                    for (var i = 0; i < count; i++)
                    {
                        if (!obj.IsLive) break; // a hook may have switched the object off again
                        ActivateComponent(components[i]);
                    }
                }
                finally
                {
                    ComponentBuffers.Return(components, count);
                }
            }
        }
        finally
        {
            GiveBack(list);
        }
    }

    public static void ActivateComponent(Component c)
    {
        if (c.IsDestroyPending) return;
        if (!c.Awoken) c.EngineAwake();
        if (c.SceneObject.IsLive) c.EngineActivated();
    }

    public static void Deactivate(SceneObject root)
    {
        // The root has just been switched off (or moved under an inactive parent) and was live until now;
        // below it, children whose own flag is off were never live, so they are skipped.
        var list = Borrow();
        try
        {
            list.Add(root);
            for (var i = 0; i < root.Transform.ChildCount; i++)
                Collect(root.Transform.GetChild(i).SceneObject, list);
            foreach (var obj in list)
            {
                var components = ComponentBuffers.Copy(obj, out var count);
                try
                {
                    for (var i = 0; i < count; i++)
                        if (components[i].Awoken) components[i].EngineDeactivated();
                }
                finally
                {
                    ComponentBuffers.Return(components, count);
                }
            }
        }
        finally
        {
            GiveBack(list);
        }
    }

    private static List<SceneObject> Borrow() => SpareLists.Count > 0 ? SpareLists.Pop() : new List<SceneObject>();

    private static void GiveBack(List<SceneObject> list)
    {
        list.Clear();
        SpareLists.Push(list);
    }

    private static void Collect(SceneObject obj, List<SceneObject> list)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        list.Add(obj);
        for (var i = 0; i < obj.Transform.ChildCount; i++)
            Collect(obj.Transform.GetChild(i).SceneObject, list);
    }
}
