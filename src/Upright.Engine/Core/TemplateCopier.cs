using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Upright.Engine;

/// <summary>
/// Copies an object tree with its components and field values. References that point inside the copied tree
/// are redirected to the copies; references to anything else (shared assets, outside objects) are kept.
/// Arrays and lists are copied so that copies never share a container.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Copy(GameObject original, Transform? parent)
    {
        var objectMap = new Dictionary<GameObject, GameObject>();
        var componentMap = new Dictionary<Component, Component>();
        var copies = new List<(Component source, Component copy)>();
        var root = CopyNode(original, parent, objectMap, componentMap, copies);
        foreach (var (_, copy) in copies) Remap(copy, objectMap, componentMap);
        return root;
    }

    private static GameObject CopyNode(GameObject src, Transform? parent, Dictionary<GameObject, GameObject> objectMap,
        Dictionary<Component, Component> componentMap, List<(Component, Component)> copies)
    {
        var dst = new GameObject(src.name, parent);
        dst.tag = src.tag;
        dst.layer = src.layer;
        dst.transform.CopyLocalFrom(src.transform);
        if (!src.activeSelf) dst.SetActive(false);
        objectMap[src] = dst;
        foreach (var c in src.components)
        {
            if (c.isDestroyed) continue;
            var copy = c.CloneRaw();
            dst.AttachComponent(copy);
            componentMap[c] = copy;
            copies.Add((c, copy));
        }
        foreach (var child in src.transform.children.ToArray())
            CopyNode(child.gameObject, dst.transform, objectMap, componentMap, copies);
        return dst;
    }

    private static void Remap(Component copy, Dictionary<GameObject, GameObject> objects, Dictionary<Component, Component> components)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            var mapped = MapValue(value, f.FieldType, objects, components);
            if (!ReferenceEquals(mapped, value)) f.SetValue(copy, mapped);
        }
    }

    private static object? MapValue(object value, Type declared, Dictionary<GameObject, GameObject> objects,
        Dictionary<Component, Component> components)
    {
        switch (value)
        {
            case GameObject g: return objects.TryGetValue(g, out var gc) ? gc : g;
            case Transform t: return objects.TryGetValue(t.gameObject, out var tg) ? tg.transform : t;
            case Component c: return components.TryGetValue(c, out var cc) ? cc : c;
            case string: return value;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                var elem = arr.GetType().GetElementType()!;
                if (NeedsElementMap(elem))
                    for (int i = 0; i < copy.Length; i++)
                    {
                        var e = copy.GetValue(i);
                        if (e != null) copy.SetValue(MapValue(e, elem, objects, components), i);
                    }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var elem = value.GetType().GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                bool map = NeedsElementMap(elem);
                foreach (var e in list) copy.Add(map && e != null ? MapValue(e, elem, objects, components) : e);
                return copy;
            }
            default: return value;
        }
    }

    private static bool NeedsElementMap(Type t) =>
        typeof(GameObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) ||
        t == typeof(object);

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, t =>
    {
        var list = new List<FieldInfo>();
        for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(MonoBehaviour); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                    list.Add(f);
        return list.ToArray();
    });
}
