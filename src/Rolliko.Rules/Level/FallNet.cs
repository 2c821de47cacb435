using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Level;

/// <summary>
/// A hazard net half a board below the highest surface the chef has stood on. The tower only grows, so a chef
/// below that is off it: he meets the net at once and is knocked out like by any <see cref="Tags.GO"/> hazard,
/// instead of standing on a lower board or the counter while the rest of the level docks away from him.
/// </summary>
public sealed class FallNet : Behaviour
{
    public GameObject Chef = null!;
    public float Drop = WorldSizes.BoardHeight / 2;
    private float _highest = float.NegativeInfinity;

    public override void FixedUpdate()
    {
        if (WorldSizes.TryGetFooting(Chef, out var surface)) Raise(surface);
    }

    /// <summary>The chef has been on a surface this high: below it, he is off the tower.</summary>
    public void Raise(float surface)
    {
        if (surface <= _highest) return;
        _highest = surface;
        var half = GetComponent<BoxCollider2D>()?.Size.Y / 2 ?? 0f;
        Transform.Position = new Vector3(0f, _highest - Drop - half, 0f);
    }
}

/// <summary>
/// On the chef: a surface he comes down on counts as footing at once, even if he slides off it before he stands
/// still (a board caught by its corner stops where it was touched, and he drops beside it onto a lower one).
/// </summary>
public sealed class FallNetFooting : Behaviour
{
    public FallNet Net = null!;
    /// <summary>How far below the surface his feet may be and still count as coming down on it.</summary>
    public const float FromAbove = 0.1f;

    public override void OnCollisionEnter(Contact contact)
    {
        if (contact.OtherCollider is not BoxCollider2D { IsTrigger: false } box) return;
        var top = box.TopY;
        if (Transform.Position.Y - WorldSizes.ChefRadius >= top - FromAbove) Net.Raise(top);
    }
}
