using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko;

/// <summary>
/// A hazard net that keeps two boards below the highest surface the chef has stood on. A chef that falls off
/// the tower meets it and is knocked out like by any <see cref="Tags.GO"/> hazard, instead of standing below the boards for good.
/// </summary>
public sealed class FallNet : Behaviour
{
    public GameObject Chef = null!;
    public float Drop = 2 * BoardKinds.BoardHeight - 0.05f;
    private float _highest = float.NegativeInfinity;

    public override void FixedUpdate()
    {
        if (!ChefBuilder.TryGetFooting(Chef, out var surface)) return;
        if (surface <= _highest) return;
        _highest = surface;
        var half = GetComponent<BoxCollider2D>()?.Size.Y / 2 ?? 0f;
        Transform.Position = new Vector3(0f, _highest - Drop - half, 0f);
    }
}
