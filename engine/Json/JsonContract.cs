using System.Collections.Concurrent;
using System.Reflection;

namespace Glowboard.Engine;

/// <summary>One stored member of a record: its JSON name, type and accessors.</summary>
internal sealed class JsonMember(string name, Type type, Func<object, object?> get, Action<object, object?>? set)
{
    public string Name { get; } = name;
    public Type Type { get; } = type;
    public Func<object, object?> Get { get; } = get;
    public Action<object, object?>? Set { get; } = set;
}

/// <summary>How a record type is stored: its members in order and how to make an instance.</summary>
internal sealed class JsonContract
{
    private static readonly ConcurrentDictionary<Type, JsonContract> Cache = new();

    private JsonContract(Type type)
    {
        Type = type;
        var members = new List<JsonMember>();
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Push(t);
        var levels = chain.ToArray();
        // Fields first (base class first, each class in declaration order), then properties the same way.
        foreach (var level in levels)
        {
            foreach (var f in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            {
                if (f.Name.StartsWith('<') || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(JsonIgnoreAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                var field = f;
                members.Add(new JsonMember(f.Name, f.FieldType, field.GetValue, field.SetValue));
            }
        }
        foreach (var level in levels)
        {
            foreach (var p in level.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly).OrderBy(p => p.MetadataToken))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true } || p.SetMethod is null) continue;
                if (p.IsDefined(typeof(JsonIgnoreAttribute))) continue;
                var property = p;
                members.Add(new JsonMember(p.Name, p.PropertyType, property.GetValue, property.SetValue));
            }
        }
        Members = members;
        ByName = new Dictionary<string, JsonMember>(StringComparer.Ordinal);
        foreach (var m in members) ByName.TryAdd(m.Name, m);

        if (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            Constructor = null;
        }
        else
        {
            // A positional record: fill its widest constructor by parameter name.
            Constructor = type.GetConstructors().OrderByDescending(c => c.GetParameters().Length).FirstOrDefault()
                ?? throw new NotSupportedException($"{type.FullName} has no public constructor to read it with.");
        }
    }

    public Type Type { get; }
    public IReadOnlyList<JsonMember> Members { get; }
    public Dictionary<string, JsonMember> ByName { get; }

    /// <summary>Set when instances are made through a constructor with parameters rather than filled after creation.</summary>
    public ConstructorInfo? Constructor { get; }

    public static JsonContract For(Type type) => Cache.GetOrAdd(type, static t => new JsonContract(t));

    public object CreateEmpty() => Activator.CreateInstance(Type, nonPublic: true)!;
}
