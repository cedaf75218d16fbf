using Glowboard.Engine;

namespace ZantoUtils;

/// <summary>
/// Base of a scene component that has exactly one live instance, reached through <see cref="Instance"/>. The instance is
/// found lazily; a second copy destroys its own object when it wakes. Start-up work goes in <see cref="OnAwake"/>.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>
{
    private static T? _instance;

    /// <summary>Editor setting; nothing at run time depends on it.</summary>
    internal bool DrawDebugLabel;

    /// <summary>The live instance, found in the scene on first need; null (after an error line) when there is none.</summary>
#pragma warning disable CA1000 // the design reaches every single-instance component through its static Instance
    public static T? Instance
    {
        get
        {
            if (Liveness.IsAliveHere(_instance)) return _instance;
            _instance = FindLive();
            if (_instance is not null) _instance.OnAwake();
            else MissingInstance();
            return _instance;
        }
        set => _instance = value;
    }

    /// <summary>Called once for the instance that wins registration, instead of its own Awake.</summary>
    protected abstract void OnAwake();

    protected sealed override void Awake()
    {
        var instance = Instance;
        if (instance is not null)
        {
            if (instance != this) Destroy(SceneObject);
            return;
        }
        _instance = FindLive();
        if (_instance is not null) OnAwake();
        else MissingInstance();
    }

    private static T? FindLive()
    {
        foreach (var candidate in FindObjectsOfType<T>())
            if (!candidate.IsDestroyPending && !candidate.SceneObject.IsDestroyPending) return candidate;
        return null;
    }

    private static void MissingInstance() =>
        Log.Error("An instance of " + typeof(T).FullName + " is needed in the scene, but there is none.");
}
