using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Glowboard.Engine;

/// <summary>Deep copy of an object tree: components are copied field by field and references into the tree are remapped.</summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool keepWorldPose) =>
        Instantiate(original, parent, keepWorldPose, out _);

    public static SceneObject Instantiate(SceneObject original, Transform? parent, bool keepWorldPose, out Dictionary<EngineObject, EngineObject> map,
        Vector3? position = null, Quaternion? rotation = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("Cannot instantiate a destroyed object.", nameof(original));
        _ = keepWorldPose;
        // A copy made under a template part becomes part of that template: outside the scene, with no lifecycle.
        var intoTemplate = parent?.SceneObject.IsTemplate ?? false;
        var world = intoTemplate ? null : parent?.SceneObject.World ?? GameEngine.Current.World;
        // Sized for the whole tree at once: a big level's template holds tens of thousands of parts.
        map = new Dictionary<EngineObject, EngineObject>(CountParts(original), ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, world, map);
        // Remap before the copy goes live, so Awake sees its own parts.
        foreach (var (src, dst) in map)
            if (src is Component && dst is Component c && c is not Transform) RemapFields(c, map);
        if (parent is not null)
        {
            copy.Transform.DetachFromParentRaw();
            copy.Transform.SetParentRaw(parent);
        }
        if (position is { } p) copy.Transform.Position = p;
        if (rotation is { } r) copy.Transform.Rotation = r;
        if (copy.IsLive) Lifecycle.Activate(copy);
        return copy;
    }

    /// <summary>The objects and components of a tree: the entries its copy's map will hold.</summary>
    private static int CountParts(SceneObject root)
    {
        var count = 1 + root.Components.Count;
        for (var i = 0; i < root.Transform.ChildCount; i++) count += CountParts(root.Transform.GetChild(i).SceneObject);
        return count;
    }

    private static SceneObject CopyTree(SceneObject src, World? world, Dictionary<EngineObject, EngineObject> map)
    {
        var transform = src.Transform.CloneTransform();
        var dst = SceneObject.CreateRaw(src.Name, world, transform, template: world is null);
        dst.Layer = src.Layer;
        dst.Tag = src.Tag;
        dst.SetActiveRaw(src.ActiveSelf);
        map[src] = dst;
        map[src.Transform] = transform;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = c.CloneShallow();
            dst.AddComponentRaw(cc);
            map[c] = cc;
        }
        for (var i = 0; i < src.Transform.ChildCount; i++)
        {
            var child = CopyTree(src.Transform.GetChild(i).SceneObject, world, map);
            world?.RemoveRoot(child);
            child.Transform.SetParentRaw(transform);
        }
        return dst;
    }

    private static void RemapFields(Component c, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in Fields(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value is null) continue;
            if (typeof(Delegate).IsAssignableFrom(f.FieldType) || value is Coroutine)
            {
                // Subscriptions and running routines belong to the original; the copy starts with none.
                f.SetValue(c, null);
                continue;
            }
            var remapped = Remap(value, map);
            if (!ReferenceEquals(remapped, value)) f.SetValue(c, remapped);
        }
    }

    private static object Remap(object value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject eo:
                return map.TryGetValue(eo, out var m) ? m : eo;
            case Array arr when arr.Rank == 1:
            {
                var copy = (Array)arr.Clone();
                for (var i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } e) copy.SetValue(Remap(e, map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e is null ? null : Remap(e, map));
                return copy;
            }
            case IDictionary dict when IsGeneric(value.GetType(), typeof(Dictionary<,>)):
            {
                // Maps and sets are per-instance state like lists: a copy shares neither the instance nor its references into the tree.
                var type = value.GetType();
                var copy = (IDictionary)Activator.CreateInstance(type, type.GetProperty("Comparer")!.GetValue(value))!;
                foreach (DictionaryEntry e in dict) copy.Add(Remap(e.Key, map), e.Value is null ? null : Remap(e.Value, map));
                return copy;
            }
            case IEnumerable set when IsGeneric(value.GetType(), typeof(HashSet<>)):
            {
                var type = value.GetType();
                var copy = Activator.CreateInstance(type, type.GetProperty("Comparer")!.GetValue(value))!;
                var add = type.GetMethod("Add")!;
                foreach (var e in set) add.Invoke(copy, [e is null ? null : Remap(e, map)]);
                return copy;
            }
            case ICloneForInstantiate cl:
                return cl.CloneForInstantiate(o => Remap(o, map));
            default:
                return value;
        }
    }

    private static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(Component) && x != typeof(Behaviour); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !typeof(Delegate).IsAssignableFrom(f.FieldType) && !IsCopiedCollection(f.FieldType) && !typeof(EngineObject).IsAssignableFrom(f.FieldType) && !typeof(ICloneForInstantiate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsDefined(typeof(NonClonedAttribute))) continue;
                // Numbers, vectors and text hold no reference into the tree: reading them would only box them.
                if (!MayHoldReference(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static bool MayHoldReference(Type t) =>
        t != typeof(string) && (!t.IsValueType || typeof(ICloneForInstantiate).IsAssignableFrom(t));

    private static bool IsList(Type t) => IsGeneric(t, typeof(List<>));

    /// <summary>The collections a copy gets its own instance of (see <see cref="Remap"/>).</summary>
    private static bool IsCopiedCollection(Type t) =>
        t.IsArray || IsList(t) || IsGeneric(t, typeof(Dictionary<,>)) || IsGeneric(t, typeof(HashSet<>));

    private static bool IsGeneric(Type t, Type definition) => t.IsGenericType && t.GetGenericTypeDefinition() == definition;
}

/// <summary>A field value that instantiation copies itself, remapping the references it holds.</summary>
public interface ICloneForInstantiate
{
    object CloneForInstantiate(Func<object, object> remap);
}

/// <summary>Marks a field that instantiation leaves shared with the original (assets, caches).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonClonedAttribute : Attribute { }
