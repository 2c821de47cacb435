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
            if (State?.Body is { } b) { b.LinearVelocity = new(value.X, value.Y); VelocityDirty = false; State.Still = false; }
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
