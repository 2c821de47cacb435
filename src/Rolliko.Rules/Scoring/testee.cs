using Rolliko.Engine;

namespace Vantrel.Rolliko.Scoring;

/// <summary>Shows the first pop-up once when the scene starts.</summary>
[NotPlacedYet]
public sealed class testee : Behaviour
{
    public GameObject ScoreManagerr = null!;

    public override void Start()
    {
        var keeper = ScoreManagerr.Require<ScoreManager>();
        keeper.scorebonus1();
        keeper.SetScoreText();
    }
}
