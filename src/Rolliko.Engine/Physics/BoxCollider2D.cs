using System.Numerics;

namespace Rolliko.Engine;

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;

    /// <summary>The world height of the box's upper face, for a box that is not turned.</summary>
    public float TopY => Transform.Position.Y + Offset.Y + Size.Y / 2;
}
