using Rolliko.Engine;

namespace Vantrel.Rolliko;

/// <summary>
/// A dive hides the chef's picture until the next take-off and shows the landing pose when the dive's strike
/// meets a board. A dive tapped a step before touchdown lands before the strike has met anything; the strike is
/// switched off by the landing and the pose never comes. This shows the pose then, so the chef never vanishes.
/// </summary>
public sealed class LandingPoseGuard : Behaviour
{
    public GameObject Pose = null!;
    public GameObject[] OtherPictures = [];

    public override void Update()
    {
        if (GetComponent<PlayerJump>() is not { isFalling: false } || GetComponent<SpriteRenderer>() is not { Enabled: false }) return;
        if (Pose.ActiveSelf) return;
        foreach (var p in OtherPictures) if (p.ActiveSelf) return;
        Pose.SetActive(true);
    }
}
