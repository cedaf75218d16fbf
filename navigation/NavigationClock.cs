namespace ZantoNavigation;

/// <summary>The wall clock (UTC) behind the back-button timing and the asynchronous popups' time limits; tests swap it.</summary>
public static class NavigationClock
{
    public static TimeProvider Provider { get; set; } = TimeProvider.System;

    public static DateTime UtcNow => Provider.GetUtcNow().UtcDateTime;
}
