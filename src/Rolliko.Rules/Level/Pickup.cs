using Rolliko.Engine;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Level;

/// <summary>A pickup that goes away when the chef touches it, so the chef drops onto the board below.</summary>
public sealed class Pickup : Behaviour
{
    public override void OnCollisionEnter(Contact contact)
    {
        if (contact.Other.Tag == Tags.Player) Destroy(GameObject);
    }
}
