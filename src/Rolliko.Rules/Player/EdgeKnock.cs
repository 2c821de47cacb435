using Rolliko.Engine;
using Vantrel.Rolliko.Flow;
using Vantrel.Rolliko.Level;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Player;

/// <summary>
/// A board's top (or a flag lying on it) met from the side is its edge, not a landing. A jump a moment too late has the top's corner
/// meet the chef's feet while he is still below the surface or beside the board; without this the board would stop beside the tower,
/// the chef would drop back and the run would jam. The edge knocks him out there and then, as the board's side
/// does: the death rule runs with the side of that board as the touched object, once the frame's steps are done.
/// </summary>
public sealed class EdgeKnock : Behaviour
{
    /// <summary>How far below a top's surface the feet may be and it still counts as standing on it (a landing's overlap).</summary>
    public const float Tolerance = 0.1f;
    public const float RisingSpeed = 0.5f;

    private readonly List<Collider2D> _colliders = new();
    private Collider2D? _self, _side;

    public override void OnCollisionEnter(Contact contact)
    {
        // A board's top and the flags lying on it; the goal plate completes the level however it is met.
        if (contact.OtherCollider is not BoxCollider2D top || top.IsTrigger) return;
        if (contact.OtherTag is Tags.GO or Tags.GO1 or Tags.Plat) return;
        if (top.Transform.Parent?.GameObject.GetComponent<DockingMover>() is null) return;
        if (GameObject.IsDestroyed || contact.Collider is not CircleCollider2D self) return;
        // The shape's own offset counts: a flag's mat lies lower than the flag itself.
        var surface = top.TopY;
        var feet = Transform.Position.Y - self.Radius;
        var rising = GetComponent<Body2D>() is { } body && body.Velocity.Y > RisingSpeed;
        // Standing on it: the feet at the surface and not carried on upwards past its corner.
        if (feet >= surface - Tolerance && !(rising && feet < surface)) return;
        if (_side is not null || Side(contact.Other) is not { } side) return;
        // After the steps of this frame: if the same moment also brought a real hazard contact, that one has
        // knocked him out already and the death rule (with its event) runs once, not twice.
        (_self, _side) = (contact.Collider, side);
        Invoke(KnockOut, 0f);
    }

    private void KnockOut()
    {
        var (self, side) = (_self!, _side!);
        (_self, _side) = (null, null);
        if (GameObject.IsDestroyed || GetComponent<DeathWitness>() is { KnockedOut: true }) return;
        GetComponent<gameoverplayer>()?.OnCollisionEnter(new Contact(self, side));
        GetComponent<DeathWitness>()?.Saw(side);
    }

    /// <summary>The hazard side of the board the top belongs to, the one nearest the chef.</summary>
    private Collider2D? Side(GameObject top)
    {
        if (top.Transform.Parent?.GameObject is not { } board) return null;
        _colliders.Clear();
        board.GetComponentsInChildren(_colliders);
        Collider2D? best = null;
        var bestDistance = float.MaxValue;
        var x = Transform.Position.X;
        foreach (var c in _colliders)
        {
            if (c.GameObject.Tag != Tags.GO || c.IsTrigger) continue;
            var d = MathF.Abs(c.Transform.Position.X - x);
            if (d < bestDistance) { bestDistance = d; best = c; }
        }
        return best;
    }
}
