using System.Collections;
using System.Runtime.CompilerServices;
using Glowboard.Engine;
using ZantoLog;

namespace ZantoCoroutine;

/// <summary>
/// The process-wide scheduler of delayed actions and routines: tracked routines by key (refuse or override a taken key),
/// stop by key or by a fresh instance of the routine, finish notifications, and one-line delayed actions.
/// </summary>
public static class CoroutineController
{
    /// <summary>Raised after a tracked routine has been registered.</summary>
    public static event Action<ZanCoroutine>? CoroutineStarted;

    /// <summary>Raised once per tracked routine when it leaves the registry: (handle, isStopped).</summary>
    public static event Action<ZanCoroutine, bool>? CoroutineFinished;

    /// <summary>The registry: one entry per tracked routine from its start until it is stopped or ends.</summary>
    public static Dictionary<string, ZanCoroutine> Coroutines { get; } = new();

    public static ZanLog Log { get; } = new("CoroutineController", DebugLevels.Warning);

    private static readonly Action<ZanCoroutine, bool> FinishedHandler = OnCoroutineFinished;

    /// <summary>Guarded start under the routine's default key.</summary>
    public static void StartCoroutine(IEnumerator? iEnumerator, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        StartCoroutine(iEnumerator, null, overrideIfExists, onFinished);

    /// <summary>Guarded start: a taken key is refused (the running routine goes on) unless <paramref name="overrideIfExists"/>.</summary>
    public static void StartCoroutine(IEnumerator? iEnumerator, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null)
    {
        key ??= GenerateKey(iEnumerator);
        if (Coroutines.ContainsKey(key))
        {
            if (!overrideIfExists)
            {
                Log.Error(string.Format(null, "Coroutine ALREADY exists! Key: {0}\nHint: You can override it or if you want multiple instances then give this coroutine a key!", key));
                return;
            }
            Log.Info(string.Format(null, "Coroutine already exists! It will be OVERRIDEN! Key: {0}", key));
            StopCoroutine(key);
        }
        StartCoroutine(key, iEnumerator, onFinished);
    }

    /// <summary>Registers and starts without looking for an existing entry; the key must be free.</summary>
    public static void StartCoroutine(string key, IEnumerator? iEnumerator, Action<bool>? onFinished = null)
    {
        // Built only when it will be written: tracked starts and stops are frequent and the line is usually off.
        if (Log.IsEnabled(DebugLevels.Debug)) Log.Debug("Coroutine will be started. Key: " + key);
        var handle = new ZanCoroutine(key, iEnumerator, onFinished);
        handle.Finished += FinishedHandler;
        handle.Start();
        Coroutines[key] = handle;
        CoroutineStarted?.Invoke(handle);
    }

    /// <summary>Stops the routine under the key: it is never advanced again and its key is free at once.</summary>
    public static void StopCoroutine(string key)
    {
        if (!Coroutines.TryGetValue(key, out var handle))
        {
            Log.Error("Coroutine does NOT exist! Key: " + key);
            return;
        }
        handle.Stop();
        Coroutines.Remove(key);
        CoroutineFinished?.Invoke(handle, true);
        if (Log.IsEnabled(DebugLevels.Debug)) Log.Debug("Coroutine is STOPPED! Key: " + key);
    }

    /// <summary>Stops by the default key of the given routine (a fresh instance of the same routine will do).</summary>
    public static void StopCoroutine(IEnumerator? iEnumerator)
    {
        if (iEnumerator is null) return;
        StopCoroutine(GenerateKey(iEnumerator));
    }

    public static bool IsCoroutineRunning(string key) => Coroutines.TryGetValue(key, out var handle) && handle.Running;

    public static bool IsCoroutineRunning(IEnumerator? iEnumerator) => IsCoroutineRunning(GenerateKey(iEnumerator));

    /// <summary>Runs the action after the time (real time unless <paramref name="ignoreTimeScale"/> is false); tracked when keyed.</summary>
    public static void DoAfterGivenTime(float time, Action? actionToInvoke, string? key = null, bool overrideIfExists = false, bool ignoreTimeScale = true)
    {
        var routine = ignoreTimeScale ? WaitInRealtime(time, actionToInvoke) : Wait(time, actionToInvoke);
        if (key is null) CoroutineWorker.Instance.StartCoroutine(routine);
        else StartCoroutine(routine, key, overrideIfExists);
    }

    /// <summary>Runs the action once the predicate holds, polled once per frame; keyed ones are registered without a check.</summary>
    public static void DoAfterCondition(Func<bool> predicate, Action? actionToInvoke, string? key = null) =>
        RunUntrackedOrRegister(WaitUntil(predicate, actionToInvoke), key);

    /// <summary>Runs the action after one fixed time step's length, read now; it does not wait for the physics step itself.</summary>
    public static void DoAfterFixedStep(Action? actionToInvoke, string? key = null, bool ignoreTimeScale = true)
    {
        var step = Time.FixedDeltaTime;
        RunUntrackedOrRegister(ignoreTimeScale ? WaitInRealtime(step, actionToInvoke) : Wait(step, actionToInvoke), key);
    }

    private static void RunUntrackedOrRegister(IEnumerator routine, string? key)
    {
        if (key is null) CoroutineWorker.Instance.StartCoroutine(routine);
        else StartCoroutine(key, routine);
    }

    /// <summary>Waits the seconds of scaled game time, then runs the action.</summary>
    public static IEnumerator Wait(float time, Action? actionToInvoke)
    {
        yield return new WaitForSeconds(time);
        actionToInvoke?.Invoke();
    }

    /// <summary>Waits the seconds of real time, then runs the action.</summary>
    public static IEnumerator WaitInRealtime(float time, Action? actionToInvoke)
    {
        yield return new WaitForSecondsRealtime(time);
        actionToInvoke?.Invoke();
    }

    /// <summary>Waits until the predicate holds, then runs the action.</summary>
    public static IEnumerator WaitUntil(Func<bool> predicate, Action? actionToInvoke)
    {
        yield return new Glowboard.Engine.WaitUntil(predicate);
        actionToInvoke?.Invoke();
    }

    /// <summary>The default key: the declaring class's name followed by the routine method's name; "" for no routine or no class.</summary>
    public static string GenerateKey(IEnumerator? iEnumerator)
    {
        var type = iEnumerator?.GetType();
        var declaring = type?.DeclaringType;
        // A local routine that captures locals lives in the compiler's closure class; the class that wrote it is outside.
        while (declaring is not null && IsCompilerGenerated(declaring)) declaring = declaring.DeclaringType;
        if (type is null || declaring is null) return "";
        return WithoutArity(declaring.Name) + RoutineName(type);
    }

    // No written name starts with '<'; the compiler does not always mark types nested in its own with the attribute.
    private static bool IsCompilerGenerated(Type type) =>
        type.Name.StartsWith('<') || type.IsDefined(typeof(CompilerGeneratedAttribute), false);

    /// <summary>Iterator methods compile to "&lt;Name&gt;d__N"; local iterator functions to "&lt;&lt;Outer&gt;g__Name|N_M&gt;d".</summary>
    private static string RoutineName(Type stateMachine)
    {
        var name = stateMachine.Name;
        if (!name.StartsWith('<')) return WithoutArity(name);
        var inner = name[1..FindClose(name)];
        var local = inner.IndexOf(">g__", StringComparison.Ordinal);
        if (inner.StartsWith('<') && local >= 0)
        {
            var start = local + 4;
            var bar = inner.IndexOf('|', start);
            return bar < 0 ? inner[start..] : inner[start..bar];
        }
        return inner;
    }

    private static int FindClose(string name)
    {
        var depth = 0;
        for (var i = 0; i < name.Length; i++)
        {
            if (name[i] == '<') depth++;
            else if (name[i] == '>' && --depth == 0) return i;
        }
        return name.Length;
    }

    private static string WithoutArity(string name)
    {
        var tick = name.IndexOf('`');
        return tick < 0 ? name : name[..tick];
    }

    /// <summary>Put on every handle's Finished: a natural end leaves the registry here; a stop already left it.</summary>
    public static void OnCoroutineFinished(ZanCoroutine handle, bool isStopped)
    {
        handle.Finished -= FinishedHandler;
        if (isStopped) return;
        if (!Coroutines.TryGetValue(handle.Key, out var registered) || registered != handle)
        {
            Log.Error("Coroutine does NOT exist! Key: " + handle.Key);
            return;
        }
        Coroutines.Remove(handle.Key);
        CoroutineFinished?.Invoke(handle, false);
    }

    /// <summary>Ends, as stopped, every registered routine: called when their worker is gone and none of them can run again.</summary>
    internal static void DropOrphans()
    {
        if (Coroutines.Count == 0) return;
        foreach (var handle in Coroutines.Values.ToArray())
        {
            handle.Stop();
            Coroutines.Remove(handle.Key);
            CoroutineFinished?.Invoke(handle, true);
        }
    }
}
