using Rolliko.Engine;
using Vantrel.Rolliko.Services;

namespace Vantrel.Rolliko.Flow;

public sealed class botoesUI1 : Behaviour
{
    public GameObject playerjumpy = null!;
    public GameObject gamecontroll = null!;
    public GameObject interfacelevelativar = null!;
    public GameObject cameraa1 = null!;
    public GameObject cameraa2 = null!;
    public GameObject desativariniciogame = null!;
    public GameObject lvltutorial = null!;
    public TutorialChoice tutorialChoice = null!;

    public void iniciogamee()
    {
        playerjumpy.Require<SpriteRenderer>().Enabled = true;
        interfacelevelativar.SetActive(true);
        cameraa1.SetActive(false);
        cameraa2.SetActive(true);
        desativariniciogame.SetActive(false);
        // The tutorial, or, for a player who has chosen to skip it, straight on with the stored level.
        if (tutorialChoice.Skips) tutorialChoice.Director.addLVL();
        else lvltutorial.SetActive(true);
        Analytics.MatchStarted(GameObject.Scene!);
    }

    /// <summary>A daily attempt: the run as Start begins it, but without the tutorial (the director sends level 2).</summary>
    public void StartDaily()
    {
        playerjumpy.Require<SpriteRenderer>().Enabled = true;
        interfacelevelativar.SetActive(true);
        cameraa1.SetActive(false);
        cameraa2.SetActive(true);
        desativariniciogame.SetActive(false);
        Analytics.MatchStarted(GameObject.Scene!);
    }
}
