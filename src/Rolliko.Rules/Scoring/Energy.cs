using Rolliko.Engine;

namespace Vantrel.Rolliko.Scoring;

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
