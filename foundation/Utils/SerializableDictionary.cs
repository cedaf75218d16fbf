using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.Serialization;
using Glowboard.Engine;

namespace ZantoUtils;

/// <summary>Marks the family of maps that are stored as two parallel arrays.</summary>
public abstract class SerializableDictionaryBase { }

/// <summary>
/// A map that can be stored: at run time everything goes to the live map; around a save or load it is mirrored into
/// parallel key and value arrays. Values are stored as <typeparamref name="TValueStorage"/>.
/// </summary>
#pragma warning disable CA1710, IDE1006 // the design's names: the type and its m_dict, m_keys, m_values
public abstract class SerializableDictionaryBase<TKey, TValue, TValueStorage> : SerializableDictionaryBase,
    IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>, IDictionary, ISerializable, IDeserializationCallback,
    IJsonSerializationCallbacks, ICloneForInstantiate
    where TKey : notnull
{
    private protected const string LegacySerialization = "This API supports obsolete formatter-based serialization. It should not be called or extended by application code.";

    private readonly Dictionary m_dict;

    [SerializeField] private TKey[]? m_keys;
    [SerializeField] private TValueStorage[]? m_values;

    protected SerializableDictionaryBase() => m_dict = new Dictionary();

    /// <summary>Rebuilds the live map from the platform's object-serialization data.</summary>
    [Obsolete(LegacySerialization, DiagnosticId = "SYSLIB0051")]
    protected SerializableDictionaryBase(SerializationInfo info, StreamingContext context) => m_dict = new Dictionary(info, context);

    protected abstract void SetValue(TValueStorage[] storage, int i, TValue value);

    protected abstract TValue GetValue(TValueStorage[] storage, int i);

    /// <summary>Before a save: the live map's pairs, in its enumeration order, into the two arrays.</summary>
    public void OnBeforeSerialize()
    {
        var n = m_dict.Count;
        m_keys = new TKey[n];
        m_values = new TValueStorage[n];
        var i = 0;
        foreach (var (key, value) in m_dict)
        {
            m_keys[i] = key;
            SetValue(m_values, i, value);
            i++;
        }
    }

    /// <summary>After a load: rebuild the live map from the arrays, unless they are missing or of different lengths.</summary>
    public void OnAfterDeserialize()
    {
        if (m_keys is null || m_values is null || m_keys.Length != m_values.Length) return;
        m_dict.Clear();
        for (var i = 0; i < m_keys.Length; i++)
            m_dict[m_keys[i]] = GetValue(m_values, i); // a repeated key keeps its last value
        m_keys = null;
        m_values = null;
    }

    /// <summary>Instantiation gives the copy its own map, with references into the copied tree remapped.</summary>
    public object CloneForInstantiate(Func<object, object> remap)
    {
        var copy = (SerializableDictionaryBase<TKey, TValue, TValueStorage>)Activator.CreateInstance(GetType(), nonPublic: true)!;
        foreach (var (key, value) in m_dict)
            copy.m_dict[(TKey)remap(key)] = value is null ? value : (TValue)remap(value);
        return copy;
    }

    [Obsolete(LegacySerialization, DiagnosticId = "SYSLIB0051")]
    public void GetObjectData(SerializationInfo info, StreamingContext context) => m_dict.GetObjectData(info, context);

    public void OnDeserialization(object? sender) => m_dict.OnDeserialization(sender);

    // The map, forwarded unchanged to the live dictionary.

    public TValue this[TKey key]
    {
        get => m_dict[key];
        set => m_dict[key] = value;
    }

    public int Count => m_dict.Count;
    public Dictionary<TKey, TValue>.KeyCollection Keys => m_dict.Keys;
    public Dictionary<TKey, TValue>.ValueCollection Values => m_dict.Values;
    public bool IsReadOnly => false;

    public void Add(TKey key, TValue value) => m_dict.Add(key, value);
    public bool ContainsKey(TKey key) => m_dict.ContainsKey(key);
    public bool Remove(TKey key) => m_dict.Remove(key);
    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => m_dict.TryGetValue(key, out value);
    public void Clear() => m_dict.Clear();

    public void Add(KeyValuePair<TKey, TValue> item) => Pairs.Add(item);
    public bool Contains(KeyValuePair<TKey, TValue> item) => Pairs.Contains(item);
    public bool Remove(KeyValuePair<TKey, TValue> item) => Pairs.Remove(item);
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) => Pairs.CopyTo(array, arrayIndex);

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => m_dict.GetEnumerator();

    private ICollection<KeyValuePair<TKey, TValue>> Pairs => m_dict;
    private IDictionary Untyped => m_dict;

    ICollection<TKey> IDictionary<TKey, TValue>.Keys => m_dict.Keys;
    ICollection<TValue> IDictionary<TKey, TValue>.Values => m_dict.Values;
    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => m_dict.Keys;
    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => m_dict.Values;
    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => m_dict.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => m_dict.GetEnumerator();

    object? IDictionary.this[object key]
    {
        get => Untyped[key];
        set => Untyped[key] = value;
    }

    ICollection IDictionary.Keys => Untyped.Keys;
    ICollection IDictionary.Values => Untyped.Values;
    bool IDictionary.IsFixedSize => Untyped.IsFixedSize;
    bool ICollection.IsSynchronized => Untyped.IsSynchronized;
    object ICollection.SyncRoot => Untyped.SyncRoot;
    void IDictionary.Add(object key, object? value) => Untyped.Add(key, value);
    bool IDictionary.Contains(object key) => Untyped.Contains(key);
    IDictionaryEnumerator IDictionary.GetEnumerator() => Untyped.GetEnumerator();
    void IDictionary.Remove(object key) => Untyped.Remove(key);
    void ICollection.CopyTo(Array array, int index) => Untyped.CopyTo(array, index);

    /// <summary>The live map's own type, so that it can be rebuilt from object-serialization data.</summary>
    private sealed class Dictionary : Dictionary<TKey, TValue>
    {
        public Dictionary() { }

        [Obsolete(LegacySerialization, DiagnosticId = "SYSLIB0051")]
        public Dictionary(SerializationInfo info, StreamingContext context) : base(info, context) { }
    }
}

/// <summary>A storable map whose values are stored as they are.</summary>
public class SerializableDictionary<TKey, TValue> : SerializableDictionaryBase<TKey, TValue, TValue> where TKey : notnull
{
    public SerializableDictionary() { }

    [Obsolete(LegacySerialization, DiagnosticId = "SYSLIB0051")]
    protected SerializableDictionary(SerializationInfo info, StreamingContext context) : base(info, context) { }

    protected override TValue GetValue(TValue[] storage, int i) => storage[i];

    protected override void SetValue(TValue[] storage, int i, TValue value) => storage[i] = value;
}
