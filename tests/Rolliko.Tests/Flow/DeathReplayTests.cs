namespace Vantrel.Rolliko.Tests;

/// <summary>Replay on the game-over screen: the last seconds before the knock-out, played by a second game.</summary>
public class DeathReplayTests
{
    /// <summary>A run at a stored level, tutorial skipped, left alone: the first board knocks the chef out.</summary>
    private sealed class Run : IDisposable
    {
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "rolliko-look-back-" + Guid.NewGuid().ToString("N"));
        public readonly HeadlessGame G;

        /// <param name="playFor">seconds the bot plays before it lets go (0: nobody plays)</param>
        public Run(float playFor = 0f, bool shadow = false)
        {
            Directory.CreateDirectory(_folder);
            File.WriteAllText(Path.Combine(_folder, "settings.json"), """{"levels":3,"levels1":4,"tutorialEveryRun":0}""");
            G = HeadlessGame.Start(seed: 4, dataFolder: _folder, autoplay: playFor > 0f, lookBackShadow: shadow);
            if (playFor > 0f)
            {
                G.RunFor(playFor);
                G.Game.AutoPlayer!.Enabled = false;
            }
            else G.Press("Start");
            Assert.True(G.RunUntil(() => G.Game.IsShown(DeathReplayer.ButtonName), 20f));
        }

