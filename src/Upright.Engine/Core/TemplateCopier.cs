using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Upright.Engine;

/// <summary>
/// Copies an object tree with its components and field values. References that point inside the copied tree
/// are redirected to the copies; references to anything else (outside objects) are kept. A copy never shares
/// mutable state with its original: arrays, lists, dictionaries and sets are copied; immutable values and assets
/// marked <see cref="SharedOnCopyAttribute"/> are kept; any other object the copy would share is refused with an
/// error naming the field, and nothing of the copy is left behind.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, CopiedField[]> FieldCache = new();
    private static readonly ConcurrentDictionary<Type, bool> KeptCache = new();

    public static GameObject Copy(GameObject original, Transform? parent)
    {
        var map = new CopyMap();
        var copies = new List<(Component source, Component copy)>();
        var root = CopyNode(original, parent, map, copies);
        try
        {
            foreach (var (source, copy) in copies) Remap(source, copy, map);
        }
        catch
        {
            Discard(root);
            throw;
        }
        return root;
    }

    private static GameObject CopyNode(GameObject src, Transform? parent, CopyMap map, List<(Component, Component)> copies)
    {
        var dst = new GameObject(src.name, parent);
        dst.tag = src.tag;
        dst.layer = src.layer;
        dst.transform.CopyLocalFrom(src.transform);
        if (!src.activeSelf) dst.SetActive(false);
        map.Objects[src] = dst;
        foreach (var c in src.components)
        {
            if (c.isDestroyed) continue;
            var copy = c.CloneRaw();
            dst.AttachComponent(copy);
            map.Components[c] = copy;
            copies.Add((c, copy));
        }
        foreach (var child in src.transform.children.ToArray())
            CopyNode(child.gameObject, dst.transform, map, copies);
        return dst;
    }

    private static void Remap(Component source, Component copy, CopyMap map)
    {
        foreach (var (f, shared) in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value is null or string) continue;
            if (value is not (GameObject or Transform or Component))
            {
                if (shared || KeptAsIs(value.GetType())) continue;
                // The component made its own in ResetRuntimeState: nothing is shared.
                if (!ReferenceEquals(value, f.GetValue(source))) continue;
            }
            var mapped = MapValue(value, map) ?? throw Refused(copy, f, value);
            if (!ReferenceEquals(mapped, value)) f.SetValue(copy, mapped);
        }
    }

    /// <summary>The value the copy holds instead of <paramref name="value"/>; null when it cannot be copied or kept.</summary>
    private static object? MapValue(object value, CopyMap map)
    {
        switch (value)
        {
            case GameObject g: return map.Objects.TryGetValue(g, out var gc) ? gc : g;
            case Transform t: return map.Objects.TryGetValue(t.gameObject, out var tg) ? tg.transform : t;
            case Component c: return map.Components.TryGetValue(c, out var cc) ? cc : c;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                if (NeedsElementMap(arr.GetType().GetElementType()!))
                    for (int i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e != null) copy.SetValue(MapElement(e, map), i);
                    }
                return copy;
            }
        }
        var type = value.GetType();
        if (KeptAsIs(type)) return value;
        if (!type.IsGenericType) return null;
        var definition = type.GetGenericTypeDefinition();
        var args = type.GetGenericArguments();
        if (definition == typeof(List<>))
        {
            var list = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            bool mapElements = NeedsElementMap(args[0]);
            foreach (var e in list) copy.Add(mapElements && e != null ? MapElement(e, map) : e);
            return copy;
        }
        if (definition == typeof(Dictionary<,>))
        {
            var dict = (IDictionary)value;
            var comparer = type.GetProperty(nameof(Dictionary<int, int>.Comparer))!.GetValue(value);
            var copy = (IDictionary)Activator.CreateInstance(type, dict.Count, comparer)!;
            bool mapKeys = NeedsElementMap(args[0]), mapValues = NeedsElementMap(args[1]);
            foreach (DictionaryEntry e in dict)
                copy[mapKeys ? MapElement(e.Key, map) : e.Key] = mapValues && e.Value != null ? MapElement(e.Value, map) : e.Value;
            return copy;
        }
        if (definition == typeof(HashSet<>))
        {
            var comparer = type.GetProperty(nameof(HashSet<int>.Comparer))!.GetValue(value);
            var copy = Activator.CreateInstance(type, comparer)!;
            var add = type.GetMethod(nameof(HashSet<int>.Add))!;
            bool mapElements = NeedsElementMap(args[0]);
            foreach (var e in (IEnumerable)value) add.Invoke(copy, new[] { mapElements && e != null ? MapElement(e, map) : e });
            return copy;
        }
        return null;
    }

    // Elements of copied containers are redirected like fields; other elements are kept as they are.
    private static object MapElement(object e, CopyMap map) => e switch
    {
        GameObject or Transform or Component or Array => MapValue(e, map)!,
        _ => e,
    };

    private static bool NeedsElementMap(Type t) =>
        typeof(GameObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) ||
        t == typeof(object) || t.IsArray;

    private static InvalidOperationException Refused(Component copy, FieldInfo f, object value) => new(
        $"Cannot copy {copy.GetType().Name}.{f.Name} of '{copy.boundObject?.name}': it holds a {value.GetType().Name}, which the copy " +
        $"would share with its original. Give the copy its own in ResetRuntimeState, or mark the field or its type " +
        $"[{nameof(SharedOnCopyAttribute).Replace("Attribute", "")}] if sharing is meant.");

    private static void Discard(GameObject root)
    {
        if (root.host != null) root.host.Lifecycle.DestroyNow(root);
        else root.transform.parent?.DetachChildForDestroy(root.transform);
    }

    /// <summary>
    /// Shared assets, and values that cannot change once made: strings, types, and objects whose fields are all
    /// read-only and immutable.
    /// </summary>
    private static bool KeptAsIs(Type type) => KeptCache.GetOrAdd(type, static t =>
        t.IsDefined(typeof(SharedOnCopyAttribute), false) || CheckImmutable(t, new HashSet<Type>()));

    private static bool CheckImmutable(Type t, HashSet<Type> visiting)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || typeof(Type).IsAssignableFrom(t)) return true;
        if (t.IsArray || t.IsInterface || t.IsPointer || t == typeof(object) || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (!visiting.Add(t)) return true; // a cycle: decided by the other fields
        for (var cur = t; cur != null && cur != typeof(object) && cur != typeof(ValueType); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A struct is copied with its holder, so only what its fields point at matters.
                if (!t.IsValueType && !f.IsInitOnly) return false;
                if (!CheckImmutable(f.FieldType, visiting)) return false;
            }
        return true;
    }

    private static CopiedField[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, t =>
    {
        var list = new List<CopiedField>();
        for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(MonoBehaviour); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                    list.Add(new CopiedField(f, f.IsDefined(typeof(SharedOnCopyAttribute), false)));
        return list.ToArray();
    });

    private readonly record struct CopiedField(FieldInfo Field, bool Shared);

    private sealed class CopyMap
    {
        public readonly Dictionary<GameObject, GameObject> Objects = new();
        public readonly Dictionary<Component, Component> Components = new();
    }
}
