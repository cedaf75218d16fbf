using System.Collections.Concurrent;
using System.Reflection;

namespace Glowboard.Engine;

/// <summary>
/// Which members of a record are stored, in their order: fields first (base class first, each class in declaration
/// order), then properties the same way. Public fields and fields marked <see cref="SerializeFieldAttribute"/> count,
/// less those marked <see cref="NonSerializedAttribute"/> or <see cref="JsonIgnoreAttribute"/>; properties count when
/// their getter is public and they have a setter of any kind.
/// </summary>
internal static class JsonRecordMembers
{
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> Cache = new();

    public static MemberInfo[] Of(Type type) => Cache.GetOrAdd(type, Discover);

    public static Type TypeOf(MemberInfo member) => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

    private static MemberInfo[] Discover(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Push(t);
        var levels = chain.ToArray();
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var members = new List<MemberInfo>();
        foreach (var level in levels)
        {
            foreach (var f in level.GetFields(declared).OrderBy(f => f.MetadataToken))
            {
                if (f.Name.StartsWith('<') || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(JsonIgnoreAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute))) members.Add(f);
            }
        }
        foreach (var level in levels)
        {
            foreach (var p in level.GetProperties(declared).OrderBy(p => p.MetadataToken))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true } || p.SetMethod is null) continue;
                if (!p.IsDefined(typeof(JsonIgnoreAttribute))) members.Add(p);
            }
        }
        // A member hidden by a derived one of the same name is stored once, as the first one found.
        return members.DistinctBy(m => m.Name, StringComparer.Ordinal).ToArray();
    }
}
