/*
 * Keeps flat lists of a scene's objects, behaviours and drawable components, and takes each
 * component from registration through Awake, Start and the per-step hooks to removal.
 * GameObject.Attach calls Register, which files the component and wakes it if its object is
 * active, or queues it while a build, clone or activation is under way. RunStarts must come before
 * a behaviour's updates, since both update loops skip what has not started. Destroy requests only
 * queue up; RemoveDestroyed later marks and purges, so the lists do not shrink under a running
 * loop. Teardown and Adopt pass the surviving trees to the next scene.
 */
using System.Numerics;

namespace Rolliko.Engine;

/// <summary>The objects of one loaded scene and the bookkeeping of their lifecycles.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    // The behaviours with a per-frame or per-step hook, in the same order: most have neither.
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _fixedUpdaters = new();
    /// <summary>
    /// Set by HookDropped during a pass and cleared by RemoveDestroyed, so the update lists are
    /// filtered only after a frame that needs it.
    /// </summary>
    private bool _hooksDropped;
    private readonly List<Component> _awakeQueue = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    /// <summary>
    /// Scratch list for one subtree at a time, shared by activation, removal and adoption. No hook
    /// may run while it is being enumerated, because a SetActive inside that hook would refill it.
    /// </summary>
    private readonly List<Transform> _walk = new();
    private readonly List<GameObject> _templates = new();
    /// <summary>
    /// A count and not a flag, because batches nest: Instantiate inside Build goes 1, 2, 1, its own
    /// flush does nothing, and Build's flush at 0 wakes everything.
    /// </summary>
    private int _awakeSuspended;

    internal Scene(GameRuntime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Routines = new RoutineScheduler(this);
        Deferred = new DeferredCalls(this);
        Physics = new PhysicsWorld(this);
    }

    public GameRuntime Runtime { get; }
    public string Name { get; internal set; }
    public RoutineScheduler Routines { get; }
    public DeferredCalls Deferred { get; }
    public PhysicsWorld Physics { get; }

    public IReadOnlyList<GameObject> Objects => _objects;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    // Typed views for the front end; kept in registration order.
    public List<SpriteRenderer> Sprites { get; } = new();
    public List<UiElement> UiElements { get; } = new();
    public List<Camera2D> Cameras { get; } = new();

    public GameObject Create(string name, GameObject? parent = null)
    {
        var isTemplate = parent?.IsTemplate ?? false;
        var obj = new GameObject(name, isTemplate ? null : this, isTemplate);
        // Local values are kept, so the new object sits at its parent's origin. Under an inactive
        // parent it turns inactive in this call, while it still has no components.
        if (parent is not null) obj.Transform.SetParent(parent.Transform, false);
        if (!isTemplate) _objects.Add(obj);
        return obj;
    }

    /// <summary>A stored object tree that only <see cref="Instantiate"/> brings to life.</summary>
    public GameObject CreateTemplate(string name)
    {
        // With no scene and the template flag set, Attach skips Register and ActiveInHierarchy is
        // false, so no hook runs. Children made through Create inherit both.
        var t = new GameObject(name, null, true);
        _templates.Add(t);
        return t;
    }

    /// <summary>The templates this scene made, so the front end can ready what their clones will draw.</summary>
    public IReadOnlyList<GameObject> Templates => _templates;

    /// <summary>
    /// Inactive objects are found too, unlike in FindWithTag. Among equal names the earliest in the
    /// list wins, and an object queued for destruction is still found until RemoveDestroyed marks
    /// it.
    /// </summary>
    public GameObject? Find(string name)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.Name == name) return o;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var o in _objects)
            if (!o.IsDestroyed && o.GetComponent<T>() is { } c) return c;
        return null;
    }

    public GameObject Instantiate(GameObject template, Vector3 position, float rotation)
    {
        // Position and rotation are set in world terms before the flush, so Awake sees the clone
        // in its final place. Inside an outer batch the returned root has not been awoken yet.
        _awakeSuspended++;
        GameObject root;
        try
        {
            root = Cloner.Clone(template, this);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        finally { _awakeSuspended--; }
        FlushAwake();
        return root;
    }

    /// <summary>Runs <paramref name="build"/> with Awake held back until the whole build is wired.</summary>
    public void Build(Action<Scene> build)
    {
        _awakeSuspended++;
        try { build(this); }
        finally { _awakeSuspended--; }
        // Not reached when the build throws: what it queued then waits for the next flush, at the
        // latest the one in RunStarts.
        FlushAwake();
    }

    internal void Register(Component c)
    {
        // The mask comes first because AddBehaviour picks the lists by it. Activate comes last
        // because Awake may run right there and must find its component listed and known to
        // physics.
        c.Hooks = HookDiscovery.For(c);
        if (c is Behaviour b) AddBehaviour(b);
        switch (c)
        {
            case SpriteRenderer s: Sprites.Add(s); break;
            case UiElement u: UiElements.Add(u); break;
            case Camera2D cam: Cameras.Add(cam); break;
        }
        Physics.OnComponentAdded(c);
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    private void AddBehaviour(Behaviour b)
    {
        _behaviours.Add(b);
        if ((b.Hooks & HookMask.Update) != 0) _updaters.Add(b);
        if ((b.Hooks & HookMask.FixedUpdate) != 0) _fixedUpdaters.Add(b);
    }

    private void Activate(Component c)
    {
        if (!c.Awoken)
        {
            // A component may be queued twice, for instance when its object is switched off and on
            // within one batch; RunAwake ignores the second entry.
            if (_awakeSuspended > 0) _awakeQueue.Add(c);
            else RunAwake(c);
        }
        if (c is Behaviour b) QueueStart(b);
    }

    private void RunAwake(Component c)
    {
        if (c.Awoken || c.IsDestroyed) return;
        // Set before the call, so an Awake that throws or toggles its own object is not run again.
        c.Awoken = true;
        if (c is Behaviour b && (b.Hooks & HookMask.Awake) != 0) Hook.Awake(b);
    }

    private void FlushAwake()
    {
        if (_awakeSuspended > 0) return;
        // An Awake that instantiates flushes this same queue from within. With five entries and
        // the call made at index 1, the inner pass skips 0 and 1 as awoken, runs the rest and
        // clears; this loop then ends at 2 against a count of 0. A foreach would throw.
        for (var i = 0; i < _awakeQueue.Count; i++)
        {
            var c = _awakeQueue[i];
            // A component whose object was switched off by an earlier Awake is dropped here still
            // unawoken; the next activation queues it again.
            if (c.GameObject.ActiveInHierarchy) RunAwake(c);
        }
        _awakeQueue.Clear();
    }

    private void QueueStart(Behaviour b)
    {
        // A disabled behaviour is not queued; OnBehaviourEnabled brings it back once it is
        // switched on.
        if (b.Started || b.StartQueued || !b.Enabled) return;
        b.StartQueued = true;
        _startQueue.Add(b);
    }

    internal void OnBehaviourEnabled(Behaviour b)
    {
        if (b.GameObject.ActiveInHierarchy) QueueStart(b);
    }

    internal void OnActivityChanged(GameObject root, bool active)
    {
        CollectSubtree(root);
        if (active)
        {
            // Holding Awake back keeps hooks from changing the walk list or a component list while
            // the loops below enumerate them.
            _awakeSuspended++;
            try
            {
                foreach (var t in _walk)
                {
                    // A child switched off by its own flag, or below such a child, stays inactive
                    // although the root came on.
                    if (!t.GameObject.ActiveInHierarchy) continue;
                    foreach (var c in t.GameObject.ComponentList) if (!c.IsDestroyed) Activate(c);
                    Physics.OnObjectActivity(t.GameObject);
                }
            }
            finally { _awakeSuspended--; }
            FlushAwake();
        }
        else
        {
            Routines.StopAllUnder(root);
            foreach (var t in _walk) Physics.OnObjectActivity(t.GameObject);
            Runtime.Ui.OnDeactivated(root);
        }
        _walk.Clear();
    }

    private void CollectSubtree(GameObject root)
    {
        _walk.Clear();
        _walk.Add(root.Transform);
        // The list serves as its own queue, which gives parents before children: A with children B
        // and C, and D under B, comes out as A, B, C, D.
        for (var i = 0; i < _walk.Count; i++)
            foreach (var child in _walk[i].Children) _walk.Add(child);
    }

    internal void DestroyObject(GameObject obj)
    {
        if (_destroyQueue.Contains(obj)) return;
        // IsDestroyed stays false until RemoveDestroyed, so the object's hooks go on running for
        // the rest of the frame.
        _destroyQueue.Add(obj);
        Physics.OnDestroyRequested(obj);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || _componentDestroyQueue.Contains(c)) return;
        _componentDestroyQueue.Add(c);
        // Its timed routines take no further step (they are dropped at the end of the frame with it).
        c.Leaving = true;
        if (c is Collider2D col) col.ShapeDestroyed = true;
        Physics.OnDestroyRequested(c);
    }

    // Frame step 3.
    internal void RunStarts()
    {
        FlushAwake();
        // The count is read each round, so a behaviour created by a Start hook is started in this
        // same pass.
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            // Cleared before the test, so a behaviour skipped as disabled or inactive can be
            // queued again later.
            b.StartQueued = false;
            if (b.Started || b.IsDestroyed || !b.Enabled || !b.GameObject.ActiveInHierarchy) continue;
            b.Started = true;
            if ((b.Hooks & HookMask.Start) != 0) Hook.Start(b);
        }
        _startQueue.Clear();
    }

    internal void RunFixedUpdates()
    {
        var list = _fixedUpdaters;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            // The mask is tested again because a behaviour found to lack the hook stays listed
            // until the end of the frame. One added during this pass is visited but skipped, as it
            // has not started.
            if ((b.Hooks & HookMask.FixedUpdate) != 0 && b.Started && b.Enabled && !b.IsDestroyed && ActiveUpTree(b.Transform)) Hook.FixedUpdate(b);
        }
    }

    /// <summary>A behaviour turned out not to override Update or FixedUpdate: it leaves that list at the end of the frame.</summary>
    internal void HookDropped() => _hooksDropped = true;

    internal void RunUpdates()
    {
        var list = _updaters;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if ((b.Hooks & HookMask.Update) != 0 && b.Started && b.Enabled && !b.IsDestroyed && ActiveUpTree(b.Transform)) Hook.Update(b);
        }
    }

    // ActiveInHierarchy for a behaviour on one of the hook lists: a live one's object is registered, so it is no
    // template, and it is not destroyed (both go together), which leaves the flags up the tree.
    private static bool ActiveUpTree(Transform? t)
    {
        for (; t is not null; t = t.Parent)
            if (!t.ActiveSelf) return false;
        return true;
    }

    internal void BroadcastApplicationPause(bool paused)
    {
        var list = _behaviours;
        for (var i = 0; i < list.Count; i++)
        {
            var b = list[i];
            // Started and Enabled are not asked for: a disabled or not yet started behaviour hears
            // of the pause too.
            if ((b.Hooks & HookMask.ApplicationPause) != 0 && !b.IsDestroyed && b.GameObject.ActiveInHierarchy)
                Hook.ApplicationPause(b, paused);
        }
    }

    // Frame step 8: what was destroyed during the frame leaves now.
    internal void RemoveDestroyed()
    {
        // Stands before the early return, since hooks can be dropped in a frame that destroys
        // nothing.
        if (_hooksDropped)
        {
            _hooksDropped = false;
            _updaters.RemoveAll(static b => (b.Hooks & HookMask.Update) == 0);
            _fixedUpdaters.RemoveAll(static b => (b.Hooks & HookMask.FixedUpdate) == 0);
        }
        if (_destroyQueue.Count == 0 && _componentDestroyQueue.Count == 0) return;
        foreach (var c in _componentDestroyQueue)
        {
            c.IsDestroyed = true;
            Physics.OnComponentRemoved(c);
        }
        _componentDestroyQueue.Clear();
        for (var q = 0; q < _destroyQueue.Count; q++)
        {
            var root = _destroyQueue[q];
            // A child queued along with its parent was already marked if the parent came first.
            if (root.IsDestroyed) continue;
            Routines.StopAllUnder(root);
            Runtime.Ui.OnDeactivated(root);
            CollectSubtree(root);
            foreach (var t in _walk)
            {
                var o = t.GameObject;
                o.IsDestroyed = true;
                foreach (var c in o.ComponentList)
                {
                    c.IsDestroyed = true;
                    Physics.OnComponentRemoved(c);
                }
            }
            _walk.Clear();
            // Only the root is unlinked; without this a surviving parent would still list it among
            // its children.
            root.Transform.Parent?.GameObject.Transform.RemoveChildInternal(root.Transform);
        }
        _destroyQueue.Clear();
        _objects.RemoveAll(static o => o.IsDestroyed);
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        _updaters.RemoveAll(static b => b.IsDestroyed);
        _fixedUpdaters.RemoveAll(static b => b.IsDestroyed);
        Sprites.RemoveAll(static s => s.IsDestroyed);
        UiElements.RemoveAll(static u => u.IsDestroyed);
        Cameras.RemoveAll(static c => c.IsDestroyed);
        // Objects that stay may have lost single components, which leave their lists only here.
        foreach (var o in _objects) o.ComponentList.RemoveAll(static c => c.IsDestroyed);
        Deferred.DropDestroyed();
        Physics.ApplyRemovals();
    }

    /// <summary>Everything goes but the keep-alive objects, which the next scene adopts.</summary>
    internal List<GameObject> Teardown()
    {
        var survivors = new List<GameObject>();
        // Only a root counts: a keep-alive flag on a child does not save it, while everything
        // below a surviving root stays.
        foreach (var o in _objects)
            if (o.KeepAlive && o.Transform.Parent is null) survivors.Add(o);
        foreach (var o in _objects)
        {
            if (IsUnder(o, survivors)) continue;
            o.IsDestroyed = true;
            foreach (var c in o.ComponentList) c.IsDestroyed = true;
        }
        Routines.DropDestroyedOwners();
        Physics.Dispose();
        return survivors;
    }

    internal void Adopt(List<GameObject> survivors, Scene old)
    {
        foreach (var root in survivors)
        {
            _walk.Clear();
            _walk.Add(root.Transform);
            for (var i = 0; i < _walk.Count; i++) foreach (var ch in _walk[i].Children) _walk.Add(ch);
            foreach (var t in _walk)
            {
                var o = t.GameObject;
                o.Scene = this;
                _objects.Add(o);
                foreach (var c in o.ComponentList)
                {
                    // Register is bypassed on purpose: the mask, Awoken and Started carry over, so
                    // Awake and Start do not run a second time in the new scene.
                    if (c is Behaviour b) AddBehaviour(b);
                    switch (c)
                    {
                        case SpriteRenderer s: Sprites.Add(s); break;
                        case UiElement u: UiElements.Add(u); break;
                        case Camera2D cam: Cameras.Add(cam); break;
                    }
                    Physics.OnComponentAdopted(c);
                }
            }
            _walk.Clear();
        }
        Routines.AdoptFrom(old.Routines);
    }

    private static bool IsUnder(GameObject o, List<GameObject> roots)
    {
        if (roots.Count == 0) return false;
        // Starts at the object itself, so a survivor counts as under its own root.
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (roots.Contains(t.GameObject)) return true;
        return false;
    }
}
