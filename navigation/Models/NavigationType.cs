namespace ZantoNavigation.Models;

/// <summary>Where a registered popup joins the wait list: behind everything (queue) or in front of everything (stack).</summary>
public enum NavigationType : byte
{
    Queue = 0,
    Stack = 1,
}
