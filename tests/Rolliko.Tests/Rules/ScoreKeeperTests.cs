/*
 * Checks how ScoreManager shows and stores scores, how pop-up hiders time their pop-ups, and which
 * stored best a daily or slowed run writes to. Most tests get a world and a keeper from the Keeper
 * helper, set scorenormal by hand, run a frame and then read settings and labels, because the best
 * is handled in the frame and not on assignment. Scoring operations refresh the labels before they
 * add points, so the labels trail the score until the next refresh. The hider tests build their
 * own scene without a keeper.
 */
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests.Rules;

public class ScoreKeeperTests
{
    /// <summary>
    /// Returns the runner along with the keeper, and the caller must dispose it. A null stored
    /// value leaves the key absent, which differs from a stored 0. The callback runs last in the
    /// load, so it can override what is set here.
    /// </summary>
    private static (HeadlessRunner h, ScoreManager keeper) Keeper(int? stored = null, int sceneBest = 0, Action<Scene, ScoreManager>? more = null)
    {
        var h = TestWorld.Create();
        // Written before the load so that the keeper finds it when it starts.
        if (stored is { } s) h.Runtime.Settings.SetInt(ScoreManager.HighscoreKey, s);
        ScoreManager keeper = null!;
        h.Load("Keeper", scene =>
        {
            keeper = RulesRig.AddKeeper(scene);
            keeper.hiscore = sceneBest;
            // A leftover score, so that the zero seen after the start proves a reset.
            keeper.scorenormal = 9;
            more?.Invoke(scene, keeper);
        });
        return (h, keeper);
    }

    /// <summary>
    /// Without a stored best the scene's value shows, be it 0 or 5; with 12 stored, 12 shows in
    /// place of the scene's 5.
    /// </summary>
    [Theory]
    [InlineData(null, 0, "0")]
    [InlineData(null, 5, "5")]
    [InlineData(12, 5, "12")]
    public void Start_shows_the_stored_best_or_the_scene_value_and_a_zero_score(int? stored, int sceneBest, string best)
    {
        var (h, keeper) = Keeper(stored, sceneBest);
        // A tuple is not disposed by itself; this ties the runner to the end of the test.
        using var _ = h;

        Assert.Equal(best, keeper.showhiscoree.Text);
        Assert.Equal(best, keeper.showhiscoree1.Text);
        Assert.Equal(0, keeper.scorenormal);
        Assert.Equal(["0", "0", "0"], RulesRig.Labels(keeper));
    }

    [Fact]
    public void Best_score_moves_only_when_strictly_passed_and_is_stored_the_next_frame()
    {
        var (h, keeper) = Keeper(stored: 12);
        using var _ = h;
        var settings = h.Runtime.Settings;
        // Clear what is on disk and on the labels, so any write by the keeper shows.
        settings.DeleteAll();
        // The keeper still holds 12 in hiscore after the wipe, and that is what the next scores
        // are compared with.
        keeper.showhiscoree.Text = keeper.showhiscoree1.Text = "";

        // Equal to the best and so not a new one: three frames write neither the key nor the
        // label.
        keeper.scorenormal = 12;
        h.RunFrames(3);
        Assert.False(settings.HasKey(ScoreManager.HighscoreKey));
        Assert.Equal("", keeper.showhiscoree.Text);
        Assert.Equal(12, keeper.hiscore);

        // One above the best. The assignment alone stores nothing; the frame after it writes 13 to
        // the settings and to both labels.
        keeper.scorenormal = 13;
        Assert.False(settings.HasKey(ScoreManager.HighscoreKey));
        h.Frame();
        Assert.Equal(13, settings.GetInt(ScoreManager.HighscoreKey));
        Assert.Equal("13", keeper.showhiscoree.Text);
        Assert.Equal("13", keeper.showhiscoree1.Text);
    }

    [Fact]
    public void Bonus_refreshes_before_adding_so_the_caller_refresh_shows_the_new_score()
    {
        var (h, keeper) = Keeper();
        using var _ = h;
        keeper.scorenormal = 5;

        // The labels are refreshed with 5 and then one point is added, so they lag behind the
        // score of 6 until SetScoreText runs.
        keeper.scorebonus2();
        Assert.Equal(["5", "5", "5"], RulesRig.Labels(keeper));
        Assert.Equal(6, keeper.scorenormal);
        Assert.True(keeper.dois.ActiveSelf);

        keeper.SetScoreText();
        Assert.Equal(["6", "6", "6"], RulesRig.Labels(keeper));
    }

    /// <summary>
    /// Each row starts from 3, so scorequebrando ends at 13 while the label still reads "3".
    /// </summary>
    [Theory]
    [InlineData(nameof(ScoreManager.scorenormall), 1)]
    [InlineData(nameof(ScoreManager.scorequebrando), 10)]
    [InlineData(nameof(ScoreManager.scorebonus11), 4)]
    public void Scoring_operations_add_their_points_after_the_refresh(string operation, int points)
    {
        var (h, keeper) = Keeper();
        using var _ = h;
        keeper.scorenormal = 3;

        // The last arm catches every other name, so a new row needs its own arm or it would run
        // scorebonus11.
        Action call = operation switch
        {
            nameof(ScoreManager.scorenormall) => keeper.scorenormall,
            nameof(ScoreManager.scorequebrando) => keeper.scorequebrando,
            _ => keeper.scorebonus11,
        };
        call();

        Assert.Equal(3 + points, keeper.scorenormal);
        Assert.Equal("3", keeper.showscore.Text);
    }

