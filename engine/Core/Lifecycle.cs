namespace Glowboard.Engine;

/// <summary>Awake/OnEnable on activation and OnDisable on deactivation, walked parents first.</summary>
internal static class Lifecycle
{
    public static void Activate(SceneObject root)
    {
        foreach (var obj in LiveTree(root))
        {
            foreach (var c in obj.Components.ToArray())
            {
                if (!obj.IsLive) break; // a hook may have switched the object off again
                ActivateComponent(c);
            }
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
        var list = new List<SceneObject> { root };
        for (var i = 0; i < root.Transform.ChildCount; i++)
            Collect(root.Transform.GetChild(i).SceneObject, list);
        foreach (var obj in list)
            foreach (var c in obj.Components.ToArray())
                if (c.Awoken) c.EngineDeactivated();
    }

    private static List<SceneObject> LiveTree(SceneObject root)
    {
        var list = new List<SceneObject>();
        Collect(root, list);
        return list;
    }

    private static void Collect(SceneObject obj, List<SceneObject> list)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        list.Add(obj);
        for (var i = 0; i < obj.Transform.ChildCount; i++)
            Collect(obj.Transform.GetChild(i).SceneObject, list);
    }
}
