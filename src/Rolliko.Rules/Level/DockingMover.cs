using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Level;

/// <summary>
/// Slides a board along its own x axis every fixed step, clamps its world x to the class's interval and,
/// once it sits at x = 0, shows the docked glow and drops the bonus bubble (every step from then on).
/// </summary>
public abstract class DockingMover : Behaviour
{
    public float speed;
    public GameObject efeitoscombo = null!;
    public GameObject bonus = null!;

    // Fields, not overrides: this runs for every board every step, and the two kinds alternate.
    private readonly float _minX, _maxX;

    protected DockingMover(float minX, float maxX) => (_minX, _maxX) = (minX, maxX);

    // A step that left the board where it was, and the x it clamped to: until the transform or the speed changes,
    // every further step would work out the same nothing.
    private int _restVersion = -1;
    private float _restSpeed, _restX;

    public override void FixedUpdate()
    {
        var t = Transform;
        float x;
        if (t.Version == _restVersion && speed == _restSpeed) x = _restX;
        else
        {
            // The step along the board's own axis and the clamp make one write: a docked board stays untouched.
            var d = Transform.Rotate(new Vector2(speed * GameClock.FixedStep, 0f), t.Rotation);
            var p = t.Position;
            x = Math.Clamp(p.X + d.X, _minX, _maxX);
            var before = t.Version;
            t.Position = new Vector3(x, p.Y + d.Y, p.Z);
            if (t.Version == before) (_restVersion, _restSpeed, _restX) = (before, speed, x);
        }
        // Tested on the value written: under a turned parent the read-back can miss 0 by a rounding error.
        // Negative zero compares equal to 0 here as it should.
        if (x == 0f)
        {
            efeitoscombo.SetActive(true);
            bonus.SetActive(false);
        }
    }

    // A copy's transform counts its own versions.
    protected override void OnCloned(Component original, CloneMap map) => _restVersion = -1;
}

/// <summary>A board coming from the right (negative speed), kept within 0..10.</summary>
public sealed class PlatMove() : DockingMover(Min, Max)
{
    public const float Min = 0f, Max = 10f;
}

/// <summary>A board coming from the left (positive speed), kept within −10..0.</summary>
public sealed class PlatMove1() : DockingMover(Min, Max)
{
    public const float Min = -10f, Max = 0f;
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
