using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Glowboard.Engine;

/// <summary>
/// The serializer's record rules on top of the framework's reflection contracts: the stored members and their order
/// (<see cref="JsonRecordMembers"/>), the save and load hooks, null collections written as empty ones, and a refusal
/// of the types that would otherwise be stored as an empty or partial object and lose their content.
/// </summary>
internal sealed class JsonRecordResolver : DefaultJsonTypeInfoResolver
{
    private static readonly MethodInfo CreateRecordInfoMethod =
        typeof(JsonRecordResolver).GetMethod(nameof(CreateRecordInfo), BindingFlags.NonPublic | BindingFlags.Static)!;

    public JsonRecordResolver() => Modifiers.Add(ApplyRecordRules);

    public override JsonTypeInfo GetTypeInfo(Type type, JsonSerializerOptions options)
    {
        // A collection with save and load hooks (a storable map) is stored by its fields, not as the collection it also is.
        if (IsHookedCollection(type))
        {
            var info = (JsonTypeInfo)CreateRecordInfoMethod.MakeGenericMethod(type).Invoke(null, [options])!;
            ApplyRecordRules(info);
            return info;
        }
        return base.GetTypeInfo(type, options);
    }

    public static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    public static bool IsStringDictionary(Type t) =>
        t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string);

    private static bool IsHookedCollection(Type type) =>
        typeof(IJsonSerializationCallbacks).IsAssignableFrom(type) && typeof(IEnumerable).IsAssignableFrom(type) && !type.IsAbstract;

    private static JsonTypeInfo<T> CreateRecordInfo<T>(JsonSerializerOptions options) where T : notnull =>
        JsonMetadataServices.CreateObjectInfo(options, new JsonObjectInfoValues<T>
        {
            ObjectCreator = static () => (T)Activator.CreateInstance(typeof(T), nonPublic: true)!,
            PropertyMetadataInitializer = static _ => [],
        });

    private static void ApplyRecordRules(JsonTypeInfo info)
    {
        var type = info.Type;
        switch (info.Kind)
        {
            case JsonTypeInfoKind.Object:
                EnsureRecord(type);
                SetMembers(info);
                if (typeof(IJsonSerializationCallbacks).IsAssignableFrom(type))
                {
                    info.OnSerializing = static o => ((IJsonSerializationCallbacks)o).OnBeforeSerialize();
                    info.OnDeserialized = static o => ((IJsonSerializationCallbacks)o).OnAfterDeserialize();
                }
                // A record whose only constructor is not public is still made the way a load expects: empty, then filled.
                if (info.CreateObject is null && !type.IsValueType && type.GetConstructors().Length == 0
                    && type.GetConstructor(BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes) is { } hidden)
                    info.CreateObject = () => hidden.Invoke(null);
                break;
            case JsonTypeInfoKind.Enumerable when !type.IsArray && !IsList(type):
            case JsonTypeInfoKind.Dictionary when !IsStringDictionary(type):
                throw Unsupported(type);
        }
    }

    private static void EnsureRecord(Type type)
    {
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(EngineObject).IsAssignableFrom(type) || type.IsAbstract || type.IsInterface)
            throw Unsupported(type);
    }

    private static NotSupportedException Unsupported(Type type) =>
        new($"{type.FullName} cannot be stored as JSON: use a plain record, an array, List<T> or Dictionary<string, T>.");

    private static void SetMembers(JsonTypeInfo info)
    {
        var framework = new Dictionary<string, JsonPropertyInfo>(StringComparer.Ordinal);
        foreach (var p in info.Properties) framework.TryAdd(p.Name, p);
        var ordered = new List<JsonPropertyInfo>();
        foreach (var member in JsonRecordMembers.Of(info.Type))
        {
            var memberType = JsonRecordMembers.TypeOf(member);
            if (framework.TryGetValue(member.Name, out var property))
            {
                // The framework leaves out setters that are not public; a stored property is read back through any setter.
                if (property.Set is null && member is PropertyInfo withSetter) property.Set = withSetter.SetValue;
            }
            else
            {
                // Non-public fields marked for storing are unknown to the framework.
                var field = (FieldInfo)member;
                property = info.CreateJsonPropertyInfo(memberType, member.Name);
                property.Get = field.GetValue;
                property.Set = field.SetValue;
            }
            if (memberType.IsArray || IsList(memberType))
            {
                var get = property.Get!;
                property.Get = memberType.IsArray
                    ? o => get(o) ?? Array.CreateInstance(memberType.GetElementType()!, 0)
                    : o => get(o) ?? Activator.CreateInstance(memberType);
            }
            ordered.Add(property);
        }
        info.Properties.Clear();
        foreach (var p in ordered) info.Properties.Add(p);
    }
}
