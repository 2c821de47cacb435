using System.Numerics;

namespace Rolliko.Engine.Tests;

/// <summary>A behaviour that records its hooks and runs whatever a test hands it.</summary>
public sealed class Probe : Behaviour
{
    public List<string>? Log;
    public Action<Probe>? OnAwake, OnStart, OnUpdate, OnFixedUpdate, OnDown, OnUp;
    public Action<Probe, Contact>? OnCollision, OnTrigger;
    public Action<Probe, bool>? OnPause;
    public readonly List<Contact> Collisions = new();
    public readonly List<Contact> Triggers = new();
    public int Awakes, Starts, Updates, FixedUpdates;
    /// <summary>Fixed updates are noisy; only tests about the fixed step log them.</summary>
    public bool NoteFixedUpdate;

    public override void Awake() { Awakes++; Note("Awake"); OnAwake?.Invoke(this); }
    public override void Start() { Starts++; Note("Start"); OnStart?.Invoke(this); }
    public override void Update() { Updates++; Note("Update"); OnUpdate?.Invoke(this); }
    public override void FixedUpdate() { FixedUpdates++; if (NoteFixedUpdate) Note("FixedUpdate"); OnFixedUpdate?.Invoke(this); }
    public override void OnCollisionEnter(Contact contact) { Collisions.Add(contact); Note("OnCollisionEnter"); OnCollision?.Invoke(this, contact); }
    public override void OnTriggerEnter(Contact contact) { Triggers.Add(contact); Note("OnTriggerEnter"); OnTrigger?.Invoke(this, contact); }
    public override void OnPointerDown() { Note("OnPointerDown"); OnDown?.Invoke(this); }
    public override void OnPointerUp() { Note("OnPointerUp"); OnUp?.Invoke(this); }
    public override void OnApplicationPause(bool paused) { Note($"OnApplicationPause({paused})"); OnPause?.Invoke(this, paused); }

    public void Note(string what) => Log?.Add($"{Name}.{what}");

    // The protected services, for tests.
    public GameClock Clock => Time;
    public PointerState Pointer => Input;
    public RandomSource Rng => Random;
    public SceneLoader Loader => SceneManager;
    public DebugLog Logger => Debug;
    public void Kill(GameObject obj) => Destroy(obj);
    public void Kill(Component c) => Destroy(c);
    public RoutineHandle Run(IEnumerator<Wait> routine) => StartRoutine(routine);
    public void Stop(RoutineHandle h) => GameObject.Scene!.Routines.Stop(h);
    public void Later(Action a, float delay = 0f) => Invoke(a, delay);
    public GameObject Spawn(GameObject template, Vector3 at, float rotation = 0f) => Instantiate(template, at, rotation);
}

internal static class Game
{
    /// <summary>1/64 s frames: exact in binary, so waits of whole frames land where expected.</summary>
    public const float Frame64 = 1f / 64f;

    public static HeadlessRunner New(float frameDelta = Frame64, int seed = 1, string? folder = null) =>
        HeadlessRunner.CreateTemporary(seed, frameDelta, folder);

    /// <summary>Loads an empty scene so objects can be made between frames.</summary>
    public static HeadlessRunner Empty(float frameDelta = Frame64)
    {
        var h = New(frameDelta);
        h.Load("T", _ => { });
        return h;
    }

    /// <summary>Adds a probe that logs from its very first hook (an Awake inside AddComponent included).</summary>
    public static Probe Probe(this GameObject obj, List<string>? log = null, bool noteFixedUpdate = false)
    {
        var p = new Probe { Log = log, NoteFixedUpdate = noteFixedUpdate };
        obj.Attach(p);
        return p;
    }

    public static GameObject At(this GameObject obj, float x, float y)
    {
        obj.Transform.Position = new Vector3(x, y, 0f);
        return obj;
    }

    public static List<LogEntry> Errors(this HeadlessRunner h) =>
        h.Runtime.Memory.Entries.Where(e => e.Level == LogLevel.Error).ToList();
}
