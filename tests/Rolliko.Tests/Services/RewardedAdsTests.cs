/*
 * Drives RewardedAdsController through a scripted service that plays no video. Rig builds a small
 * scene with the controller and its button; ScriptedAds notes the calls it gets and keeps the
 * controller as its listener. A test then presses the button, lets game time run, and calls the
 * listener itself to act out what the service would report. The results are read from the button
 * state, the call list and the recorded analytics events.
 */
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>The video button's controller against a scripted advertising service.</summary>
public class RewardedAdsTests
{
    private const string Config = """{"ads":{"gameId":"1234567","network":"test-net"},"share":{"contentUrl":"https://a.example/","pictureUrl":"https://a.example/p.png"}}""";

    /// <summary>
    /// Never calls back on its own: Ready is the answer to IsReady, and callbacks happen when a
    /// test invokes Listener. Calls keeps order and arguments as text, so a whole sequence can be
    /// compared at once.
    /// </summary>
    private sealed class ScriptedAds(RecordingAnalytics analytics) : IRewardedVideoService
    {
        public bool Ready;
        public readonly List<string> Calls = new();
        public IRewardedVideoListener? Listener;

        public bool IsReady(string placementId) { Calls.Add("is_ready:" + placementId); return Ready; }
        public void AddListener(IRewardedVideoListener listener) { Calls.Add("add_listener"); Listener = listener; }
        public void Initialize(string gameId, bool testMode) => Calls.Add($"initialize:{gameId}:{testMode}");
        // The analytics seen so far, to check the timer starts after the show is asked for.
        public void Show(string placementId) => Calls.Add($"show:{placementId}:{analytics.Events.Count}");
    }

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessRunner H = TestWorld.Create();
        public readonly ScriptedAds Ads;
        public readonly RewardedAdsController Controller;
        public readonly Button Button;

        public Rig(bool ready = false, string placement = "video")
        {
            // The services are registered before the scene is loaded, because the controller looks
            // them up when it starts.
            Ads = new ScriptedAds(H.Analytics()) { Ready = ready };
            H.Runtime.Services.Set<IRewardedVideoService>(Ads);
            H.Runtime.Services.Set(ServicesConfig.Parse(Config));
            // Readonly fields cannot be assigned inside a lambda, so the scene callback fills
            // these locals and the constructor copies them afterwards.
            RewardedAdsController c = null!;
            Button b = null!;
            H.Load("Ads", s =>
            {
                b = UiKit.Button(s, null, "VideoButton", "Watch a video", new(0.5f, 0.5f), new(400, 100), Rgba.White);
                c = s.Create("Controller").AddComponent<RewardedAdsController>();
                c.GameId = "1234567";
                c.MyButton = b;
                c.myPlacementId = placement;
            });
            // The controller's start-up calls happen by the end of this frame, so a test finds
            // them in Ads.Calls as soon as the rig is built.
            H.Frame();
            Controller = c;
            Button = b;
        }

        public List<string> Events => H.EventNames();
        public AnalyticsEvent Last(string name) => H.Analytics().Events.Last(e => e.Name == name);
        public void Dispose() => H.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Start_up_asks_is_ready_before_initialising_and_the_answer_sets_the_button(bool ready)
    {
        using var r = new Rig(ready);
        // The order matters: readiness is asked first, and the listener is in place before
        // initialising, so a callback raised during Initialize would reach it.
        Assert.Equal(["is_ready:video", "add_listener", "initialize:1234567:False"], r.Ads.Calls);
        Assert.Equal(ready, r.Button.interactable);
        Assert.Same(r.Controller, r.Ads.Listener);
    }

    [Theory]
    [InlineData("video", true)]
    [InlineData("rewardedVideo", false)]
    [InlineData("Video", false)]
    [InlineData("video ", false)]
    [InlineData("", false)]
    public void Only_a_ready_callback_for_the_placement_itself_makes_the_button_clickable(string placement, bool clickable)
    {
        using var r = new Rig(ready: false);
        // The placement is compared exactly, so a different case or a trailing space is another
        // placement and leaves the button as it was.
        r.Ads.Listener!.OnVideoReady(placement);
        Assert.Equal(clickable, r.Button.interactable);
        // Nothing makes it unclickable again.
        r.Ads.Listener.OnVideoReady("video");
        r.Ads.Listener.OnVideoReady("other");
        Assert.True(r.Button.interactable);
    }

