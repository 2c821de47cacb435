/*
 * Closes a run through two entry points, one per hazard tag, that carry out the same steps. The
 * level is stored first, then the object that halts the boards comes on, the camera stops
 * following, and buttons and bars disappear. Two routines started in that call run side by side,
 * one bringing up the screen and reporting the failed match, the other freezing time.
 */
using Rolliko.Engine;
using Vantrel.Rolliko.Daily;
using Vantrel.Rolliko.Player;
using Vantrel.Rolliko.Services;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Flow;

/// <summary>Ends the run: saves at once, game-over screen after a second, freeze after three.</summary>
public sealed class GameOver2 : Behaviour
{
    public GameObject gameoverr = null!;
    public GameObject stopplats = null!;
    public GameObject Savegame = null!;
    public GameObject UIlevelgame = null!;
    public GameObject camerafollow = null!;
    public GameObject bt2 = null!;
    public GameObject bt1 = null!;
    public GameObject barra1 = null!;
    public GameObject barra2 = null!;
    public GameObject barra3 = null!;
    public GameObject barra4 = null!;
    public GameObject barra5 = null!;
    public GameObject barra6 = null!;

    /// <summary>Death by a <see cref="Tags.GO"/> hazard.</summary>
    public void Go1()
    {
        // Saved first, so the level survives whatever fails below.
        Savegame.Require<spawnLVLS>().Save();
        // Save writes the level into the current daily attempt, so the attempt ends only after it;
        // outside a daily run this is skipped.
        DailyRun.Of(this)?.EndAttempt();
        StartRoutine(gameoverui());
        stopplats.SetActive(true);
        camerafollow.Require<CameraFollow2D>().Enabled = false;
        StartRoutine(pausegame());
        bt1.SetActive(false);
        bt2.SetActive(false);
        HideBars();
    }

    /// <summary>Death by a <see cref="Tags.GO1"/> hazard.</summary>
    public void Go2()
    {
        Savegame.Require<spawnLVLS>().Save();
        DailyRun.Of(this)?.EndAttempt();
        StartRoutine(gameoverui());
        stopplats.SetActive(true);
        camerafollow.Require<CameraFollow2D>().Enabled = false;
        bt2.SetActive(false);
        bt1.SetActive(false);
        HideBars();
        StartRoutine(pausegame());
    }

    private void HideBars()
    {
        barra1.SetActive(false);
        barra2.SetActive(false);
        barra3.SetActive(false);
        barra4.SetActive(false);
        barra5.SetActive(false);
        barra6.SetActive(false);
    }

    private IEnumerator<Wait> gameoverui()
    {
        yield return 1f;
        UIlevelgame.SetActive(false);
        gameoverr.SetActive(true);
        Analytics.MatchFailed(GameObject.Scene!);
    }

    private IEnumerator<Wait> pausegame()
    {
        yield return 3f;
        // Time stays frozen until something sets the scale back: botoesUI.restartt does so before
        // loading "Main", and spawnLVLS.Start does so after.
        Time.TimeScale = 0f;
    }
}
