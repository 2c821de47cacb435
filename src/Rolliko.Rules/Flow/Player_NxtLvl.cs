/*
 * Turns the character's collisions into level progress. A marker's tag picks one of the director's
 * progress steps, and the marker is then destroyed. The goal plate shuts off the jump, saves, and
 * starts three timed routines that end the effects, freeze the game behind the level-up screen and
 * reopen the goal. The run then waits for nextlevell, which lifts the freeze, has the director
 * advance the level and send its pattern, and gives the jump back.
 */
using Rolliko.Engine;
using Vantrel.Rolliko.Player;
using Vantrel.Rolliko.Services;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Flow;

/// <summary>On the character: the goal plate completes the level, markers fill the progress bar.</summary>
public sealed class Player_NxtLvl : Behaviour
{
    public override int HookOrder => ChefHookOrder.Completion;

    public GameObject controlegame = null!;
    private bool hasEntered;
    // Never set: markers are never blocked.
    private bool hasEntered2 = false;
    public GameObject efeitoslvls = null!;
    public GameObject efeitoslvls2 = null!;
    public GameObject Playerjumpyy = null!;
    public GameObject LEVELUPUI = null!;
    public GameObject UILEVEL = null!;
    public GameObject LEVELAUDIO = null!;
    public GameObject barraprogcomple = null!;
    public GameObject barraproglevel = null!;
    public GameObject restartpo = null!;

    private spawnLVLS Director => controlegame.Require<spawnLVLS>();

    public override void OnCollisionEnter(Contact contact)
    {
        if (contact.OtherTag == Tags.Plat && !hasEntered)
        {
            hasEntered = true;
            efeitoslvls.SetActive(true);
            efeitoslvls2.SetActive(true);
            Debug.Log("prx_lvl");
            StartRoutine(testando2());
            StartRoutine(testando3());
            // Waits follow the time scale: testando3 freezes at 1.5 seconds, so the last 0.5 of
            // testando's 2 seconds runs only after nextlevell restores time.
            StartRoutine(testando());
            barraprogcomple.SetActive(true);
            barraproglevel.SetActive(false);
            Playerjumpyy.Require<PlayerJump>().Enabled = false;
            Playerjumpyy.GetComponent<JumpHold>()?.Hold();
            // Stores the level just finished, not the next: completing level 4 outside a daily run
            // stores 4 and 5, so quitting at the level-up screen resumes on 4.
            Director.Save();
            Destroy(contact.Other);
            Analytics.MatchCompleted(GameObject.Scene!);
        }
        if (!hasEntered2 && ProgressStep(contact.OtherTag)) Destroy(contact.Other);
    }

    /// <summary>
    /// True only for a marker tag, which tells the caller to destroy what was hit. Each tag adds a
    /// fixed share: Barra adds 10 percent, so ten of them fill the bar.
    /// </summary>
    private bool ProgressStep(string tag)
    {
        switch (tag)
        {
            case Tags.Barra: Director.barraprogressao(); return true;
            case Tags.Barra1: Director.barraprogressao1(); return true;
            case Tags.Barra2: Director.barraprogressao2(); return true;
            case Tags.Barra3: Director.barraprogressao3(); return true;
            case Tags.Barra4: Director.barraprogressao4(); return true;
            case Tags.Barra5: Director.barraprogressao5(); return true;
            case Tags.Barra6: Director.barraprogressao6(); return true;
            case Tags.Barra7: Director.barraprogressao7(); return true;
            case Tags.Barra8: Director.barraprogressao8(); return true;
            case Tags.Barra9: Director.barraprogressao9(); return true;
            default: return false;
        }
    }

    /// <summary>The level-up screen's continue control.</summary>
    public void nextlevell()
    {
        Time.TimeScale = 1f;
        restartpo.Require<spawnLVLS>().restartpor();
        LEVELAUDIO.SetActive(true);
        LEVELUPUI.SetActive(false);
        UILEVEL.SetActive(true);
        barraprogcomple.SetActive(false);
        barraproglevel.SetActive(true);
        Director.spawnns();
        Playerjumpyy.Require<PlayerJump>().Enabled = true;
        Playerjumpyy.GetComponent<JumpHold>()?.Release();
        // Must follow spawnns, which raises the counters only in memory; saving earlier would
        // store the finished level again.
        Director.Save();
        Director.barraprogressaoprxlvl();
    }

    private IEnumerator<Wait> testando2()
    {
        yield return 1.5f;
        efeitoslvls.SetActive(false);
        efeitoslvls2.SetActive(false);
    }

    private IEnumerator<Wait> testando3()
    {
        yield return 1.5f;
        LEVELUPUI.SetActive(true);
        UILEVEL.SetActive(false);
        Time.TimeScale = 0f;
    }

    // Outlasts the freeze: the goal stays shut until half a second into the next level.
    private IEnumerator<Wait> testando()
    {
        yield return 2f;
        hasEntered = false;
    }
}
