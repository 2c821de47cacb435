namespace Rolliko.Engine;

/// <summary>Anything attached to a game object.</summary>
public abstract class Component
{
    private GameObject _gameObject = null!;
    private Transform _transform = null!;

    // Set by the engine when the component is attached or cloned.
    public GameObject GameObject
    {
        get => _gameObject;
        internal set { _gameObject = value; _transform = value.Transform; }
    }

    internal bool HasObject => _gameObject is not null;

    // Held here as well: movers and the frame's hook checks reach it every step.
    public Transform Transform => _transform;
    public string Name => GameObject.Name;

    internal bool IsDestroyed;
    internal bool Leaving; // destroy requested, removal at the end of the frame
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal HookMask Hooks;

    public bool IsAlive => !IsDestroyed && !GameObject.IsDestroyed;

    /// <summary>
    /// Where this component's hooks run among those of its object: components with an order (above 0) run in that
    /// order among themselves, whatever order they were added in; the others run in the order they were added.
    /// The game declares its orders in one place, so a builder and a test rig cannot disagree on which rule wins.
    /// </summary>
    public virtual int HookOrder => 0;

    internal Component CloneRaw()
    {
        var c = (Component)MemberwiseClone();
        c.IsDestroyed = false;
        c.Leaving = false;
        c.Awoken = false;
        c.Started = false;
        c.StartQueued = false;
        c.ResetRuntimeState();
        return c;
    }

    /// <summary>Drops engine state a clone must not share with its template.</summary>
    internal virtual void ResetRuntimeState() { }

    internal void RunOnCloned(Component original, CloneMap map) => OnCloned(original, map);

    /// <summary>
    /// Called on a new clone once the whole tree is copied, before any of its hooks run. The engine has already
    /// given the clone its own arrays, lists, sets, dictionaries and event lists, with references into the tree
    /// remapped; override this for anything else the clone must not share with <paramref name="original"/>, the template's component.
    /// </summary>
    protected virtual void OnCloned(Component original, CloneMap map) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Like <see cref="GetComponent{T}"/> but a missing component is a run-time error naming the object.</summary>
    public T Require<T>() where T : class => GameObject.Require<T>();
}
