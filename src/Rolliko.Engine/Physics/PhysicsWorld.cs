using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Rolliko.Engine;

/// <summary>The engine's physics on an Aether world. The game only ever sees Body2D and the colliders.</summary>
public sealed class PhysicsWorld : IDisposable
{
    public static readonly Vector2 Gravity = new(0f, -9.81f);

    private readonly Scene _scene;
    private readonly World _world;
    private readonly List<Collider2D> _colliders = new();
    private readonly List<BodyState> _bodies = new();
    // The dynamic ones of _bodies, in the same order: the only ones physics writes back to their transforms.
    private readonly List<BodyState> _dynamic = new();
    private readonly HashSet<long> _touching = new();
    private readonly HashSet<long> _touchingNow = new();
    private readonly List<(Collider2D A, Collider2D B, bool Trigger)> _entered = new();
    private readonly List<Collider2D> _pendingRemoval = new();
    private bool _dirty;
    private int _nextId = 1;

    internal sealed class BodyState
    {
        public Body Body = null!;
        public Body2D? Owner;          // null: an implicit body for colliders without one; it follows its transform
        public GameObject Object = null!;
        public Transform Transform = null!; // the object's, read every step
        public int SyncedVersion = -1;
        public bool Dynamic;
        public bool Used;
        // The body's place before and after the last step, for drawing between them.
        public Vector2 Before, After;
        public bool Posed;
        // The transform's version when the last step left it; any other means code has moved it since.
        public int PosedVersion = -1;
        // Set where the last push left a kinematic body's velocity at zero; any other write clears it.
        public bool Still;
        // Skipped by this step's push: physics does not move a kinematic body without velocity.
        public bool Resting;
    }

    /// <summary>A body that covers more than this in one step was put there, not moved: it is not drawn sliding.</summary>
    public const float TeleportPerStep = 2f;

    internal PhysicsWorld(Scene scene)
    {
        _touchesForgotten = k => (int)(k >> 32) == _forgetId || (int)k == _forgetId;
        _scene = scene;
        _world = new World(new AVec(Gravity.X, Gravity.Y));
    }

    public bool IsLocked => _world.IsLocked;
    public int BodyCount => _bodies.Count;

    internal void OnComponentAdded(Component c)
    {
        if (c is Collider2D col) { col.Id = _nextId++; _colliders.Add(col); _dirty = true; }
        else if (c is Body2D) _dirty = true;
    }

    /// <summary>A kept-alive component from the last scene: its handles point into the old world, so rebuild them here.</summary>
    internal void OnComponentAdopted(Component c)
    {
        switch (c)
        {
            case Body2D b when b.State is not null:
                var v = b.Velocity;
                b.State = null;
                b.Velocity = v;
                break;
            case Collider2D col:
                col.Fixture = null;
                break;
        }
        OnComponentAdded(c);
    }

    internal void OnComponentRemoved(Component c)
    {
        if (c is Collider2D col) { _pendingRemoval.Add(col); _dirty = true; }
        else if (c is Body2D) _dirty = true;
    }

    /// <summary>
    /// A destroy was asked for (the object goes at the end of the frame): its colliders and bodies leave the
    /// world after the current step already, so later steps of the frame no longer meet them.
    /// </summary>
    internal void OnDestroyRequested(Component c)
    {
        if (c is not (Collider2D or Body2D)) return;
        c.Leaving = true;
        if (c is Collider2D col) _pendingRemoval.Add(col);
        _dirty = true;
    }

    internal void OnDestroyRequested(GameObject root)
    {
        foreach (var c in root.ComponentList) OnDestroyRequested(c);
        foreach (var child in root.Transform.Children) OnDestroyRequested(child.GameObject);
    }

    internal void OnEnabledChanged() => _dirty = true;

    internal void OnObjectActivity(GameObject obj)
    {
        foreach (var c in obj.ComponentList)
            if (c is Collider2D or Body2D) { _dirty = true; return; }
    }

    /// <summary>Removals asked for during the step or its contact hooks take effect here.</summary>
    internal void ApplyRemovals()
    {
        if (_pendingRemoval.Count == 0) return;
        foreach (var col in _pendingRemoval) DetachFixture(col);
        _colliders.RemoveAll(static c => c.IsDestroyed);
        _pendingRemoval.Clear();
        _dirty = true;
        Reconcile();
    }

