using System.Collections;
using System.Reflection;

namespace Rolliko.Engine;

/// <summary>Clones a template tree; references inside the tree point at the clones, references outside stay.</summary>
internal static class Cloner
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject template, Scene scene)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var order = new List<(Component src, Component copy)>();
        var root = CopyTree(template, null, scene, map, order);
        foreach (var (_, copy) in order) Remap(copy, map);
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

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            switch (value)
            {
                case null: continue;
                case GameObject or Transform or Component:
                    if (map.TryGetValue(value, out var mapped)) f.SetValue(copy, mapped);
                    break;
                case Array arr:
                    var clone = (Array)arr.Clone();
                    for (var i = 0; i < clone.Length; i++)
                        if (clone.GetValue(i) is { } item && map.TryGetValue(item, out var m)) clone.SetValue(m, i);
                    f.SetValue(copy, clone);
                    break;
                case IList list when value.GetType().IsGenericType && IsRefList(value.GetType()):
                    var newList = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list) newList.Add(item is not null && map.TryGetValue(item, out var mi) ? mi : item);
                    f.SetValue(copy, newList);
                    break;
            }
        }
    }

    private static bool IsRefList(Type t)
    {
        var arg = t.GetGenericArguments()[0];
        return arg == typeof(GameObject) || arg == typeof(Transform) || typeof(Component).IsAssignableFrom(arg);
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(Component) && cur != typeof(Behaviour); cur = cur.BaseType)
            fields.AddRange(cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
        return fields.ToArray();
    });
}
