using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko;

/// <summary>
/// A hazard net half a board below the highest surface the chef has stood on. The tower only grows, so a chef
/// below that is off it: he meets the net at once and is knocked out like by any <see cref="Tags.GO"/> hazard,
/// instead of standing on a lower board or the counter while the rest of the level docks away from him.
/// </summary>
public sealed class FallNet : Behaviour
{
    public GameObject Chef = null!;
    public float Drop = BoardKinds.BoardHeight / 2;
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
