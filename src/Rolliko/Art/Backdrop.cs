/*
 * Shifts each child by whole spans until its height is within half a Span of the camera's.
 */
using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko;

/// <summary>Decor that wraps around the camera as it climbs: lanterns, clouds, stars.</summary>
public sealed class Backdrop : Behaviour
{
    public GameObject Camera = null!;
    /// <summary>
    /// Must be above zero, or the loops in Update may never end; at 24, with the camera at 100, a
    /// child at 80 moves to 104.
    /// </summary>
    public float Span = 24f;

    public override void Update()
    {
        var cy = Camera.Transform.Position.Y;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            var p = child.Position;
            var y = p.Y;
            while (y < cy - Span / 2) y += Span;
            while (y > cy + Span / 2) y -= Span;
            if (y != p.Y) child.Position = new Vector3(p.X, y, p.Z);
        }
    }
}
