/*
 * Drives headless games of the daily run and checks that the date alone decides which boards come,
 * that a restart opens another attempt, and that a ghost can race along without changing the
 * player's run. BotPatterns plays one date with the bot and hands back the patterns met, so that
 * runs can be compared. The ghost tests put real recordings into a temporary folder of their own,
 * step the game frame by frame and call DailyGhost.Follow after a frame. Ghosts are made on a
 * worker, so those tests poll Follow until ghost.Game is there.
 */
namespace Vantrel.Rolliko.Tests;

/// <summary>The daily run: boards from the date alone, its own levels and best, one attempt per restart.</summary>
public sealed class DailyTests
{
    /// <summary>
    /// Fixed, so that runs can be compared; the pattern name expected of the hands-off attempts
    /// below holds for this date and must be looked at again if the date changes.
    /// </summary>
    private static readonly DateOnly Day = new(2027, 1, 2);

    /// <summary>
    /// Frame rate and seed are parameters because they are what must not matter. It returns the
    /// first attempt's patterns in the order met, after checking that the run kept to its own
    /// settings.
    /// </summary>
    private static List<string> BotPatterns(DateOnly date, int fps, float seconds, int seed)
    {
        using var g = HeadlessGame.Start(seed: seed, frameDelta: 1f / fps, autoplay: true, daily: date);
        g.RunFor(seconds);
        var daily = g.Game.Daily;
        Assert.True(daily.Active);
        // The stored level and the normal best are the player's: a daily run never reads or writes them.
        Assert.Equal(-1, g.Game.Runtime.Settings.GetInt(spawnLVLS.LevelKey, -1));
        Assert.Equal(-1, g.Game.Runtime.Settings.GetInt(ScoreManager.HighscoreKey, -1));
        // The default of -1 tells a key never written from a stored 0, so this also proves that
        // the daily best was saved under its own key.
        Assert.Equal(daily.Best!.Score, g.Game.Runtime.Settings.GetInt(DailyRun.BestKey, -1));
        Assert.Equal(0, g.Game.Runtime.Log.ErrorCount);
        return daily.Attempts[0].Patterns;
    }

    [Fact]
    public void One_date_sends_the_same_patterns_at_any_frame_rate_and_seed_and_another_date_others()
    {
        var slow = BotPatterns(Day, 30, 90f, seed: 1);
        var fast = BotPatterns(Day, 144, 90f, seed: 2);
        // The runs may get to different depths in the same time, so only the shared beginning is
        // compared: with 5 and 7 patterns, the first 5.
        var n = Math.Min(slow.Count, fast.Count);
        // Without a least number, two empty lists would count as the same boards.
        Assert.True(n >= 4, $"the bot got through only {n} levels");
        Assert.Equal(slow[..n], fast[..n]);
        var other = BotPatterns(Day.AddDays(1), 60, 90f, seed: 1);
        // Cut to equal length, so that the lists must differ in a pattern and not merely in how
        // many there are.
        var m = Math.Min(n, other.Count);
        Assert.NotEqual(slow[..m], other[..m]);
    }

    [Fact]
    public void A_daily_run_starts_at_level_2_without_the_start_screen_and_restart_begins_another_attempt()
    {
        using var g = HeadlessGame.Start(daily: Day);
        Assert.False(g.Game.IsShown("StartScreen"));
        Assert.False(g.Game.IsShown("lvltutorial"));
        Assert.Equal(DailyRun.FirstLevel, g.Game.Level);
        // Hands off: the first board knocks the chef out.
        Assert.True(g.RunUntil(() => g.Game.IsShown("gameoverr"), 30f));
        g.Press("Restart");
        g.Frame();
        Assert.True(g.RunUntil(() => g.Game.IsShown("gameoverr"), 30f));
        var attempts = g.Game.Daily.Attempts;
        Assert.Equal(2, attempts.Count);
        // One pattern each: the second attempt starts over from the date's first board instead of
        // going on from where the first one ended.
        Assert.All(attempts, a => Assert.Equal(["lvl1_8"], a.Patterns));
        Assert.All(attempts, a => Assert.Equal(DailyRun.FirstLevel, a.Level));
        Assert.False(g.Game.IsShown("StartScreen"));
    }

    [Fact]
    public void The_daily_control_turns_a_normal_game_into_the_daily_run()
    {
        using var g = HeadlessGame.Start();
        Assert.False(g.Game.Daily.Active);
        g.Press(MainScene.DailyButton);
        g.Frame();
        // The control only opens the Daily screen; no attempt exists until Play is pressed there.
        Assert.False(g.Game.Daily.Active);
        g.Press(DailyMenu.PlayButtonName);
        g.RunFor(1f);
        Assert.True(g.Game.Daily.Active);
        Assert.Single(g.Game.Daily.Attempts);
        Assert.Equal(DailyRun.FirstLevel, g.Game.Level);
    }

