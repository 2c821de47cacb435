using Rolliko.Engine;

namespace Vantrel.Rolliko.Player;

/// <summary>
/// A dive hides the chef's picture until the next take-off and shows the landing pose when the dive's strike
/// meets a board. A dive tapped a step before touchdown lands before the strike has met anything; the strike is
/// switched off by the landing and the pose never comes. This shows the pose then, so the chef never vanishes.
/// </summary>
public sealed class LandingPoseGuard : Behaviour
{
    public GameObject Pose = null!;
    public GameObject[] OtherPictures = [];
    // Hidden on the start screen is not a dive: nothing is drawn until the run has drawn the chef once.
    private bool _drawnOnce;

    public override void Update()
    {
        if (!_drawnOnce)
        {
            if (GetComponent<SpriteRenderer>() is not { Enabled: true }) return;
            _drawnOnce = true;
        }
        if (GetComponent<PlayerJump>() is not { isFalling: false } || GetComponent<SpriteRenderer>() is not { Enabled: false }) return;
        if (Pose.ActiveSelf) return;
        foreach (var p in OtherPictures) if (p.ActiveSelf) return;
        Pose.SetActive(true);
    }
}
