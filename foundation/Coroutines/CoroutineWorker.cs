using Glowboard.Engine;
using ZantoUtils;

namespace ZantoCoroutine;

/// <summary>The one component every scheduled routine runs on; made on first use and kept across scene loads.</summary>
public sealed class CoroutineWorker : Behaviour
{
    private static CoroutineWorker? _instance;

    /// <summary>Keys of the registered routines in start order, for inspection.</summary>
    public readonly StartOrderKeyCollection ActiveCoroutines = new();

    public static CoroutineWorker Instance
    {
        get
        {
            if (Liveness.IsAliveHere(_instance)) return _instance!;
            // Routines registered on a worker that is gone can never end; free their keys before starting anew.
            CoroutineController.DropOrphans();
            var obj = new SceneObject("_CoroutineWorker");
            _instance = obj.AddComponent<CoroutineWorker>();
            DontDestroyOnLoad(obj);
            return _instance;
        }
    }

    protected override void Awake()
    {
        CoroutineController.CoroutineStarted += OnCoroutineStarted;
        CoroutineController.CoroutineFinished += OnCoroutineFinished;
    }

    protected override void OnDestroy()
    {
        // A replaced worker stops listening, so the process-wide events do not keep it alive.
        CoroutineController.CoroutineStarted -= OnCoroutineStarted;
        CoroutineController.CoroutineFinished -= OnCoroutineFinished;
        // Its routines died with it: free their keys now, so a start under one of them is not refused meanwhile.
        if (_instance == this) CoroutineController.DropOrphans();
    }

    public void OnCoroutineStarted(ZanCoroutine handle) => ActiveCoroutines.Add(handle.Key);

    public void OnCoroutineFinished(ZanCoroutine handle, bool isStopped) => ActiveCoroutines.Remove(handle.Key);
}
