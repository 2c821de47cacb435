using System.Numerics;

namespace Rolliko.Engine;

public abstract class Collider2D : Behaviour
{
    public bool IsTrigger;
    public Vector2 Offset;
    public float Friction;

    internal nkast.Aether.Physics2D.Dynamics.Fixture? Fixture;
    internal int Id;
    /// <summary>This shape itself was destroyed (not its object): the contacts of its step already queued are void.</summary>
    internal bool ShapeDestroyed;

    internal override void ResetRuntimeState()
    {
        Fixture = null;
        Id = 0;
        ShapeDestroyed = false;
    }
}
