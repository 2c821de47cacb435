using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko;

/// <summary>
/// Slides a board along its own x axis every fixed step, clamps its world x to the class's interval and,
/// once it sits at x = 0, shows the docked glow and drops the bonus bubble (every step from then on).
/// </summary>
public abstract class DockingMover : Behaviour
{
    public float speed;
    public GameObject efeitoscombo = null!;
    public GameObject bonus = null!;

    protected abstract float MinX { get; }
    protected abstract float MaxX { get; }

    public override void FixedUpdate()
    {
        Transform.Translate(speed * Time.FixedDeltaTime, 0f);
        var p = Transform.Position;
        var x = Math.Clamp(p.X, MinX, MaxX);
        Transform.Position = new Vector3(x, p.Y, p.Z);
        // Tested on the value written: under a turned parent the read-back can miss 0 by a rounding error.
        // Negative zero compares equal to 0 here as it should.
        if (x == 0f)
        {
            efeitoscombo.SetActive(true);
            bonus.SetActive(false);
        }
    }
}

/// <summary>A board coming from the right (negative speed), kept within 0..10.</summary>
public sealed class PlatMove : DockingMover
{
    public const float Min = 0f, Max = 10f;
    protected override float MinX => Min;
    protected override float MaxX => Max;
}

/// <summary>A board coming from the left (positive speed), kept within −10..0.</summary>
public sealed class PlatMove1 : DockingMover
{
    public const float Min = -10f, Max = 0f;
    protected override float MinX => Min;
    protected override float MaxX => Max;
}

/// <summary>Moves along its own x axis every fixed step, without bound.</summary>
public sealed class PlatMove2 : Behaviour
{
    public float speed;

    public override void FixedUpdate() => Transform.Translate(speed * Time.FixedDeltaTime, 0f);
}

/// <summary>The fireball: moves along its own x axis every frame, without bound.</summary>
public sealed class boladefogovel : Behaviour
{
    public float speed;

    public override void Update() => Transform.Translate(speed * Time.DeltaTime, 0f);
}

/// <summary>Clones its template once, shortly after it starts, at one of its spawn points drawn at random.</summary>
public sealed class spawnScript : Behaviour
{
    public Transform[] spawnPoints = null!;
    public GameObject plataforma = null!;
    public float spawnTime = 5f;
    public float spawnDelay = 3f;

    public override void Start() => Invoke(addEnemy, 0f);

    public void addEnemy()
    {
        var i = Random.Range(0, spawnPoints.Length);
        var at = spawnPoints[i];
        Instantiate(plataforma, at.Position, at.Rotation);
    }
}

/// <summary>Clones its template once, as it starts, at its one spawn point.</summary>
public sealed class spawnScript1 : Behaviour
{
    public Transform spawnPoints = null!;
    public GameObject plataforma = null!;

    public override void Start() => addEnemy();

    public void addEnemy() => Instantiate(plataforma, spawnPoints.Position, spawnPoints.Rotation);
}

/// <summary>Destroys its own object a fixed time of game time after the object's first frame.</summary>
public abstract class CleanupTimer : Behaviour
{
    public GameObject? desativaa;

    protected abstract float Lifetime { get; }

    public override void Start() => StartRoutine(desativa());

    private IEnumerator<Wait> desativa()
    {
        yield return Lifetime;
        Destroy(GameObject);
    }
}

/// <summary>Boards: the tower below crumbles away as the chef climbs.</summary>
public sealed class destroyobjects : CleanupTimer
{
    public const float Seconds = 25f;
    protected override float Lifetime => Seconds;
}

public sealed class destroyobjects1 : CleanupTimer
{
    public const float Seconds = 35f;
    protected override float Lifetime => Seconds;
}

/// <summary>Short-lived pieces: broken sushi, fireballs.</summary>
public sealed class destroyobjects2 : CleanupTimer
{
    public const float Seconds = 5f;
    protected override float Lifetime => Seconds;
}

/// <summary>Holds <see cref="off"/> switched off: whatever switches it on, the next fixed step undoes it.</summary>
public sealed class destroylvl1 : Behaviour
{
    public GameObject off = null!;

    public override void FixedUpdate() => off.SetActive(false);
}

/// <summary>Does nothing; kept because templates carry it.</summary>
public sealed class destroylvl : Behaviour
{
}
