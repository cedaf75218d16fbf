using System.Collections;

namespace ZantoNavigation.Models;

/// <summary>A sequence taken from the front: pushes go in front, enqueues go behind.</summary>
#pragma warning disable CA1711 // the design's name
public sealed class StackQueue<T> : IEnumerable<T>
{
    private readonly LinkedList<T> _items = new();

    public int Count => _items.Count;

    public void Push(T obj) => _items.AddFirst(obj);

    public void Enqueue(T obj) => _items.AddLast(obj);

    /// <summary>Removes and returns the front element; the default value when empty.</summary>
    public T? Pop()
    {
        if (_items.First is not { } first) return default;
        _items.RemoveFirst();
        return first.Value;
    }

    /// <summary>Removes and returns the back element; the default value when empty.</summary>
    public T? Dequeue()
    {
        if (_items.Last is not { } last) return default;
        _items.RemoveLast();
        return last.Value;
    }

    public T? PeekStack() => _items.First is { } first ? first.Value : default;

    public T? PeekQueue() => _items.Last is { } last ? last.Value : default;

    public bool CheckIfExists(T obj) => _items.Contains(obj);

    public void Clear() => _items.Clear();

    public IEnumerator<T> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
