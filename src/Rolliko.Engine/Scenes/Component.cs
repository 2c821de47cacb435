namespace Rolliko.Engine;

/// <summary>Anything attached to a game object.</summary>
public abstract class Component
{
    // Set by the engine when the component is attached or cloned.
    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;

    internal bool IsDestroyed;
    internal bool Leaving; // destroy requested, removal at the end of the frame
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal HookMask Hooks;

    public bool IsAlive => !IsDestroyed && !GameObject.IsDestroyed;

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

    internal void RunOnCloned(Component template, CloneMap map) => OnCloned(template, map);

    /// <summary>
    /// Called on a new clone once the whole tree is copied, before any of its hooks run. The engine has already
    /// given the clone its own arrays, lists, sets, dictionaries and event lists, with references into the tree
    /// remapped; override this for anything else the clone must not share with <paramref name="template"/>.
    /// </summary>
    protected virtual void OnCloned(Component template, CloneMap map) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Like <see cref="GetComponent{T}"/> but a missing component is a run-time error naming the object.</summary>
    public T Require<T>() where T : class => GameObject.Require<T>();
}

/// <summary>A component with an enabled flag and the engine's hooks.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (value) GameObject?.Scene?.OnBehaviourEnabled(this);
            if (this is Collider2D or Body2D) GameObject?.Scene?.Physics.OnEnabledChanged();
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void OnCollisionEnter(Contact contact) { }
    public virtual void OnTriggerEnter(Contact contact) { }
    public virtual void OnPointerDown() { }
    public virtual void OnPointerUp() { }
    public virtual void OnApplicationPause(bool paused) { }

    // The engine services a component reaches, all through its own game.
    protected GameRuntime Runtime => GameObject.Scene!.Runtime;
    protected GameClock Time => Runtime.Clock;
    protected RandomSource Random => Runtime.Random;
    protected PointerState Input => Runtime.Pointer;
    protected DebugLog Debug => Runtime.Log;
    protected PersistentSettings Settings => Runtime.Settings;
    protected SceneLoader SceneManager => Runtime.Scenes;
    protected ServiceRegistry Services => Runtime.Services;

    protected void Destroy(GameObject obj) => obj.Destroy();
    protected void Destroy(Component component) => component.GameObject.Scene!.DestroyComponent(component);

    protected GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, float rotation) =>
        GameObject.Scene!.Instantiate(template, position, rotation);

    /// <summary>Runs the routine up to its first wait now; it then resumes in the frame after each wait.</summary>
    protected RoutineHandle StartRoutine(IEnumerator<Wait> routine) => GameObject.Scene!.Routines.Start(this, routine);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time, never inside the calling hook.</summary>
    protected void Invoke(Action action, float delay) => GameObject.Scene!.Deferred.Schedule(this, action, delay);
}

[Flags]
internal enum HookMask
{
    None = 0,
    Awake = 1,
    Start = 2,
    Update = 4,
    FixedUpdate = 8,
    CollisionEnter = 16,
    TriggerEnter = 32,
    PointerDown = 64,
    PointerUp = 128,
    ApplicationPause = 256,
}

internal static class HookDiscovery
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookMask> Cache = new();

    public static HookMask For(Type type) => Cache.GetOrAdd(type, Discover);

    private static HookMask Discover(Type type)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type)) return HookMask.None;
        var mask = HookMask.None;
        if (Overrides(type, nameof(Behaviour.Awake))) mask |= HookMask.Awake;
        if (Overrides(type, nameof(Behaviour.Start))) mask |= HookMask.Start;
        if (Overrides(type, nameof(Behaviour.Update))) mask |= HookMask.Update;
        if (Overrides(type, nameof(Behaviour.FixedUpdate))) mask |= HookMask.FixedUpdate;
        if (Overrides(type, nameof(Behaviour.OnCollisionEnter), typeof(Contact))) mask |= HookMask.CollisionEnter;
        if (Overrides(type, nameof(Behaviour.OnTriggerEnter), typeof(Contact))) mask |= HookMask.TriggerEnter;
        if (Overrides(type, nameof(Behaviour.OnPointerDown))) mask |= HookMask.PointerDown;
        if (Overrides(type, nameof(Behaviour.OnPointerUp))) mask |= HookMask.PointerUp;
        if (Overrides(type, nameof(Behaviour.OnApplicationPause), typeof(bool))) mask |= HookMask.ApplicationPause;
        return mask;
    }

    private static bool Overrides(Type type, string name, params Type[] args)
    {
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, args);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
