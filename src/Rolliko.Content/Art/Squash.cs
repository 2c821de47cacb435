using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Art;

/// <summary>How far the chef's picture stretches (positive) or squashes (negative) after a trigger, and for how long.</summary>
public readonly record struct SquashPose(float Amount, float Seconds);

/// <summary>The chef's squash and stretch per animation trigger; the front end eases each pose back to rest.</summary>
public static class Squash
{
    public static readonly SquashPose Flap = new(0.22f, 0.22f);
    public static readonly SquashPose Land = new(-0.25f, 0.18f);

    public static bool TryGet(string? trigger, out SquashPose pose)
    {
        switch (trigger)
        {
            case Triggers.Flap: pose = Flap; return true;
            case Triggers.Land: pose = Land; return true;
            default: pose = default; return false;
        }
    }
}
