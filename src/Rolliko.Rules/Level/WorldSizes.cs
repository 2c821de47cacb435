using Rolliko.Engine;
using Vantrel.Rolliko.Player;

namespace Vantrel.Rolliko.Level;

/// <summary>
/// The world's sizes (metres) that rules read as well as the builders that make the bodies: one place, so a rule
/// never reaches into a scene builder for them.
/// </summary>
public static class WorldSizes
{
    public const float BoardWidth = 3.2f;
    public const float BoardHeight = 0.7f;
    /// <summary>Where a board starts, left or right of the tower's axis.</summary>
    public const float BoardStartX = 7f;
    public const float FireballRadius = 0.3f;
    /// <summary>A fireball slides this much faster than the boards of its level.</summary>
    public const float FireballSpeedFactor = 1.1f;
    public const float ChefRadius = 0.4f;
    public const float ChefMass = 1f;
    /// <summary>Jump apex above the take-off, in metres (tuned so a jump fits the shortest waits of the timetables).</summary>
    public const float JumpApex = 1.75f;

    /// <summary>The height of the surface the chef stands still on; false while it flies, falls or is gone.</summary>
    public static bool TryGetFooting(GameObject chef, out float surface)
    {
        surface = 0f;
        if (chef.IsDestroyed || chef.GetComponent<PlayerJump>() is not { isFalling: false }) return false;
        if (chef.GetComponent<Body2D>() is not { } body || MathF.Abs(body.Velocity.Y) > 0.05f) return false;
        surface = chef.Transform.Position.Y - ChefRadius;
        return true;
    }

    /// <summary>Sets every board and fireball of a cloned pattern to slide at <paramref name="speed"/>, each in its own direction.</summary>
    public static void SetSlideSpeed(GameObject pattern, float speed)
    {
        var movers = new List<DockingMover>();
        pattern.GetComponentsInChildren(movers);
        foreach (var m in movers) m.speed = MathF.CopySign(speed, m.speed);
        var balls = new List<boladefogovel>();
        pattern.GetComponentsInChildren(balls);
        foreach (var b in balls) b.speed = speed * FireballSpeedFactor;
        var rolls = new List<PlatMove2>();
        pattern.GetComponentsInChildren(rolls);
        foreach (var r in rolls) r.speed = MathF.CopySign(speed, r.speed);
    }
}
