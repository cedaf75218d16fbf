using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace ZantoCoroutine;

/// <summary>The scheduler's routine operations with the routine first.</summary>
public static class EnumeratorExtensions
{
    public static void StartCoroutine(this IEnumerator iEnumerator, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(iEnumerator, overrideIfExists, onFinished);

    public static void StartCoroutine(this IEnumerator iEnumerator, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        CoroutineController.StartCoroutine(iEnumerator, key, overrideIfExists, onFinished);

    public static void StopCoroutine(this IEnumerator iEnumerator) => CoroutineController.StopCoroutine(iEnumerator);

    /// <summary>Stops by <paramref name="key"/>; the routine itself is not looked at.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "The extension form is the call shape callers use; only the key matters.")]
    public static void StopCoroutine(this IEnumerator iEnumerator, string key) => CoroutineController.StopCoroutine(key);
}

/// <summary>The scheduler's delayed action with the action first.</summary>
public static class ActionExtensions
{
    public static void DoAfterGivenTime(this Action action, float time, string? key = null) =>
        CoroutineController.DoAfterGivenTime(time, action, key);
}
