namespace Glowboard.Engine;

/// <summary>Base of everything that lives in a world: scene objects and their components.</summary>
public abstract class EngineObject
{
    private string _name = "";

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Set once the object has really been destroyed (at the end of the frame that asked).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when a destroy has been asked for, even if it has not taken effect yet.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Null and destroyed objects alike count as gone.</summary>
    public static bool Exists(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys a scene object (with its children) or a single component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending) return;
        switch (obj)
        {
            case SceneObject so: so.RequestDestroy(); break;
            case Component c: c.RequestDestroy(); break;
        }
    }

    /// <summary>Deep-copies a scene object (a template or a live object) into the current world.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        ObjectCloner.Instantiate(original, parent, keepWorldPose: false);

    /// <summary>Deep-copies the scene object that owns the component and returns the matching copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = ObjectCloner.Instantiate(original.SceneObject, parent, keepWorldPose: false, out var map);
        _ = copy;
        return (T)map[original];
    }

    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var copy = ObjectCloner.Instantiate(original, parent, keepWorldPose: false, out _, position, rotation);
        return copy;
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => obj.World?.KeepAcrossLoads(obj);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component =>
        GameEngine.Current.World.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component =>
        GameEngine.Current.World.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => $"{GetType().Name}({Name})";
}
