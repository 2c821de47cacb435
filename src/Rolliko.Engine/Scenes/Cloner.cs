using System.Collections;
using System.Reflection;

namespace Rolliko.Engine;

/// <summary>
/// Clones a template tree; references inside the tree point at the clones, references outside stay. A clone shares
/// nothing mutable with its template: arrays, lists, sets, dictionaries and event lists are copied, and listeners
/// bound to a component of the tree are bound to its clone.
/// </summary>
internal static class Cloner
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject template, Scene scene)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var order = new List<(Component src, Component copy)>();
        var root = CopyTree(template, null, scene, map, order);
        var cloneMap = new CloneMap(map);
        foreach (var (_, copy) in order) Remap(copy, cloneMap);
        foreach (var (src, copy) in order) copy.RunOnCloned(src, cloneMap);
        // Register only once the whole tree is wired, so hooks never see a half-built clone.
        foreach (var (_, copy) in order) copy.GameObject.Attach(copy);
        return root;
    }

    private static GameObject CopyTree(GameObject src, GameObject? parent, Scene scene, Dictionary<object, object> map, List<(Component, Component)> order)
    {
        var obj = scene.Create(src.Name, parent);
        obj.Tag = src.Tag;
        if (!src.ActiveSelf) obj.SetActive(false);
        obj.Transform.LocalPosition = src.Transform.LocalPosition;
        obj.Transform.LocalRotation = src.Transform.LocalRotation;
        map[src] = obj;
        map[src.Transform] = obj.Transform;
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed) continue;
            var copy = c.CloneRaw();
            copy.GameObject = obj;
            map[c] = copy;
            order.Add((c, copy));
        }
        foreach (var child in src.Transform.Children)
            CopyTree(child.GameObject, obj, scene, map, order);
        return obj;
    }

    private static void Remap(Component copy, CloneMap map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value is null || value is string) continue;
            var mapped = CopyValue(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(copy, mapped);
        }
    }

    /// <summary>The clone's own version of a field's value: mapped into the tree, or a copy of a mutable collection.</summary>
    private static object CopyValue(object value, CloneMap map)
    {
        switch (value)
        {
            case GameObject or Transform or Component:
                return map.MapObject(value)!;
            case EventList events:
                return events.CopyFor(map);
            case Delegate d:
                return Rebind(d, map);
            case Array arr:
                var clone = (Array)arr.Clone();
                for (var i = 0; i < clone.Length; i++)
                    if (clone.GetValue(i) is { } item && IsMappable(item)) clone.SetValue(map.MapObject(item), i);
                return clone;
        }
        var type = value.GetType();
        if (!type.IsGenericType) return value;
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type, ((ICollection)value).Count)!;
            foreach (var item in (IList)value) list.Add(item is not null && IsMappable(item) ? map.MapObject(item) : item);
            return list;
        }
        if (def == typeof(HashSet<>) || def == typeof(Dictionary<,>))
        {
            // The copy constructor with the same comparer; keys and values are copied as they are.
            var comparer = type.GetProperty("Comparer")!;
            var source = def == typeof(HashSet<>) ? typeof(IEnumerable<>).MakeGenericType(type.GetGenericArguments()[0])
                : typeof(IDictionary<,>).MakeGenericType(type.GetGenericArguments());
            var ctor = type.GetConstructor([source, comparer.PropertyType])!;
            return ctor.Invoke([value, comparer.GetValue(value)]);
        }
        return value;
    }

    private static bool IsMappable(object o) => o is GameObject or Transform or Component;

    /// <summary>A delegate whose targets are components of the tree calls their clones instead.</summary>
    internal static Delegate Rebind(Delegate d, CloneMap map)
    {
        var parts = d.GetInvocationList();
        var changed = false;
        for (var i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Target is Component c && map.MapObject(c) is Component to && !ReferenceEquals(to, c))
            {
                parts[i] = Delegate.CreateDelegate(p.GetType(), to, p.Method);
                changed = true;
            }
        }
        return changed ? Delegate.Combine(parts)! : d;
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(Behaviour); cur = cur.BaseType)
            fields.AddRange(cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return fields.ToArray();
    });
}
