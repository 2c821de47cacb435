using Rolliko.Engine;

namespace Vantrel.Rolliko.Level;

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

[NotPlacedYet]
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
[NotPlacedYet]
public sealed class destroylvl1 : Behaviour
{
    public GameObject off = null!;

    public override void FixedUpdate() => off.SetActive(false);
}

/// <summary>Does nothing; kept because templates carry it.</summary>
[NotPlacedYet]
public sealed class destroylvl : Behaviour
{
}
