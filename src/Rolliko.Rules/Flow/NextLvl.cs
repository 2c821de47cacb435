using Rolliko.Engine;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Flow;

/// <summary>A trigger that only notes the character passing through.</summary>
[NotPlacedYet]
public sealed class NextLvl : Behaviour
{
    public override void OnTriggerEnter(Contact contact)
    {
        if (contact.OtherTag == Tags.Player) Debug.Log("encostei");
    }
}
