using Rolliko.Engine;

namespace Vantrel.Rolliko.Level;

/// <summary>Clones its template once, shortly after it starts, at one of its spawn points drawn at random.</summary>
[NotPlacedYet]
public sealed class spawnScript : Behaviour
{
    public Transform[] spawnPoints = null!;
    public GameObject plataforma = null!;
    public float spawnTime = 5f;
    public float spawnDelay = 3f;

    public override void Start() => Invoke(addEnemy, 0f);

    public void addEnemy()
    {
        var i = ContentRandom.Range(0, spawnPoints.Length);
        var at = spawnPoints[i];
        Instantiate(plataforma, at.Position, at.Rotation);
    }
}

/// <summary>Clones its template once, as it starts, at its one spawn point.</summary>
[NotPlacedYet]
public sealed class spawnScript1 : Behaviour
{
    public Transform spawnPoints = null!;
    public GameObject plataforma = null!;

    public override void Start() => addEnemy();

    public void addEnemy() => Instantiate(plataforma, spawnPoints.Position, spawnPoints.Rotation);
}