    [Fact]
    public void The_ghost_replays_the_kept_best_attempt_in_step_and_leaves_the_players_run_as_it_was()
    {
        var folder = Path.Combine(Path.GetTempPath(), "rolliko-ghost-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(folder, "best.rpl");
        Directory.CreateDirectory(folder);
        try
        {
            int bestScore;
            // The run to be raced: the bot plays 40 seconds in frames of 1/60 s while its input is
            // recorded to the file.
            using (var best = RollikoGame.Create(new RollikoGameOptions { Seed = 3, ConsoleLog = false, FileLog = false, AnalyticsFile = false, Autoplay = true, DailyDate = Day, DailyFromStart = true }))
            {
                GameReplays.Record(best, file, global::Rolliko.Engine.ReplayHost.Headless, 60);
                for (var i = 0; i < 40 * 60; i++) best.Frame(1f / 60f);
                bestScore = best.Daily.Best!.Score;
                // Disposed before the recording is handed over; the using disposes it once more at
                // the end of the block, so Dispose must bear a second call, and Daily must stay
                // readable after the first.
                best.Dispose();
                Assert.True(DailyGhost.KeepIfBest(folder, best.Daily, file));
                // The same score again is no improvement, so the second offer is turned down.
                Assert.False(DailyGhost.KeepIfBest(folder, best.Daily, file));
            }
            // Plays the same 30 seconds with or without a ghost following and returns the report.
            // The seed differs from the recording's, since the boards come from the date.
            string Play(bool withGhost)
            {
                using var g = HeadlessGame.Start(seed: 9, autoplay: true, daily: Day);
                using var ghost = new DailyGhost(folder, e => Assert.Fail(e));
                var start = 0.0;
                for (var i = 0; i < 30 * 60; i++)
                {
                    g.Frame();
                    if (withGhost) ghost.Follow(g.Game);
                    // Waits for the ghost to be made (a worker) before the clock runs on, so the check below is exact.
                    if (i == 0) start = g.Clock.TimeExact;
                    // Polls without running another player's frame, so the player's clock stands
                    // still however long the worker takes, up to 30 seconds.
                    if (withGhost && i == 0) Assert.True(SpinWait.SpinUntil(() => { ghost.Follow(g.Game); return ghost.Game is not null; }, 30_000));
                }
                if (withGhost)
                {
                    // Its attempt began on its first frame; the player's on the first frame followed.
                    Assert.InRange(ghost.Game!.Clock.TimeExact - 1 / 60.0 - (g.Clock.TimeExact - start), -0.05, 0.05);
                    // Two clocks that both stood still would agree as well, so the run must really
                    // have moved on.
                    Assert.True(g.Clock.TimeExact > 10, "the player's run stood still");
                    Assert.True(ghost.Game.Score > 0, "the ghost did not play");
                    // The report names the recording it raced; all else is as without it.
                    Assert.Equal(Path.GetFileName(DailyGhost.BestFile(folder, Day)), g.Game.Daily.Attempts[0].Ghost?.Recording);
                    // The one difference allowed is taken out, so that the two reports can be
                    // compared as whole texts.
                    g.Game.Daily.Attempts[0].Ghost = null;
                }
                return g.Game.ReportJson();
            }
            Assert.Equal(Play(withGhost: false), Play(withGhost: true));
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_game_over_that_beats_the_dates_best_is_kept_at_once_so_the_next_attempt_races_it_and_says_so()
    {
        var folder = Path.Combine(Path.GetTempPath(), "rolliko-ghost-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var game = RollikoGame.Create(new RollikoGameOptions { Seed = 5, ConsoleLog = false, FileLog = false, AnalyticsFile = false, Autoplay = true, DailyDate = Day, DailyFromStart = true });
            GameReplays.Record(game, Path.Combine(folder, "run.rpl"), global::Rolliko.Engine.ReplayHost.Headless, 60);
            using var ghost = new DailyGhost(folder, e => Assert.Fail(e));
            var bot = game.AutoPlayer!;
            var daily = game.Daily;
            // Steps the game until the condition holds or the time is up, testing before each
            // frame and once after the last. Follow comes after every frame because it is how the
            // ghost learns that an attempt ended or began.
            bool Run(Func<bool> until, float seconds)
            {
                for (var i = 0; i < seconds * 60; i++)
                {
                    if (until()) return true;
                    game.Frame(1f / 60f);
                    ghost.Follow(game);
                }
                return until();
            }
            // Some boards, then hands off: the next board knocks the chef out.
            Assert.True(Run(() => daily.Current?.Score >= 10, 60f), "the bot scored nothing");
            bot.Enabled = false;
            Assert.True(Run(() => daily.Ended == 1, 30f), "the first attempt never ended");
            var first = daily.Attempts[0].Score;
            // The folder held no recording when the first attempt began, so nothing raced it.
            Assert.Null(ghost.Game);
            // The bot restarts; the second attempt's ghost is the first, kept from this very process.
            bot.Enabled = true;
            Assert.True(Run(() => daily.Attempts.Count == 2, 10f), "no second attempt");
            Assert.True(SpinWait.SpinUntil(() => { ghost.Follow(game); return ghost.Game is not null; }, 30_000), "no ghost for the second attempt");
            // The score in the record is the first attempt's, which shows that the ghost comes
            // from the attempt just ended.
            Assert.Equal(new DailyRun.GhostPlayed(Path.GetFileName(DailyGhost.BestFile(folder, Day)), 0, first), daily.Attempts[1].Ghost);
            Assert.Null(daily.Attempts[0].Ghost);
            Assert.True(Run(() => ghost.Score > 0, 20f), "the ghost does not score");
            Assert.Contains("\"ghost\": {", game.ReportJson(), StringComparison.Ordinal);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Dates_far_apart_and_side_by_side_give_different_seeds()
    {
        var seeds = new HashSet<int>();
        // Add returns false for a seed already in the set, so the first clash fails and names its
        // date. The end date is left out: three whole years, 1,096 days.
        for (var d = new DateOnly(2026, 1, 1); d < new DateOnly(2029, 1, 1); d = d.AddDays(1)) Assert.True(seeds.Add(DailyRun.SeedOf(d)), d.ToString());
    }
}
