namespace Glowboard.Engine;

/// <summary>Runs a hook so that one failing behaviour never brings the frame down.</summary>
internal static class SafeCall
{
    public static void Run(object owner, string hook, Action action)
    {
        try { action(); }
        catch (Exception ex) { Log.Exception(ex, $"{owner} {hook}"); }
    }

    public static void Run<T>(object owner, string hook, Action<T> action, T arg)
    {
        try { action(arg); }
        catch (Exception ex) { Log.Exception(ex, $"{owner} {hook}"); }
    }
}
