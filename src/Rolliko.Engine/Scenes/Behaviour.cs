using System.Runtime.CompilerServices;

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

    // A hook a class does not override runs these bodies, which only tell the engine so (HookDiscovery): the
    // component leaves that hook from then on, and so do the class's later instances from the start. An override
    // never calls them.
    public virtual void Awake() => HookDiscovery.NotOverridden(this, HookMask.Awake);
    public virtual void Start() => HookDiscovery.NotOverridden(this, HookMask.Start);
    public virtual void Update() => HookDiscovery.NotOverridden(this, HookMask.Update);
    public virtual void FixedUpdate() => HookDiscovery.NotOverridden(this, HookMask.FixedUpdate);
    public virtual void OnCollisionEnter(Contact contact) => HookDiscovery.NotOverridden(this, HookMask.CollisionEnter);
    public virtual void OnTriggerEnter(Contact contact) => HookDiscovery.NotOverridden(this, HookMask.TriggerEnter);
    public virtual void OnPointerDown() => HookDiscovery.NotOverridden(this, HookMask.PointerDown);
    public virtual void OnPointerUp() => HookDiscovery.NotOverridden(this, HookMask.PointerUp);
    public virtual void OnApplicationPause(bool paused) => HookDiscovery.NotOverridden(this, HookMask.ApplicationPause);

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

    /// <summary>
    /// Calls <paramref name="action"/> after <paramref name="delay"/> seconds of game time, never inside the calling
    /// hook. <paramref name="what"/> names it in a fault's log line; the compiler fills it in with the call's text.
    /// </summary>
    protected void Invoke(Action action, float delay, [CallerArgumentExpression(nameof(action))] string what = "") =>
        GameObject.Scene!.Deferred.Schedule(this, action, delay, what);
}
