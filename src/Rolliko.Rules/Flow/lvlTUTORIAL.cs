using Rolliko.Engine;
using Vantrel.Rolliko.Player;
using Vantrel.Rolliko.Scoring;

namespace Vantrel.Rolliko.Flow;

/// <summary>
/// The first level of every run: ten steps of boards on a fixed timetable, with two instruction screens that
/// freeze the game. Steps 6, 7, 8 and 10 always send the same board; only the fields they use need a board.
/// </summary>
public sealed class lvlTUTORIAL : Behaviour
{
    public GameObject plat1 = null!, plat1B = null!;
    public GameObject plat2 = null!, plat2B = null!;
    public GameObject plat3 = null!, plat3B = null!;
    public GameObject plat4 = null!, plat4B = null!;
    public GameObject plat5 = null!, plat5B = null!;
    public GameObject plat6 = null!, plat6B = null!;
    public GameObject plat7 = null!, plat7B = null!;
    public GameObject plat8 = null!, plat8B = null!;
    public GameObject plat9 = null!, plat9B = null!;
    public GameObject plat10 = null!, plat10B = null!;
    public GameObject tutorial = null!;
    public GameObject tutorial2 = null!;
    public GameObject playeer = null!;

    /// <summary>Seconds from the routine's start to its last step: the waits of <see cref="primeiro"/> added up.</summary>
    public const float LastPlatformAt = 18.2f;

    public override void Start() => StartRoutine(primeiro());

    private IEnumerator<Wait> primeiro()
    {
        yield return 1f;
        Pick(plat1, plat1B);
        yield return 1f;
        Pick(plat2, plat2B);
        yield return 1f;
        Pick(plat3, plat3B);
        yield return 2f;
        StartRoutine(tutorial1());
        plat4.SetActive(true);
        plat4B.SetActive(true);
        yield return 4.2f;
        plat5.SetActive(true);
        yield return 2f;
        plat6B.SetActive(true);
        yield return 1f;
        plat7B.SetActive(true);
        yield return 2f;
        StartRoutine(tutorial2z());
        yield return 1f;
        plat8.SetActive(true);
        yield return 2f;
        Pick(plat9, plat9B);
        yield return 1f;
        Pick(plat10, plat10B);
    }

    private void Pick(GameObject a, GameObject b)
    {
        if (ContentRandom.Range(0, 2) == 0) a.SetActive(true);
        else b.SetActive(true);
    }

    private IEnumerator<Wait> tutorial1() => Freeze(tutorial);

    private IEnumerator<Wait> tutorial2z() => Freeze(tutorial2);

    // One frame later: the jump off, the screen up, the game frozen until its control closes it.
    private IEnumerator<Wait> Freeze(GameObject screen)
    {
        yield return 0f;
        playeer.Require<PlayerJump>().Enabled = false;
        screen.SetActive(true);
        RunStats.Of(this)?.TutorialScreen();
        Time.TimeScale = 0f;
    }
}

/// <summary>What the two instruction screens' controls call to close them.</summary>
public sealed class tutorialmanager : Behaviour
{
    public GameObject playeer = null!;
    public GameObject tutorialui = null!;
    public GameObject tutorialui2 = null!;

    public void turorialOK()
    {
        playeer.Require<PlayerJump>().Enabled = true;
        // The press that closes the screen belongs to its control, not to a take-off (a quick click is both).
        playeer.GetComponent<JumpHold>()?.Release();
        tutorialui.SetActive(false);
        Time.TimeScale = 1f;
    }

    /// <summary>The first screen's second control: this run goes on as after OK, and later runs skip the tutorial.</summary>
    public void SkipFromNowOn()
    {
        TutorialChoice.SkipFromNowOn(Runtime);
        turorialOK();
    }

    /// <summary>The jump stays off: the chef stands on a sushi board, and the slice gives it back.</summary>
    public void turorialOK2()
    {
        tutorialui2.SetActive(false);
        Time.TimeScale = 1f;
    }
}
