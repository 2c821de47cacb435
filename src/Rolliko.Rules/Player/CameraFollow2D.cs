/*
 * Eases its object towards objectToFollow in x and y, keeping its own z.
 */
using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Player;

public sealed class CameraFollow2D : Behaviour
{
    public GameObject objectToFollow = null!;
    public float speed = 2f;

    public override void Update()
    {
        // Capped at 1 so a long frame never overshoots: speed 2 over 0.6 s gives 1.2, cut to 1.
        var t = Math.Clamp(speed * Time.DeltaTime, 0f, 1f);
        var p = Transform.Position;
        var target = objectToFollow.Transform.Position;
        var x = p.X + (target.X - p.X) * t;
        var y = p.Y + (target.Y - p.Y) * t;
        Transform.Position = new Vector3(x, y, p.Z);
    }
}