        public void Dispose()
        {
            G.Dispose();
            try { Directory.Delete(_folder, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Replay_plays_the_knock_out_again_slowed_at_the_end_and_comes_back_to_the_game_over_screen_untouched(bool shadow)
    {
        using var run = new Run(shadow: shadow);
        var g = run.G;
        var events = g.Events.Names();
        var score = g.Game.Score;
        var settings = g.Runtime.Settings.Snapshot();
        var social = SocialSDKController.instance;
        g.Press(DeathReplayer.ButtonName);
        var replay = g.Game.Watching;
        Assert.NotNull(replay);
        Assert.True(g.Game.IsShown(DeathReplayer.ScreenName));
        Assert.False(g.Game.IsShown("gameoverr"));
        Assert.True(g.RunUntil(() => replay!.Ready, 10f));
        var picture = replay!.Game!;
        Assert.Same(picture.Runtime, g.Game.Shown);
        // The second game starts where the first was a few seconds before the hit: the chef still stands.
        Assert.Empty(picture.Stats.Deaths);
        // The watching game's screen says what this is, with Skip; the picture is left a straight run of the log.
        Assert.True(replay.Controls is { ActiveInHierarchy: true });
        Assert.False(picture.IsShown(DeathReplayer.ScreenName));
        var slowed = false;
        Assert.True(g.RunUntil(() => { slowed |= replay.Slowed; return g.Game.Watching is null; }, 30f));
        Assert.True(slowed);
        // It met the same board the same way.
        Assert.Equal(g.Game.Stats.Deaths, picture.Stats.Deaths);
        // The level began less than five seconds before the hit: the whole of it, and a little after the hit.
        Assert.InRange(replay.Played, DeathReplay.Tail + 1.5, DeathReplay.LookBack + DeathReplay.Tail + 0.1);
        Assert.True(g.Game.IsShown("gameoverr"));
        Assert.False(g.Game.IsShown(DeathReplayer.ScreenName));
        Assert.Same(g.Runtime, g.Game.Shown);
        // Nothing of it reached this game: events, score, saves.
        Assert.Equal(events, g.Events.Names());
        Assert.Equal(score, g.Game.Score);
        Assert.Equal(settings, g.Runtime.Settings.Snapshot());
        // The watching game's Friends controls still reach its own social controller.
        Assert.Same(social, SocialSDKController.instance);
        Assert.Equal(1, g.Game.Stats.DeathReplays);
        Assert.Equal(0, g.Runtime.Log.ErrorCount);
        // And the run goes on as ever.
        g.Press("Restart");
        g.RunFor(0.5f);
        Assert.True(g.Game.IsShown("StartScreen"));
    }

    [Fact]
    public void Deep_into_a_level_it_shows_the_last_five_seconds()
    {
        using var run = new Run(playFor: 9f);
        var g = run.G;
        Assert.Equal(3, g.Game.Level); // knocked out in the level it started
        g.Press(DeathReplayer.ButtonName);
        var replay = g.Game.Watching!;
        var picture = replay.Game!;
        Assert.True(g.RunUntil(() => g.Game.Watching is null, 40f));
        Assert.InRange(replay.Played, DeathReplay.LookBack, DeathReplay.LookBack + DeathReplay.Tail + 0.1);
        Assert.Equal(g.Game.Stats.Deaths, picture.Stats.Deaths);
        Assert.Equal(0, g.Runtime.Log.ErrorCount);
    }

    /// <summary>
    /// Deep into a session the shadow has the picture on the press, nothing wound on, for a second look too; it is
    /// the very picture a game made afresh and run straight to the same frame shows; and given back, it follows on
    /// exactly, so the next knock-out's look back is at once and right too.
    /// </summary>
    [Fact]
    public void With_the_shadows_a_look_back_after_minutes_of_play_starts_on_the_press_twice_and_shows_what_a_straight_run_shows()
    {
        using var run = new Run(playFor: 150f, shadow: true);
        var g = run.G;
        for (var knockOut = 0; knockOut < 2; knockOut++)
        {
            // Watched twice: the second shadow waits at the same place for the second look.
            for (var look = 0; look < 2; look++)
            {
                g.Press(DeathReplayer.ButtonName);
                var replay = g.Game.Watching!;
                Assert.True(replay.Ready, "the picture was not there on the press");
                Assert.Equal(0, replay.SimulatedSeconds);
                var picture = replay.Game!;
                Assert.Equal(StraightTo(g.Game, replay.StartFrame), replay.StartDigest);
                Assert.True(g.RunUntil(() => g.Game.Watching is null, 40f));
                Assert.Equal(g.Game.Stats.Deaths, picture.Stats.Deaths);
            }
            Assert.Equal(knockOut + 1, g.Game.Stats.Deaths.Values.Sum());
            // Another run, left alone: the first board knocks the chef out again.
            g.Press("Restart");
            Assert.True(g.RunUntil(() => g.Game.IsShown("StartScreen"), 5f));
            g.Press("Start");
            Assert.True(g.RunUntil(() => g.Game.IsShown(DeathReplayer.ButtonName), 30f));
        }
        Assert.Equal(0, g.Runtime.Log.ErrorCount);
    }

    /// <summary>When the look back starts and ends follows from the log alone: the game under it goes through the same with a shadow or without.</summary>
    [Fact]
    public void The_game_under_the_look_back_goes_through_the_same_with_or_without_the_shadow()
    {
        static string Report(bool shadow)
        {
            using var run = new Run(playFor: 12f, shadow: shadow);
            var g = run.G;
            g.Press(DeathReplayer.ButtonName);
            Assert.True(g.RunUntil(() => g.Game.Watching is null, 40f));
            g.Press(DeathReplayer.ButtonName);
            g.RunFor(2f);
            g.Press(DeathReplayer.SkipName);
            g.RunFor(1f);
            g.Press("Restart");
            g.RunFor(2f);
            Assert.Equal(2, g.Game.Stats.DeathReplays);
            return g.Game.ReportJson();
        }
        Assert.Equal(Report(shadow: false), Report(shadow: true));
    }

    // What a game made as this one started shows after the log's first frames, run one after another.
    private static ulong StraightTo(RollikoGame main, int frames)
    {
        var log = main.Runtime.InputLog!;
        using var fresh = GameReplays.CreatePlayer(log.Header!, consoleLog: false, keepInputLog: false);
        var list = new List<global::Rolliko.Engine.ReplayFrame>();
        Assert.True(log.TryRead(0, frames, list));
        var social = SocialSDKController.instance;
        foreach (var f in list) fresh.Frame(f);
        SocialSDKController.instance = social;
        return global::Rolliko.Engine.WorldDigest.Of(fresh.Runtime);
    }

    [Fact]
    public void Skip_ends_it_at_once()
    {
        using var run = new Run();
        var g = run.G;
        g.Press(DeathReplayer.ButtonName);
        Assert.True(g.RunUntil(() => g.Game.Watching is { Ready: true }, 10f));
        g.RunFor(0.5f);
        g.Press(DeathReplayer.SkipName);
        g.Frame();
        Assert.Null(g.Game.Watching);
        Assert.True(g.Game.IsShown("gameoverr"));
    }

    [Fact]
    public void A_damaged_log_says_it_cannot_replay_and_leaves_the_game_over_screen_as_it_was()
    {
        using var run = new Run();
        var g = run.G;
        var best = g.Runtime.Settings.GetInt(ScoreManager.HighscoreKey, -1);
        g.Runtime.InputLog!.Damaged = true;
        g.Press(DeathReplayer.ButtonName);
        Assert.Null(g.Game.Watching);
        Assert.True(g.Game.IsShown("gameoverr"));
        Assert.True(g.Game.IsShown("DeathReplayMessage"));
        Assert.Equal(DeathReplayer.CannotText, g.Label("DeathReplayMessage"));
        Assert.Equal(0, g.Game.Stats.DeathReplays);
        Assert.Equal(best, g.Runtime.Settings.GetInt(ScoreManager.HighscoreKey, -1));
        g.RunFor(3f);
        Assert.False(g.Game.IsShown("DeathReplayMessage"));
        Assert.Equal(0, g.Runtime.Log.ErrorCount);
    }
}
