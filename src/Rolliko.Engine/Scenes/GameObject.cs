namespace Rolliko.Engine;

public sealed class GameObject
{
    internal readonly List<Component> ComponentList = new();
    private bool _activeSelf = true;

    internal GameObject(string name, Scene? scene, bool isTemplate)
    {
        Name = name;
        Scene = scene;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>Exact, case-sensitive text.</summary>
    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>The scene the object lives in; null for a stored template's objects.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>A stored tree that is only ever cloned, never run.</summary>
    public bool IsTemplate { get; internal set; }

    public bool IsDestroyed { get; internal set; }
    public bool KeepAlive { get; internal set; }

    public IReadOnlyList<Component> Components => ComponentList;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsTemplate || IsDestroyed) return false;
            // The flags are read off the transforms: one hop a level on a walk made for every hook every step.
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.ActiveSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Taken before the flag flips, because the scene is told only when the effective state
        // changes: under an inactive parent it is false both before and after, so nothing is
        // reported.
        var was = ActiveInHierarchy;
        _activeSelf = value;
        // The transform holds a second copy of the flag, the one ActiveInHierarchy reads, so both
        // must change together.
        Transform.ActiveSelf = value;
        OnHierarchyActivityMaybeChanged(was);
    }

    internal void OnHierarchyActivityMaybeChanged(bool wasActive)
    {
        if (Scene is null || IsTemplate) return;
        var now = ActiveInHierarchy;
        if (now != wasActive) Scene.OnActivityChanged(this, now);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Attaches a component made elsewhere (a table's factory); one component belongs to one object.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.HasObject) throw new ArgumentException($"{component.GetType().Name} is already on '{component.Name}'.", nameof(component));
        Attach(component);
        return component;
    }

    // Before the first component with a later hook order; unordered ones (0) keep their place.
    private int PlaceFor(int order)
    {
        if (order > 0)
            for (var i = 0; i < ComponentList.Count; i++)
                if (ComponentList[i].HookOrder > order) return i;
        return ComponentList.Count;
    }

    internal void Attach(Component c)
    {
        c.GameObject = this;
        ComponentList.Insert(PlaceFor(c.HookOrder), c);
        if (!IsTemplate) Scene?.Register(c);
    }

    public T? GetComponent<T>() where T : class
    {
        // The first match in attachment order wins. A component whose destruction is only
        // requested is still found until the end of the frame.
        foreach (var c in ComponentList)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    public T Require<T>() where T : class =>
        GetComponent<T>() ?? throw new MissingComponentException($"'{Name}' has no {typeof(T).Name}");

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        // Appends parent before children and does not clear the list; inactive objects are
        // included.
        foreach (var c in ComponentList)
            if (!c.IsDestroyed && c is T t) into.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject.GetComponentsInChildren(into);
    }

    /// <summary>Marks the object and its children; they leave the scene at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (Scene is null || IsTemplate) { IsDestroyed = true; return; }
        Scene.DestroyObject(this);
    }

    public GameObject? FindChild(string name) => Transform.Find(name)?.GameObject;

    public override string ToString() => Name;
}

public sealed class MissingComponentException(string message) : Exception(message);
