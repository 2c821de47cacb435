using Rolliko.Engine;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Player;

/// <summary>Tells the animator about landings, for the squash.</summary>
public sealed class SquashOnLanding : Behaviour
{
    public override void OnCollisionEnter(Contact contact)
    {
        if (contact.OtherCollider.IsTrigger) return;
        GetComponent<Animator>()?.SetTrigger(Triggers.Land);
        Runtime.Audio.Play(Cues.Land);
    }
}
