using Rolliko.Engine;
using Vantrel.Rolliko.Player;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Scoring;

/// <summary>The character's scoring contacts: markers and the goal pay a point, tea refills, bubbles drain.</summary>
public sealed class scoreplayer : Behaviour
{
    public override int HookOrder => ChefHookOrder.Scoring;

    public GameObject ScoreManagerr = null!;
    public GameObject Bonusener = null!;

    public override void OnCollisionEnter(Contact contact)
    {
        if (IsPointTag(contact.OtherTag))
        {
            var keeper = ScoreManagerr.Require<ScoreManager>();
            keeper.scorenormall();
            keeper.SetScoreText();
        }
        if (contact.OtherTag == Tags.Energy) Bonusener.Require<Energy>().creaseHealth();
    }

    public override void OnTriggerEnter(Contact contact)
    {
        if (contact.OtherTag != Tags.ColisaoBonus) return;
        Bonusener.Require<Energy>().decreaseHealth();
        RunStats.Of(this)?.Drain();
        // Only the shape goes: the bubble stays in view but cannot drain the meter again.
        Destroy(contact.OtherCollider);
    }

    internal static bool IsPointTag(string tag) => tag is Tags.Barra or Tags.Barra1 or Tags.Barra2 or Tags.Barra3 or Tags.Barra4
        or Tags.Barra5 or Tags.Barra6 or Tags.Barra7 or Tags.Barra8 or Tags.Barra9 or Tags.Plat;
}