    internal void Step(float dt)
    {
        if (_dirty) Reconcile();
        PushTransforms(dt);
        _world.Step(dt);
        PullTransforms();
        RecordPoses();
        CollectContacts();
    }

    private static Vector2 Pos(Body b) => new(b.Position.X, b.Position.Y);

    private void RecordPoses()
    {
        foreach (var s in _bodies)
        {
            // Its pose stands, unless a body it rides on was written back and moved it along.
            if (s.Resting && s.Transform.Version == s.PosedVersion) continue;
            s.After = Pos(s.Body);
            if (!s.Posed || Vector2.DistanceSquared(s.Before, s.After) > TeleportPerStep * TeleportPerStep) s.Before = s.After;
            s.Posed = true;
            s.PosedVersion = s.Transform.Version;
        }
    }

    /// <summary>
    /// How far from its transform to draw <paramref name="t"/> so that it shows between its body's last two
    /// physics poses, <paramref name="fraction"/> of the way (the part of a fixed step that has passed since).
    /// Zero for objects without a body, for a body code has moved since the step, and for a new or
    /// teleported one. Only for drawing: the rules read the transform.
    /// </summary>
    public Vector2 DrawOffset(Transform t, float fraction)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var owner = p.GameObject.GetComponent<Body2D>();
            if (owner is null) continue;
            var s = owner.State;
            if (s is null || !s.Posed || s.Object.Transform.Version != s.PosedVersion) return Vector2.Zero;
            return (s.Before - s.After) * (1f - Math.Clamp(fraction, 0f, 1f));
        }
        return Vector2.Zero;
    }

    internal void DispatchContacts()
    {
        if (_entered.Count == 0) return;
        // Collisions first, then triggers.
        for (var pass = 0; pass < 2; pass++)
        {
            var wantTrigger = pass == 1;
            for (var i = 0; i < _entered.Count; i++)
            {
                var (a, b, trigger) = _entered[i];
                if (trigger != wantTrigger) continue;
                // A hook earlier in this dispatch destroyed one of the two shapes (a pickup taken through a compound
                // body): the same shape must not pay again through the body's other collider. Both sides of the
                // contact already under way still hear it.
                if (a.ShapeDestroyed || b.ShapeDestroyed) continue;
                Deliver(a, b, trigger);
                Deliver(b, a, trigger);
            }
        }
        _entered.Clear();
    }

    private static void Deliver(Collider2D self, Collider2D other, bool trigger)
    {
        var contact = new Contact(self, other);
        var obj = self.GameObject;
        DeliverTo(obj, contact, trigger);
        var bodyObj = self.Fixture?.Body.Tag is BodyState s ? s.Object : obj;
        if (bodyObj != obj) DeliverTo(bodyObj, contact, trigger);
    }

    // Contact hooks run whether or not the component is enabled.
    private static void DeliverTo(GameObject obj, in Contact contact, bool trigger)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var list = obj.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            var h = list[i] as Behaviour;
            if (h is null || h.IsDestroyed) continue;
            if (trigger) { if ((h.Hooks & HookMask.TriggerEnter) != 0) Hook.TriggerEnter(h, contact); }
            else if ((h.Hooks & HookMask.CollisionEnter) != 0) Hook.CollisionEnter(h, contact);
        }
    }

    private void CollectContacts()
    {
        _touchingNow.Clear();
        // Walked by hand: the list's enumerator would allocate every step.
        var head = _world.ContactList;
        for (var c = head.Next; c != head && c is not null; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            // Plain casts, not patterns: every variant of these conditions must still compile for the mutation runs.
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            var a = fa?.Tag as Collider2D;
            var b = fb?.Tag as Collider2D;
            if (a is null || b is null) continue;
            var key = Key(a.Id, b.Id);
            if (!_touchingNow.Add(key)) continue;
            if (!_touching.Contains(key)) _entered.Add((a, b, fa!.IsSensor || fb!.IsSensor));
        }
        _touching.Clear();
        foreach (var k in _touchingNow) _touching.Add(k);
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void PushTransforms(float dt)
    {
        var g = new AVec(Gravity.X, Gravity.Y);
        foreach (var s in _bodies)
        {
            var body = s.Body;
            // Nothing moves a body between steps, so where the last one left it is where this one starts.
            s.Before = s.Posed ? s.After : Pos(body);
            var t = s.Transform;
            // A kinematic body at rest whose transform nobody moved since the last step has nothing to follow.
            // Still saves reading the body, which rest has long left out of the cache.
            s.Resting = !s.Dynamic && t.Version == s.PosedVersion && (s.Still || body.LinearVelocity == AVec.Zero);
            if (s.Resting) continue;
            var p = t.Position;
            var target = new AVec(p.X, p.Y);
            if (s.Dynamic)
            {
                var owner = s.Owner!;
                // Code moved the transform since physics last wrote it: place the body there.
                if (t.Version != s.SyncedVersion) { body.SetTransform(target, Deg(t.Rotation)); s.Before = new Vector2(target.X, target.Y); }
                if (owner.VelocityDirty) { body.LinearVelocity = new(owner.PendingVelocity.X, owner.PendingVelocity.Y); owner.VelocityDirty = false; }
                var m = body.Mass;
                var f = owner.PendingForce;
                owner.PendingForce = default;
                body.ApplyForce(new AVec(f.X + m * owner.GravityScale * g.X, f.Y + m * owner.GravityScale * g.Y));
            }
            else
            {
                var cur = body.Position;
                var v = new AVec((target.X - cur.X) / dt, (target.Y - cur.Y) / dt);
                body.LinearVelocity = v;
                s.Still = v == AVec.Zero;
                var rot = Deg(t.Rotation);
                if (body.Rotation != rot && v == AVec.Zero) body.SetTransform(cur, rot);
                if (v != AVec.Zero) body.Awake = true;
            }
        }
    }

    private void PullTransforms()
    {
        foreach (var s in _dynamic)
        {
            var t = s.Transform;
            var p = t.Position;
            var bp = s.Body.Position;
            t.Position = new Vector3(bp.X, bp.Y, p.Z);
            if (s.Owner is { FixedRotation: false }) t.Rotation = s.Body.Rotation * (180f / MathF.PI);
            s.SyncedVersion = t.Version;
        }
    }

    private static float Deg(float degrees) => degrees * (MathF.PI / 180f);

    /// <summary>Brings Aether bodies and fixtures in line with the active bodies and colliders of the scene.</summary>
    private void Reconcile()
    {
        _dirty = false;
        foreach (var s in _bodies) s.Used = false;
        foreach (var col in _colliders)
        {
            var live = !col.IsDestroyed && !col.Leaving && col.Enabled && col.GameObject.ActiveInHierarchy;
            if (!live) { DetachFixture(col); continue; }
            var owner = FindBody(col.GameObject);
            var state = owner is not null ? StateFor(owner) : ImplicitStateFor(col);
            if (col.Fixture is { } f && f.Body.Tag == state) { state.Used = true; continue; }
            DetachFixture(col);
            AttachFixture(col, state);
            state.Used = true;
        }
        // Bodies with no live collider still exist (they fall) when their owner is live.
        // By index: through its interface the list would box an enumerator every reconcile.
        var behaviours = _scene.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
            if (behaviours[i] is Body2D body && body.IsActiveAndEnabled && !body.Leaving && body.State is { } st) st.Used = true;
        for (var i = _bodies.Count - 1; i >= 0; i--)
        {
            var s = _bodies[i];
            var ownerLive = s.Owner is null || (s.Owner.IsActiveAndEnabled && !s.Owner.Leaving);
            if (s.Used && ownerLive) continue;
            foreach (var col in _colliders) if (col.Fixture?.Body == s.Body) DetachFixture(col);
            _world.Remove(s.Body);
            if (s.Owner is not null) s.Owner.State = null;
            _bodies.RemoveAt(i);
            if (s.Dynamic) _dynamic.Remove(s);
        }
    }

    private static Body2D? FindBody(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Body2D>() is { } b && b.IsActiveAndEnabled && !b.Leaving) return b;
        return null;
    }

    private BodyState StateFor(Body2D owner)
    {
        if (owner.State is { } existing) return existing;
        var t = owner.Transform;
        var p = t.Position;
        var body = _world.CreateBody(new AVec(p.X, p.Y), Deg(t.Rotation), owner.Kind == BodyKind.Dynamic ? BodyType.Dynamic : BodyType.Kinematic);
        var s = new BodyState { Body = body, Owner = owner, Object = owner.GameObject, Transform = t, Dynamic = owner.Kind == BodyKind.Dynamic, SyncedVersion = t.Version };
        body.Tag = s;
        body.FixedRotation = owner.FixedRotation;
        body.SleepingAllowed = owner.SleepingAllowed;
        body.IsBullet = owner.Bullet;
        body.IgnoreGravity = true;
        if (owner.VelocityDirty) { body.LinearVelocity = new(owner.PendingVelocity.X, owner.PendingVelocity.Y); owner.VelocityDirty = false; }
        owner.State = s;
        _bodies.Add(s);
        if (s.Dynamic) _dynamic.Add(s);
        return s;
    }

    private BodyState ImplicitStateFor(Collider2D col)
    {
        foreach (var s in _bodies)
            if (s.Owner is null && s.Object == col.GameObject) return s;
        var t = col.Transform;
        var p = t.Position;
        var body = _world.CreateBody(new AVec(p.X, p.Y), Deg(t.Rotation), BodyType.Kinematic);
        var st = new BodyState { Body = body, Object = col.GameObject, Transform = t, SyncedVersion = t.Version };
        body.Tag = st;
        body.IgnoreGravity = true;
        _bodies.Add(st);
        return st;
    }

    private static void AttachFixture(Collider2D col, BodyState state)
    {
        var body = state.Body;
        var bodyT = state.Object.Transform;
        var colT = col.Transform;
        // The collider's place in the body's frame.
        var rel = colT.Position - bodyT.Position;
        var local = Transform.Rotate(new Vector2(rel.X, rel.Y), -bodyT.Rotation) + Transform.Rotate(col.Offset, colT.Rotation - bodyT.Rotation);
        var angle = Deg(colT.Rotation - bodyT.Rotation);
        Shape shape;
        switch (col)
        {
            case CircleCollider2D c:
                shape = new CircleShape(c.Radius, 1f) { Position = new AVec(local.X, local.Y) };
                break;
            case BoxCollider2D b:
                var verts = PolygonTools.CreateRectangle(b.Size.X / 2f, b.Size.Y / 2f, new AVec(local.X, local.Y), angle);
                shape = new PolygonShape(verts, 1f);
                break;
            default:
                throw new NotSupportedException(col.GetType().Name);
        }
        var fixture = body.CreateFixture(shape);
        fixture.IsSensor = col.IsTrigger;
        fixture.Friction = col.Friction;
        fixture.Restitution = 0f;
        fixture.Tag = col;
        col.Fixture = fixture;
        if (state.Owner is { Kind: BodyKind.Dynamic } owner) ApplyMass(body, owner);
    }

    // Mass is the body's, whatever its shapes' areas; triggers weigh nothing.
    private static void ApplyMass(Body body, Body2D owner)
    {
        var area = 0f;
        foreach (var f in body.FixtureList) if (!f.IsSensor) area += f.Shape.MassData.Area;
        foreach (var f in body.FixtureList) f.Shape.Density = f.IsSensor || area <= 0f ? 0f : owner.Mass / area;
        body.ResetMassData();
        if (area <= 0f) body.Mass = owner.Mass;
    }

    private void DetachFixture(Collider2D col)
    {
        if (col.Fixture is not { } f) return;
        col.Fixture = null;
        var body = f.Body;
        body?.Remove(f);
        if (body?.Tag is BodyState { Owner: { Kind: BodyKind.Dynamic } owner }) ApplyMass(body, owner);
        _forgetId = col.Id;
        _touching.RemoveWhere(_touchesForgotten);
    }

    // One predicate made once: a lambda over the collider would allocate a closure at every call, even the ones
    // that return early (boards turned off call this every reconcile).
    private int _forgetId;
    private readonly Predicate<long> _touchesForgotten;

    public void Dispose() => _world.Clear();
}
