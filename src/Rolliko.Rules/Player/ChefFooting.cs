using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Player;

/// <summary>
/// The chef's footing: any sideways drift a knock gives it dies out within a few steps, so it never skates
/// off the tower. Up and down are left to the jump and to gravity.
/// </summary>
public sealed class ChefFooting : Behaviour
{
    public float Keep = 0.8f;

    public override void FixedUpdate()
    {
        if (GetComponent<Body2D>() is not { } body) return;
        var v = body.Velocity;
        if (v.X != 0f) body.Velocity = new Vector2(MathF.Abs(v.X) < 0.01f ? 0f : v.X * Keep, v.Y);
    }
}