    [Fact]
    public void Testee_shows_the_first_pop_up_at_start()
    {
        // Wired during the load so that testee is present at the start. It shows the pop-up
        // without scoring: the score stays 0.
        var (h, keeper) = Keeper(more: (scene, k) => scene.Create("testee").AddComponent<testee>().ScoreManagerr = k.GameObject);
        using var _ = h;

        Assert.True(keeper.um.ActiveSelf);
        Assert.Equal(0, keeper.scorenormal);
        Assert.Equal("0", keeper.showscore.Text);
    }

    [Theory]
    [InlineData(nameof(disablenumeros), 0.3f)]
    [InlineData(nameof(disablenumeros1), 0.5f)]
    [InlineData(nameof(disablenumeros2), 2.5f)]
    public void Hider_on_its_pop_up_keeps_each_showing_for_one_wait_of_game_time(string hider, float wait)
    {
        using var h = TestWorld.Create();
        GameObject popUp = null!;
        h.Load("Hider", scene =>
        {
            popUp = scene.Create("popup");
            // Switched off before the hider is added, so the first wait begins with the first
            // showing and not with the load.
            popUp.SetActive(false);
            PopUpHider c = hider switch
            {
                nameof(disablenumeros) => popUp.AddComponent<disablenumeros>(),
                nameof(disablenumeros1) => popUp.AddComponent<disablenumeros1>(),
                _ => popUp.AddComponent<disablenumeros2>(),
            };
            // The hider sits on the very object it hides, so it goes inactive with it and each new
            // showing has to start a full wait.
            c.numero = popUp;
        });

        // Two rounds, because a wait left over from the first showing would cut the second one
        // short.
        for (var showing = 0; showing < 2; showing++)
        {
            popUp.SetActive(true);
            // Looks just before and just after the wait: for 0.3 s the pop-up is still on at 0.24
            // s and off at 0.34 s.
            h.RunFor(wait - 0.06f);
            Assert.True(popUp.ActiveSelf);
            h.RunFor(0.1f);
            Assert.False(popUp.ActiveSelf);
        }

        // Frozen time holds it up however long the freeze lasts.
        popUp.SetActive(true);
        h.RunFor(wait / 2);
        h.Clock.TimeScale = 0f;
        h.RunFor(10f);
        Assert.True(popUp.ActiveSelf);
        h.Clock.TimeScale = 1f;
        // Only game time counts: for a 0.5 s wait, 0.25 s before the freeze and 0.35 s after it
        // make 0.6 s, while the frozen 10 s add nothing.
        h.RunFor(wait / 2 + 0.1f);
        Assert.False(popUp.ActiveSelf);
    }

    [Fact]
    public void Hider_on_an_object_that_stays_active_switches_the_pop_up_off_within_a_step()
    {
        using var h = TestWorld.Create();
        GameObject popUp = null!;
        h.Load("Hider", scene =>
        {
            popUp = scene.Create("popup");
            popUp.SetActive(false);
            // Here the host stays active, so the hider is not restarted when the pop-up is
            // switched on.
            scene.Create("host").AddComponent<disablenumeros>().numero = popUp;
        });
        // Runs well past the 0.3 s wait before the pop-up is ever shown.
        h.RunFor(1f);

        popUp.SetActive(true);
        h.RunFrames(3);
        Assert.False(popUp.ActiveSelf);
    }

    [Fact]
    public void A_daily_run_keeps_its_best_apart_and_never_touches_the_normal_best()
    {
        var daily = new DailyRun(new DateOnly(2027, 1, 2));
        daily.Activate();
        // The run is activated beforehand and registered during the load. The normal best of 40
        // lies below the later 55, so a write to the wrong key would show.
        var (h, keeper) = Keeper(stored: 40, more: (scene, _) => scene.Runtime.Services.Set(daily));
        using var _ = h;
        h.Frame();
        Assert.Equal("0", keeper.showhiscoree.Text); // no best yet for this date

        keeper.scorenormal = 55;
        h.Frame();
        Assert.Equal(40, h.Runtime.Settings.GetInt(ScoreManager.HighscoreKey));
        Assert.Equal(55, daily.StoredBest(h.Runtime.Settings));
        Assert.Equal("55", keeper.showhiscoree.Text);
        Assert.Equal("55", keeper.showhiscoree1.Text);
    }

    [Fact]
    public void A_run_slowed_down_midway_scores_towards_the_slow_best_only()
    {
        var (h, keeper) = Keeper(stored: 40);
        using var _ = h;
        var options = new Options(h.Runtime.Settings, h.Runtime.Log, h.Clock);
        // Registered only after the load, so the keeper has to pick the options up in a later
        // frame.
        h.Runtime.Services.Set(options);
        h.Frame();
        Assert.Equal("40", keeper.showhiscoree.Text);

        options.Set(Options.GameSpeed, 80);
        h.Frame();
        Assert.Equal("0", keeper.showhiscoree.Text); // the 80 % best, none yet
        // 50 beats both the empty 80 % best and the normal 40, so the asserts show which key was
        // written.
        keeper.scorenormal = 50;
        h.Frame();
        Assert.Equal(40, h.Runtime.Settings.GetInt(ScoreManager.HighscoreKey));
        Assert.Equal(50, h.Runtime.Settings.GetInt(ScoreManager.HighscoreKeyFor(80)));
        Assert.Equal("50", keeper.showhiscoree.Text);

        // Back at full speed the run still belongs to the slow best.
        options.Set(Options.GameSpeed, 100);
        // Higher than both bests again, now at full speed; it must still go to the 80 % key and
        // leave 40 alone.
        keeper.scorenormal = 60;
        h.Frame();
        Assert.Equal(40, h.Runtime.Settings.GetInt(ScoreManager.HighscoreKey));
        Assert.Equal(60, h.Runtime.Settings.GetInt(ScoreManager.HighscoreKeyFor(80)));
    }
}
