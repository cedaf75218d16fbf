using System.Collections;
using Glowboard.Engine;

namespace Plugins.Utility;

/// <summary>
/// A dictionary that announces every write through <see cref="Changed"/> and watches observable values. Its stored
/// form is two parallel arrays, <c>_keys</c> and <c>_values</c>, filled before writing and read back after reading.
/// </summary>
public sealed class ObservableDict<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>>, IJsonSerializationCallbacks where TKey : notnull
{
    [SerializeField] private List<TKey> _keys = new();
    [SerializeField] private List<TValue> _values = new();
    private readonly Dictionary<TKey, TValue> _dict = new();

    public event Action? Changed;

    public int Count => _dict.Count;

    public IEnumerable<TKey> Keys => _dict.Keys;

    public TValue this[TKey key]
    {
        get => _dict[key];
        set
        {
            if (_dict.TryGetValue(key, out var old)) Unwatch(old);
            _dict[key] = value;
            Watch(value);
            RaiseChanged();
        }
    }

    public void Add(TKey key, TValue value)
    {
        _dict.Add(key, value);
        Watch(value);
        RaiseChanged();
    }

    public bool Remove(TKey key)
    {
        if (!_dict.Remove(key, out var old)) return false;
        Unwatch(old);
        RaiseChanged();
        return true;
    }

    public void Clear()
    {
        foreach (var value in _dict.Values) Unwatch(value);
        _dict.Clear();
        RaiseChanged();
    }

    public bool ContainsKey(TKey key) => _dict.ContainsKey(key);

    public bool TryGetValue(TKey key, out TValue value) => _dict.TryGetValue(key, out value!);

    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => _dict.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void OnBeforeSerialize()
    {
        _keys = new List<TKey>(_dict.Keys);
        _values = new List<TValue>(_dict.Values);
    }

    /// <summary>Rebuilds the dictionary from the arrays; a key given twice keeps its last value, a key without a value is dropped.</summary>
    public void OnAfterDeserialize()
    {
        foreach (var value in _dict.Values) Unwatch(value);
        _dict.Clear();
        _keys ??= new List<TKey>();
        _values ??= new List<TValue>();
        var count = Math.Min(_keys.Count, _values.Count);
        for (var i = 0; i < count; i++)
        {
            if (_keys[i] is null) continue;
            if (_dict.TryGetValue(_keys[i], out var old)) Unwatch(old);
            _dict[_keys[i]] = _values[i];
            Watch(_values[i]);
        }
    }

    private void RaiseChanged() => Changed?.Invoke();

    private void Watch(TValue value)
    {
        if (value is IObservableModel model) model.PropertyChanged += RaiseChanged;
    }

    private void Unwatch(TValue value)
    {
        if (value is IObservableModel model) model.PropertyChanged -= RaiseChanged;
    }
}
