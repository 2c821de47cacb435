using System.Numerics;

namespace Rolliko.Engine;

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;
}
