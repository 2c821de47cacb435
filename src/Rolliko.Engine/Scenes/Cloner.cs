namespace Rolliko.Engine;

/// <summary>
/// Clones a template tree; references inside the tree point at the clones, references outside stay. A clone shares
/// nothing mutable with its template: arrays, lists, sets, dictionaries and event lists are copied, and listeners
/// added on a component of the tree call its clone.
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

    /// <summary>
    /// A delegate copied into a clone as it is. One bound to a component of the tree would still call the template's
    /// component, so that is refused here, where the template is first cloned, rather than found later as a clone that
    /// moves its template.
    /// </summary>
    internal static T Unbound<T>(T d, CloneMap map) where T : Delegate
    {
        foreach (var p in d.GetInvocationList())
            if (p.Target is Component c && !ReferenceEquals(map.MapObject(c), c))
                throw new InvalidOperationException(
                    $"{c.GameObject.Name}/{c.GetType().Name}: a delegate bound to a component of a template cannot follow it into a clone; " +
                    "add the listener as AddListener(component, c => ...), or make the delegate in the component's own code.");
        return d;
    }
}
