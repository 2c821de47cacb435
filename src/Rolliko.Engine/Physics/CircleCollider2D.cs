/*
 * Gives PhysicsWorld a circle to attach as a fixture.
 */
namespace Rolliko.Engine;

public sealed class CircleCollider2D : Collider2D
{
    /// <summary>
    /// Read when the fixture is created; later changes don't resize it.
    /// </summary>
    public float Radius = 0.5f;
}
