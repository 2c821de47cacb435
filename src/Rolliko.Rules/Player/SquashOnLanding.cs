using Rolliko.Engine;
using Vantrel.Rolliko.Audio;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Player;

/// <summary>Tells the animator about landings, for the squash.</summary>
public sealed class SquashOnLanding : Behaviour
{
    // The scene's first landing is the chef settling onto the start board, nothing the player did: it makes no sound.
    private bool _settled;

    public override void OnCollisionEnter(Contact contact)
    {
        if (contact.OtherCollider.IsTrigger) return;
        GetComponent<Animator>()?.SetTrigger(Triggers.Land);
        if (_settled) GameObject.PlayAt(Cues.Land);
        _settled = true;
    }
}
