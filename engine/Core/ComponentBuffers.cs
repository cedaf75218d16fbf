namespace Glowboard.Engine;

/// <summary>
/// Arrays to copy an object's components into before calling hooks that may add or remove some (activation,
/// pointer events). Borrowed and given back around each walk, and kept per thread for the next one, so a steady
/// frame allocates none; walks that nest (a hook switching another object) borrow one each.
/// </summary>
internal static class ComponentBuffers
{
    private const int SmallestBuffer = 8;

    [ThreadStatic] private static Stack<Component[]>? _spare;

    /// <summary>A copy of the object's components as they stand now; give it back with <see cref="Return"/>.</summary>
    public static Component[] Copy(SceneObject obj, out int count)
    {
        var components = obj.Components;
        count = components.Count;
        var spare = _spare ??= new Stack<Component[]>();
        var buffer = spare.Count > 0 && spare.Peek().Length >= count ? spare.Pop() : new Component[Math.Max(SmallestBuffer, count)];
        for (var i = 0; i < count; i++) buffer[i] = components[i];
        return buffer;
    }

    public static void Return(Component[] buffer, int count)
    {
        Array.Clear(buffer, 0, count);
        (_spare ??= new Stack<Component[]>()).Push(buffer);
    }
}
