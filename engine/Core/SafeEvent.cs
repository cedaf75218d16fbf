namespace Glowboard.Engine;

/// <summary>
/// Raises an event one subscriber at a time, in subscription order: a subscriber that throws is logged with its
/// stack and the others still run, so neither they nor the code that raised the event are cut short.
/// </summary>
/// <remarks>The raising works on the delegate as it was when called, so a subscriber may unsubscribe itself.</remarks>
public static class SafeEvent
{
    public static void Raise(Action? handler, string eventName) =>
        Each(handler, 0, static (subscriber, _) => ((Action)subscriber)(), eventName);

    public static void Raise<T>(Action<T>? handler, T arg, string eventName) =>
        Each(handler, arg, static (subscriber, a) => ((Action<T>)subscriber)(a), eventName);

    public static void Raise<T1, T2>(Action<T1, T2>? handler, T1 arg1, T2 arg2, string eventName) =>
        Each(handler, (arg1, arg2), static (subscriber, a) => ((Action<T1, T2>)subscriber)(a.arg1, a.arg2), eventName);

    public static void Raise<T1, T2, T3>(Action<T1, T2, T3>? handler, T1 arg1, T2 arg2, T3 arg3, string eventName) =>
        Each(handler, (arg1, arg2, arg3), static (subscriber, a) => ((Action<T1, T2, T3>)subscriber)(a.arg1, a.arg2, a.arg3), eventName);

    private static void Each<TArgs>(Delegate? handler, TArgs args, Action<Delegate, TArgs> call, string eventName)
    {
        if (handler is null) return;
        if (handler.HasSingleTarget)
        {
            Call(handler, args, call, eventName);
            return;
        }
        foreach (var subscriber in handler.GetInvocationList()) Call(subscriber, args, call, eventName);
    }

    private static void Call<TArgs>(Delegate subscriber, TArgs args, Action<Delegate, TArgs> call, string eventName)
    {
        try { call(subscriber, args); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{eventName} subscriber {subscriber.Method.DeclaringType?.Name}.{subscriber.Method.Name}");
        }
    }
}
