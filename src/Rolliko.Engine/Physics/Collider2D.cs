using System.Numerics;

namespace Rolliko.Engine;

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
