using System.Text.Json;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>The whole game with the offline advertising service: the button on the game-over screen and the video card.</summary>
public class VideoStandInTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it. A scoreFirst above 0 switches the bot
    /// on until that score is reached; with 0 nobody jumps and the run ends by itself.
    /// </summary>
    private static HeadlessGame DeadGame(AdOutcome outcome = AdOutcome.Player, string? config = null, int scoreFirst = 0)
    {
        // The tests' waits rest on these numbers: the button is ready after 1, skip appears after
        // 2 and the video ends at 6.
        var g = HeadlessGame.Start(ads: new RewardedVideoSettings { Outcome = outcome, ReadyDelay = 1, VideoLength = 6, SkipAfter = 2 },
            servicesConfig: config, autoplay: scoreFirst > 0);
        // A plain first level: the tutorial waits for a standing newcomer, and these runs must end.
        MainSceneEdits.ReplaceFirstLevel(g.Scene, typeof(lvl1_8));
        g.Press("Start");
        if (scoreFirst > 0)
        {
            // The bot scores a little, then nobody jumps and the next board knocks the chef out.
            Assert.True(g.RunUntil(() => g.Game.Score >= scoreFirst, 60f), "the bot did not score");
            g.Game.AutoPlayer!.Enabled = false;
        }
        // Returns once the screen shows, which may be before the clock freezes; a test that needs
        // the freeze waits for it itself.
        Assert.True(g.RunUntil(() => g.Game.IsShown("gameoverr"), 30f), "no game over");
        return g;
    }

    /// <summary>
    /// A tuple compares by value, so one Assert.Equal covers the lot. The -1 marks a high score
    /// that was never stored.
    /// </summary>
    private static (int? Score, int? Best, int? Level, float Scale, string Scene, int Stored) State(HeadlessGame g) =>
        (g.Game.Score, g.Game.Best, g.Game.Level, g.Clock.TimeScale, g.Scene.Name, g.Runtime.Settings.GetInt("highscore", -1));

    [Fact]
    public void A_run_that_dies_watches_the_video_to_the_end_and_restarts_reports_the_ad_and_keeps_score_and_best()
    {
        using var g = DeadGame(scoreFirst: 3);
        Assert.True(g.RunUntil(() => g.Clock.TimeScale == 0f, 5f), "the game-over freeze");
        Assert.True(g.Game.Score >= 3 && g.Game.Best >= 3);
        Assert.True(g.Object(ServiceControls.VideoButton).Require<Button>().interactable);
        // Taken after the freeze, so the comparisons below also prove that the video leaves the
        // time scale at 0.
        var before = State(g);

        g.Press(ServiceControls.VideoButton);
        Assert.True(g.Game.IsShown(RewardedVideoStandIn.CardName));
        Assert.False(g.Game.IsShown(RewardedVideoStandIn.SkipControl));
        // Just past SkipAfter. The game's time scale is 0 here, so the card must keep its own time
        // without it.
        g.RunFor(2.1f);
        Assert.True(g.Game.IsShown(RewardedVideoStandIn.SkipControl), "skip after a few seconds");
        Assert.False(g.Game.IsShown(RewardedVideoStandIn.CloseControl));
        // The card takes presses meant for the game-over screen below it.
        g.Press("Restart");
        g.Frame();
        Assert.True(g.Game.IsShown("gameoverr") && g.Game.IsShown(RewardedVideoStandIn.CardName));
        Assert.Equal(before, State(g));
        Assert.True(g.RunUntil(() => g.Game.IsShown(RewardedVideoStandIn.CloseControl), 6f), "close at the end");
        g.Press(RewardedVideoStandIn.CloseControl);
        g.Frame();
        Assert.False(g.Game.IsShown(RewardedVideoStandIn.CardName));
        Assert.Equal(before, State(g));

        g.Press("Restart");
        g.Frame();
        Assert.True(g.Game.IsShown("StartScreen"));
        using var report = JsonDocument.Parse(g.Game.ReportJson());
        var root = report.RootElement;
        // Single also fails on a second ad event, so one show reports exactly once.
        var ad = root.GetProperty("analytics").EnumerateArray().Single(e => e.GetProperty("event").GetString() == "ad");
        Assert.Equal("reward_received", ad.GetProperty("action").GetString());
        Assert.Equal("video", ad.GetProperty("placement").GetString());
        // In milliseconds: the video's 6 seconds at least, with up to 2 more for the steps before
        // the close button is pressed.
        Assert.InRange(ad.GetProperty("duration").GetInt64(), 6000L, 8000L);
        // The restarted run starts from nothing; the best is the one the dead run set.
        Assert.Equal(0, root.GetProperty("score").GetInt32());
        Assert.Equal(before.Best, root.GetProperty("best").GetInt32());
        Assert.Equal(0, root.GetProperty("errors").GetInt32());
    }

    [Fact]
    public void Skipping_stops_the_timer_and_sends_no_ad_event()
    {
        using var g = DeadGame();
        // The ad becomes ready some time after the start, and a press before that would show no
        // card.
        Assert.True(g.RunUntil(() => g.Object(ServiceControls.VideoButton).Require<Button>().interactable, 3f));
        g.Press(ServiceControls.VideoButton);
        g.RunFor(2.1f);
        g.Press(RewardedVideoStandIn.SkipControl);
        g.Frame();
        Assert.False(g.Game.IsShown(RewardedVideoStandIn.CardName));
        var names = g.Events.Names();
        // Being last proves that nothing was sent after the timer stopped.
        Assert.Equal("timer_stop", names[^1]);
        Assert.DoesNotContain("ad", names);
    }

    // Forced outcomes end the show on their own; no fill keeps the button grey.
    [Theory]
    [InlineData(AdOutcome.Finished, "reward_received")]
    [InlineData(AdOutcome.Skipped, null)]
    [InlineData(AdOutcome.Failed, "failed_show")]
    public void A_forced_outcome_ends_every_show_that_way(AdOutcome outcome, string? action)
    {
        using var g = DeadGame(outcome);
        Assert.True(g.RunUntil(() => g.Object(ServiceControls.VideoButton).Require<Button>().interactable, 3f));
        g.Press(ServiceControls.VideoButton);
        // The timer stops however the show ends, so this event serves as the end mark for all
        // three outcomes.
        Assert.True(g.RunUntil(() => g.Events.Names().Contains("timer_stop"), 10f), "the show never ended");
        g.Frame();
        Assert.False(g.Game.IsShown(RewardedVideoStandIn.CardName));
        // The whole list is compared, so a skipped show must send no ad event and the others
        // exactly one.
        var ads = g.Events.All.Where(e => e.Name == "ad").Select(e => (string)e["action"]!).ToList();
        Assert.Equal(action is null ? [] : new[] { action }, ads);
        Assert.Equal(outcome == AdOutcome.Failed ? 1 : 0, g.Runtime.Memory.Count(RewardedAdsController.FailedLine, LogLevel.Warning));
    }

    [Fact]
    public void With_no_fill_the_button_stays_unclickable()
    {
        using var g = DeadGame(AdOutcome.NoFill);
        // Far beyond the ReadyDelay of 1, so a button that was merely late would be clickable by
        // now.
        g.RunFor(5f);
        Assert.False(g.Object(ServiceControls.VideoButton).Require<Button>().interactable);
    }

    /// <summary>
    /// The rows are one digit short, one too many, a letter inside, seven full-width digits, a
    /// leading space and nothing at all. The full-width row matters because char.IsDigit accepts
    /// such digits, while the id must be made of 0 to 9.
    /// </summary>
    [Theory]
    [InlineData("123456")]
    [InlineData("12345678")]
    [InlineData("12a4567")]
    [InlineData("１２３４５６７")]
    [InlineData(" 1234567")]
    [InlineData("")]
    public void A_bad_game_id_is_a_clear_error_at_start_and_the_ads_stay_off(string gameId)
    {
        var file = Path.Combine(Path.GetTempPath(), "rolliko-services-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, JsonSerializer.Serialize(new
        {
            ads = new { gameId, network = "n" },
            share = new { contentUrl = "https://a.example/", pictureUrl = "https://a.example/p.png" },
        }));
        try
        {
            using var g = DeadGame(config: file);
            // Exactly one error is allowed, so the bad id must not set off others later in the
            // run.
            var error = Assert.Single(g.Runtime.Memory.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains("ads.gameId must be 7 decimal digits", error.Message);
            Assert.Null(g.Game.Ads);
            // Also longer than ReadyDelay, so the button is grey because the ads are off and not
            // because they are still loading.
            g.RunFor(4f);
            Assert.False(g.Object(ServiceControls.VideoButton).Require<Button>().interactable);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// A fault in one part leaves the other on: a gameId given as a number turns off the ads alone.
    /// Each bad address counts, so the fourth row has 2 problems, while a root that is no object,
    /// or JSON cut short, is 1 problem and turns both off. Plain http passes in the first row.
    /// </summary>
    [Theory]
    [InlineData("""{"ads":{"gameId":"0000000","network":"n"},"share":{"contentUrl":"https://a.example/","pictureUrl":"http://a.example/p"}}""", true, true, 0)]
    [InlineData("""{"ads":{"gameId":1234567,"network":"n"},"share":{"contentUrl":"https://a.example/","pictureUrl":"https://a.example/p"}}""", false, true, 1)]
    [InlineData("""{"ads":{"gameId":"1234567"},"share":{"contentUrl":"https://a.example/","pictureUrl":"https://a.example/p"}}""", false, true, 1)]
    [InlineData("""{"ads":{"gameId":"1234567","network":"n"},"share":{"contentUrl":"file:///etc/passwd","pictureUrl":"x"}}""", true, false, 2)]
    [InlineData("""[1,2]""", false, false, 1)]
    [InlineData("""{"ads":""", false, false, 1)]
    public void The_services_file_is_checked_part_by_part(string json, bool ads, bool share, int problems)
    {
        var c = ServicesConfig.Parse(json);
        Assert.Equal(ads, c.AdsEnabled);
        Assert.Equal(share, c.ShareEnabled);
        Assert.Equal(problems, c.Problems.Count);
    }

    [Fact]
    public void The_shipped_services_file_is_valid()
    {
        // Reads the real default file, so a bad edit to it fails here before a game is started
        // with it.
        var c = ServicesConfig.Load(ServicesConfig.DefaultPath);
        Assert.Empty(c.Problems);
        Assert.True(c.AdsEnabled && c.ShareEnabled);
    }
}