    [Fact]
    public void A_click_asks_for_the_show_and_then_starts_the_placement_timer_and_the_button_stays_clickable()
    {
        using var r = new Rig(ready: true);
        r.H.Press("VideoButton");
        var before = r.H.Analytics().Events.Count;
        // Show noted how many events existed when it was called. If there are 5 now, it must have
        // seen 4, so exactly one event, the timer start, came after it.
        Assert.Equal($"show:video:{before - 1}", r.Ads.Calls[^1]);
        Assert.Equal("video", r.Last("timer_start")["key"]);
        Assert.True(r.Button.interactable);
        r.H.Press("VideoButton");
        Assert.Equal(2, r.Ads.Calls.Count(c => c.StartsWith("show:video")));
    }

    // What follows the timer's stop, for each ending and for a callback naming our placement or another one.
    [Theory]
    [InlineData(AdShowResult.Finished, "video", "ad:reward_received")]
    [InlineData(AdShowResult.Finished, "rewardedVideo", "ad:reward_received")]
    [InlineData(AdShowResult.Skipped, "video", null)]
    [InlineData(AdShowResult.Skipped, "rewardedVideo", null)]
    [InlineData(AdShowResult.Failed, "video", "ad:failed_show")]
    [InlineData(AdShowResult.Failed, "other", "ad:failed_show")]
    public void A_finished_show_stops_our_timer_then_reports_by_result(AdShowResult result, string reported, string? adEvent)
    {
        using var r = new Rig(ready: true);
        r.H.Press("VideoButton");
        r.H.RunFor(2.5f);
        // Counted after the wait and just before the callback, so the events skipped to below are
        // those the callback caused.
        var before = r.H.Analytics().Events.Count;
        r.Ads.Listener!.OnVideoFinished(reported, result);

        var after = r.H.Analytics().Events.Skip(before).ToList();
        Assert.Equal("timer_stop", after[0].Name);
        // The timer is the one for our placement even when the callback names another, as in the
        // rewardedVideo and other rows.
        Assert.Equal("video", after[0]["key"]);
        var duration = (long)after[0]["duration"]!;
        // The show ran for 2.5 s of game time; 100 ms either way allows for whole frames.
        Assert.InRange(duration, 2400L, 2600L);
        var ads = after.Skip(1).Select(e => $"{e.Name}:{e["action"]}").ToList();
        // A skipped show stops the timer and sends no ad event, so the expected list is empty.
        Assert.Equal(adEvent is null ? [] : new[] { adEvent }, ads);
        if (adEvent is not null)
        {
            var e = after[1];
            Assert.Equal("rewarded_video", e["type"]);
            Assert.Equal("test-net", e["network"]);
            Assert.Equal("video", e["placement"]);
            if (result == AdShowResult.Finished) Assert.Equal(duration, e["duration"]);
            else Assert.Equal("unknown_error", e["reason"]);
        }
        // A failed show also logs one warning; the other two endings log none.
        Assert.Equal(result == AdShowResult.Failed ? 1 : 0, r.H.Runtime.Memory.Count(RewardedAdsController.FailedLine, LogLevel.Warning));
    }

    [Fact]
    public void Going_to_the_background_during_a_show_pauses_the_timer_and_coming_back_resumes_it()
    {
        using var r = new Rig(ready: true);
        r.H.Press("VideoButton");
        r.H.RunFor(1f);
        r.H.Runtime.SetApplicationPaused(true);
        Assert.Equal("timer_pause:video", Key(r.H.Analytics().Events[^1]));
        r.H.RunFor(5f); // whether or not the host runs frames meanwhile, this time is not counted
        r.H.Runtime.SetApplicationPaused(false);
        Assert.Equal("timer_resume:video", Key(r.H.Analytics().Events[^1]));
        r.H.RunFor(1f);
        r.Ads.Listener!.OnVideoFinished("video", AdShowResult.Finished);
        // 1 s before the pause and 1 s after it count, the 5 s between do not: about 2000 ms,
        // where counting everything would give about 7000.
        Assert.InRange((long)r.Last("ad")["duration"]!, 1900L, 2200L);
    }

    [Fact]
    public void Without_a_placement_pause_and_resume_send_nothing()
    {
        // An empty placement gives the timer no key, so both pause calls must leave the event
        // count unchanged.
        using var r = new Rig(ready: true, placement: "");
        var before = r.H.Analytics().Events.Count;
        r.H.Runtime.SetApplicationPaused(true);
        r.H.Runtime.SetApplicationPaused(false);
        Assert.Equal(before, r.H.Analytics().Events.Count);
    }

    private static string Key(AnalyticsEvent e) => $"{e.Name}:{e["key"]}";
}
