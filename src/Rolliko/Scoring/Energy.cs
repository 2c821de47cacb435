using Rolliko.Engine;

namespace Vantrel.Rolliko;

/// <summary>
/// The combo meter: each bonus contact drains 10 and pays the rung it lands on. From 10 down every
/// drain also throws in a bonus platform, until a refill puts the meter back at the top.
/// </summary>
public sealed class Energy : Behaviour
{
    public const float Full = 120f;
    public const float Step = 10f;

    // Wired in the scene; the meter is not drawn by the game.
    public FilledImage Bar = null!;
    public float max_health = Full;
    public GameObject ScoreManagerrr = null!;
    public Transform[] spawnPoints = [];
    public GameObject plataforma = null!;

    public override void Start() => max_health = Full;

    public void decreaseHealth()
    {
        max_health -= Step;
        // The value only ever moves in whole steps of 10 from 120, so exact compares are safe.
        if (max_health == 110f) Pay(static k => k.scorebonus1());
        if (max_health == 100f) Pay(static k => k.scorebonus2());
        if (max_health == 90f) Pay(static k => k.scorebonus3());
        if (max_health == 80f) Pay(static k => k.scorebonus4());
        if (max_health == 70f) Pay(static k => k.scorebonus5());
        if (max_health == 60f) Pay(static k => k.scorebonus6());
        if (max_health == 50f) Pay(static k => k.scorebonus7());
        if (max_health == 40f) Pay(static k => k.scorebonus8());
        if (max_health == 30f) Pay(static k => k.scorebonus9());
        if (max_health == 20f) Pay(static k => k.scorebonus10());
        if (max_health == 10f)
        {
            addEnemy();
            Pay(static k => k.scorebonus12());
        }
        if (max_health <= 0f)
        {
            addEnemy();
            Pay(static k => k.scorebonus12());
        }
    }

    public void creaseHealth() => max_health = Full;

    private void Pay(Action<ScoreManager> bonus)
    {
        var keeper = ScoreManagerrr.Require<ScoreManager>();
        bonus(keeper);
        keeper.SetScoreText();
    }

    private void addEnemy()
    {
        // No spawn point, no bonus platform: the rung still pays.
        if (spawnPoints.Length == 0) return;
        var at = spawnPoints[Random.Range(0, spawnPoints.Length)];
        Instantiate(plataforma, at.Position, at.Rotation);
    }
}

/// <summary>The character's scoring contacts: markers and the goal pay a point, tea refills, bubbles drain.</summary>
public sealed class scoreplayer : Behaviour
{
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
        // Only the shape goes: the bubble stays in view but cannot drain the meter again.
        Destroy(contact.OtherCollider);
    }

    internal static bool IsPointTag(string tag) => tag is Tags.Barra or Tags.Barra1 or Tags.Barra2 or Tags.Barra3 or Tags.Barra4
        or Tags.Barra5 or Tags.Barra6 or Tags.Barra7 or Tags.Barra8 or Tags.Barra9 or Tags.Plat;
}
