using System.Collections;
using Glowboard.Engine;

namespace Plugins.Utility;

/// <summary>
/// A list that announces every write through <see cref="Changed"/>; elements that are themselves observable models
/// are watched while they are in the list, so a change inside one is a change of the list.
/// </summary>
public sealed class ObservableList<T> : IEnumerable<T>, IJsonSerializationCallbacks
{
    [SerializeField] private List<T> _list = new();

    public event Action? Changed;

    public ObservableList() { }

    public ObservableList(IEnumerable<T> items)
    {
        _list.AddRange(items);
        foreach (var item in _list) Watch(item);
    }

    public int Count => _list.Count;

    public T this[int index]
    {
        get => _list[index];
        set
        {
            Unwatch(_list[index]);
            _list[index] = value;
            Watch(value);
            RaiseChanged();
        }
    }

    public void Add(T item)
    {
        _list.Add(item);
        Watch(item);
        RaiseChanged();
    }

    public bool Remove(T item)
    {
        if (!_list.Remove(item)) return false;
        Unwatch(item);
        RaiseChanged();
        return true;
    }

    public void RemoveAt(int index)
    {
        Unwatch(_list[index]);
        _list.RemoveAt(index);
        RaiseChanged();
    }

    public void Clear()
    {
        foreach (var item in _list) Unwatch(item);
        _list.Clear();
        RaiseChanged();
    }

    public bool Contains(T item) => _list.Contains(item);

    public int IndexOf(T item) => _list.IndexOf(item);

    public IEnumerator<T> GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    void IJsonSerializationCallbacks.OnBeforeSerialize() { }

    // The reader fills the list directly: watch what it brought.
    void IJsonSerializationCallbacks.OnAfterDeserialize()
    {
        _list ??= new List<T>();
        foreach (var item in _list) Watch(item);
    }

    private void RaiseChanged() => Changed?.Invoke();

    private void Watch(T item)
    {
        if (item is IObservableModel model) model.PropertyChanged += RaiseChanged;
    }

    private void Unwatch(T item)
    {
        if (item is IObservableModel model) model.PropertyChanged -= RaiseChanged;
    }
}
