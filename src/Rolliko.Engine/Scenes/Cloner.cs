namespace Rolliko.Engine;

/// <summary>
/// Clones a template tree; references inside the tree point at the clones, references outside stay. A clone shares
/// nothing mutable with its template: arrays, lists, sets, dictionaries and event lists are copied, and listeners
/// bound to a component of the tree are bound to its clone.
/// </summary>
internal static class Cloner
{
    public static GameObject Clone(GameObject template, Scene scene)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var order = new List<(Component src, Component copy)>();
        var root = CopyTree(template, null, scene, map, order);
        var cloneMap = new CloneMap(map);
        foreach (var (_, copy) in order) CloneFields.Remap(copy, cloneMap);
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
}
