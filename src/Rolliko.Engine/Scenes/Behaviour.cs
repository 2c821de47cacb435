namespace Rolliko.Engine;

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
    protected RandomSource ContentRandom => Runtime.ContentRandom;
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
