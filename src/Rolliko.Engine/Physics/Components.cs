using System.Numerics;

namespace Rolliko.Engine;

public enum BodyKind { Dynamic, Kinematic }

/// <summary>A 2D body: dynamic bodies are moved by physics, kinematic bodies follow their transform.</summary>
public sealed class Body2D : Behaviour
{
    public BodyKind Kind = BodyKind.Dynamic;
    public float Mass = 1f;
    public float GravityScale = 1f;
    public bool FixedRotation = true;
    public bool SleepingAllowed = true;
    /// <summary>Continuous collision against other moving bodies as well.</summary>
    public bool Bullet;

    internal Vector2 PendingVelocity;
    internal bool VelocityDirty;
    internal Vector2 PendingForce;
    internal PhysicsWorld.BodyState? State;

    public Vector2 Velocity
    {
        get => State?.Body is { } b ? new Vector2(b.LinearVelocity.X, b.LinearVelocity.Y) : PendingVelocity;
        set
        {
            PendingVelocity = value;
            VelocityDirty = true;
            if (State?.Body is { } b) { b.LinearVelocity = new(value.X, value.Y); VelocityDirty = false; }
        }
    }

    /// <summary>A continuous force acting over the next physics step only.</summary>
    public void AddForce(Vector2 force) => PendingForce += force;

    internal override void ResetRuntimeState()
    {
        State = null;
        PendingForce = default;
    }
}

public abstract class Collider2D : Behaviour
{
    public bool IsTrigger;
    public Vector2 Offset;
    public float Friction;

    internal nkast.Aether.Physics2D.Dynamics.Fixture? Fixture;
    internal int Id;

    internal override void ResetRuntimeState()
    {
        Fixture = null;
        Id = 0;
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius = 0.5f;
}

/// <summary>One side of a contact: the other collider's object is "the touched object".</summary>
public readonly struct Contact(Collider2D self, Collider2D other)
{
    public Collider2D Collider { get; } = self;
    public Collider2D OtherCollider { get; } = other;
    public GameObject Other => OtherCollider.GameObject;
    public string OtherTag => OtherCollider.GameObject.Tag;
}
