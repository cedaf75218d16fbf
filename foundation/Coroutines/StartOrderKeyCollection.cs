using System.Collections;

namespace ZantoCoroutine;

/// <summary>
/// Keys in the order they were added; removing takes out the first equal key. Both are O(1), so a worker with
/// thousands of routines does not scan a list each time one ends.
/// </summary>
public sealed class StartOrderKeyCollection : IReadOnlyCollection<string>
{
    private readonly LinkedList<string> _order = new();
    private readonly Dictionary<string, (LinkedListNode<string> First, int Count)> _byKey = new();

    public int Count => _order.Count;

    public void Add(string key)
    {
        var node = _order.AddLast(key);
        _byKey[key] = _byKey.TryGetValue(key, out var entry) ? (entry.First, entry.Count + 1) : (node, 1);
    }

    /// <summary>Removes the first occurrence of the key; false when there is none.</summary>
    public bool Remove(string key)
    {
        if (!_byKey.TryGetValue(key, out var entry)) return false;
        var next = entry.First.Next;
        _order.Remove(entry.First);
        if (entry.Count == 1)
        {
            _byKey.Remove(key);
            return true;
        }
        // A key registered twice (registration does not check): find its next occurrence.
        while (next!.Value != key) next = next.Next;
        _byKey[key] = (next, entry.Count - 1);
        return true;
    }

    public LinkedList<string>.Enumerator GetEnumerator() => _order.GetEnumerator();

    IEnumerator<string> IEnumerable<string>.GetEnumerator() => _order.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _order.GetEnumerator();
}
