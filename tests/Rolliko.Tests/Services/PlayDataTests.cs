/*
 * Follows play data from the consent question to the HTTP request, using real games run without a
 * window. The game fills PlayData with records and, after a yes, with queued items; PlayDataUplink
 * turns the queue into batch files in the outbox; OutboxSender posts those files and removes them.
 * Consent, install identity and outbox live in one folder per test, which is how a second game,
 * uplink or sender in the same test picks up what the first one left.
 */
using System.Net;
using System.Text.Json;
using Rolliko.Engine;
using Vantrel.Rolliko.Sharing;

namespace Vantrel.Rolliko.Tests;

/// <summary>The play data stream: asked once, nothing queued without a yes, records of what the game did, and its outbox files.</summary>
public sealed class PlayDataTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so games within one test share
    /// this folder and different tests do not.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rolliko-playdata-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder also raises an IOException subtype, so a test that wrote nothing still
        // ends quietly.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Leaving share null keeps the question open; the tests that pass true or false find Asking
    /// already false.
    /// </summary>
    private RollikoGame Game(bool? share = null, bool autoplay = false, int seed = 1, bool? ask = null) => RollikoGame.Create(new RollikoGameOptions
    {
        DataFolder = _folder, Seed = seed, ConsoleLog = false, FileLog = false, AnalyticsFile = false, Autoplay = autoplay, ShareData = share, AskConsent = ask,
    });

    /// <summary>
    /// Gets past the boot scene: up to 5 seconds for the main scene to load, then two more frames
    /// before the test looks at it or presses anything.
    /// </summary>
    private static Runner Run(RollikoGame game)
    {
        var h = new Runner(game);
        h.RunUntil(() => game.Scene.Name == Scenes.Main, 5f);
        h.RunFrames(2);
        return h;
    }

    private sealed class Runner(RollikoGame game) : HeadlessRunner(game.Runtime)
    {
        // Never disposed: the game owns its runtime.
        public override void Frame() => game.Frame(FrameDelta);
    }

    [Fact]
    public void The_start_screen_asks_until_answered_and_queues_nothing_meanwhile()
    {
        using var game = Game();
        // Uplinked is set as in the test where a yes fills the queue, so an empty queue here comes
        // from the missing answer.
        game.PlayData.Uplinked = true;
        var h = Run(game);
        Assert.True(game.IsShown(PlayDataScreens.LineName));
        // Start works while the question waits; the run's events stay on the machine.
        h.Press("Start");
        h.RunFor(3f);
        Assert.True(game.PlayData.Queue.IsEmpty);
        Assert.Equal("unanswered", game.PlayData.Consent);
        // Records are kept whatever the answer, which shows that the run did produce something to
        // queue.
        Assert.NotEmpty(game.PlayData.Records);
    }

    [Theory]
    [InlineData(PlayDataScreens.YesName, "yes")]
    [InlineData(PlayDataScreens.NoName, "no")]
    public void An_answer_on_the_start_screen_is_kept_and_not_asked_again(string control, string consent)
    {
        using (var game = Game())
        {
            var h = Run(game);
            h.Press(control);
            h.RunFrames(2);
            Assert.False(game.IsShown(PlayDataScreens.LineName));
            Assert.Equal(consent, game.PlayData.Consent);
            // The second game reads the answer from the same folder, so it must be written out
            // before this one is disposed.
            game.Runtime.Settings.SaveNow();
        }
        using var again = Game();
        Run(again);
        Assert.False(again.PlayData.Asking);
        Assert.False(again.IsShown(PlayDataScreens.LineName));
        Assert.Equal(consent, again.PlayData.Consent);
    }

    [Fact]
    public void A_yes_queues_the_analytics_events_and_the_records_a_no_drops_them()
    {
        using var game = Game(share: true, autoplay: true, seed: 3);
        game.PlayData.Uplinked = true;
        Assert.False(game.PlayData.Asking);
        var h = Run(game);
        h.RunFor(40f);
        var queued = game.PlayData.Queue.ToArray();
        // A queued item carries either an event or a record; matching both counts shows that
        // neither kind was left out.
        Assert.Equal(game.Analytics.Events.Count, queued.Count(i => i.Event is not null));
        Assert.Equal(game.PlayData.Records.Count, queued.Count(i => i.Record is not null));
        Assert.All(queued, i => Assert.True(i.AtMs > 0));
        game.PlayData.Answer(false);
        Assert.True(game.PlayData.Queue.IsEmpty);
        // Besides emptying the queue, a no leaves a drop request for whoever collects the data,
        // read through TakeDropRequest.
        Assert.True(game.PlayData.TakeDropRequest());
    }

    [Fact]
    public void Level_attempts_carry_level_band_pattern_and_how_they_ended()
    {
        using var game = Game(share: true, autoplay: true, seed: 3);
        var h = Run(game);
        h.RunFor(60f);
        var records = game.PlayData.Records;
        Assert.Equal(PlayRecord.Tutorial, records[0].Type);
        Assert.Equal("shown", records[0].Outcome);
        var attempts = records.Where(r => r.Type == PlayRecord.Attempt).ToList();
        Assert.Equal([1, 2, 3], attempts.Take(3).Select(a => a.Level));
        Assert.Equal("tutorial", attempts[0].Pattern);
        // The tutorial attempt has no entry in Stats.Patterns, so the two lists are one apart:
        // with 4 attempts, the first 3 patterns must match attempts 2 to 4.
        Assert.Equal(game.Stats.Patterns.Take(attempts.Count - 1), attempts.Skip(1).Select(a => a.Pattern));
        Assert.All(attempts.Skip(1), a => Assert.Equal(LevelBands.For(a.Level)!.Band, a.Band));
        // The last attempt is left out because the run stops at a fixed time, possibly in the
        // middle of a level.
        Assert.All(attempts.Take(attempts.Count - 1), a => Assert.Equal("complete", a.Outcome));
        Assert.All(attempts, a => Assert.True(a.GameTime > 0 && a.Number == 1 && a.GameSpeed == 100));
    }

    [Fact]
    public void A_knock_out_ends_the_attempt_with_the_hazards_tag()
    {
        using var game = Game(share: true);
        var h = Run(game);
        h.Press("Start");
        HeadlessGame.LetBoardsThrough(game);
        // Nobody plays (the tutorial's prompt taken away): the chef falls onto a hazard in the tutorial.
        Assert.True(h.RunUntil(() => game.PlayData.Records.Any(r => r.Outcome == "fail"), 60f));
        var fail = game.PlayData.Records.Single(r => r.Outcome == "fail");
        Assert.Equal(1, fail.Level);
        // Single on both sides requires exactly one failed attempt and one cause of death, so the
        // two tags can be compared directly.
        Assert.Equal(game.Stats.Deaths.Keys.Single(), fail.Cause);
    }

    [Fact]
    public void A_replay_asks_exactly_when_the_recorded_run_did()
    {
        var file = Path.Combine(_folder, "r.rpl");
        Directory.CreateDirectory(_folder);
        using (var game = Game())
        {
            // Recording begins before the first frame, so the press on the yes control is part of
            // it; leaving the block disposes the game before the file is loaded.
            GameReplays.Record(game, file, ReplayHost.Headless, 60);
            var h = Run(game);
            h.Press(PlayDataScreens.YesName);
            h.RunFor(2f);
        }
        var replay = Replay.Load(file);
        using (var player = GameReplays.CreatePlayer(replay, consoleLog: false)) Assert.True(player.PlayData.Asking);
        using var answered = Game(share: false);
        Assert.False(answered.PlayData.Asking);
        // The prompt option is written to the header just for a game that asks, so a replay of an
        // answered game does not bring the question up.
        Assert.DoesNotContain(GameReplays.HeaderFor(answered, ReplayHost.Headless, 60).Options, o => o.Key == GameReplays.ConsentPromptOption);
    }

    [Fact]
    public void The_uplink_writes_a_batch_a_minute_and_everything_at_quit()
    {
        using var game = Game(share: true);
        game.PlayData.Uplinked = true;
        var clock = new DateTime(2027, 1, 2, 12, 0, 0, DateTimeKind.Utc);
        // The uplink reads the time through the lambda, so the test lets a minute pass by
        // assigning to clock.
        var uplink = new PlayDataUplink(_folder, game.PlayData, _ => { }, () => clock);
        Run(game);
        Assert.False(game.PlayData.Queue.IsEmpty);
        // No time has passed since the uplink was made, so nothing is written although the queue
        // has items; at 12:01:00 the same call writes the batch.
        Assert.False(uplink.Collect(final: false));
        clock = clock.AddMinutes(1);
        Assert.True(uplink.Collect(final: false));
        var batch = Assert.Single(Batches());
        using var doc = JsonDocument.Parse(File.ReadAllText(batch));
        // Loading again from the same folder gives the identity the uplink used, not a new one.
        Assert.Equal(InstallIdentity.LoadOrCreate(_folder, _ => { }).Id, doc.RootElement.GetProperty("install").GetString());
        Assert.Equal("initialize", doc.RootElement.GetProperty("events")[0].GetProperty("event").GetString());
        // The batch file names its batch id: a resend is the same batch.
        Assert.Equal(doc.RootElement.GetProperty("batch").GetString() + PlayDataUplink.BatchExtension, Path.GetFileName(batch));
        Assert.DoesNotContain(InstallIdentity.LoadOrCreate(_folder, _ => { }).Secret, File.ReadAllText(batch));
    }

    [Fact]
    public void A_delete_request_keeps_the_old_secret_for_the_request_drops_the_batches_and_renews_the_install()
    {
        using var game = Game(share: true);
        game.PlayData.Uplinked = true;
        var uplink = new PlayDataUplink(_folder, game.PlayData, _ => { });
        Run(game);
        uplink.Collect(final: true);
        Assert.Single(Batches());
        // The identity must be read before the request is collected, because collecting replaces
        // it with a new one.
        var old = InstallIdentity.LoadOrCreate(_folder, _ => { });
        game.PlayData.RequestDelete();
        uplink.Collect(final: true);
        Assert.Empty(Batches());
        var request = Assert.Single(Directory.GetFiles(Outbox.Folder(_folder), "*" + PlayDataUplink.DeleteExtension));
        // The request is about data sent under the old install, so it has to carry the old secret
        // even though the folder now holds a new identity.
        Assert.Contains(old.Secret, File.ReadAllText(request));
        Assert.NotEqual(old.Id, InstallIdentity.LoadOrCreate(_folder, _ => { }).Id);
    }

    [Fact]
    public void The_sender_posts_a_batch_under_the_installs_secret_apart_from_the_players()
    {
        using var game = Game(share: true);
        game.PlayData.Uplinked = true;
        Run(game);
        // A final collect writes what is queued without waiting for the minute to pass.
        new PlayDataUplink(_folder, game.PlayData, _ => { }).Collect(final: true);
        var seen = new List<HttpRequestMessage>();
        // The handler answers in memory, so no connection is made. Drain returns true once the
        // outbox is empty within the given time.
        using (var sender = new OutboxSender(_folder, new Uri("http://127.0.0.1:9/"), _ => { }, new Answer(seen)))
            Assert.True(sender.Drain(TimeSpan.FromSeconds(30)));
        var install = InstallIdentity.LoadOrCreate(_folder, _ => { });
        var post = Assert.Single(seen);
        Assert.Equal("/v1/events", post.RequestUri!.AbsolutePath);
        Assert.Equal(install.Id, post.Headers.GetValues(OutboxSender.InstallHeader).Single());
        Assert.Equal(install.Secret, post.Headers.Authorization!.Parameter);
        Assert.Empty(Batches());
        // Posting play data must not create the player's identity file; the two identities stay
        // separate.
        Assert.False(File.Exists(Path.Combine(_folder, PlayerIdentity.FileName)));
    }

    /// <summary>
    /// Answers each request with 200 and an empty JSON object, and keeps it for the asserts. Both
    /// the synchronous and the asynchronous route lead to Send, and the lock covers calls from
    /// another thread.
    /// </summary>
    private sealed class Answer(List<HttpRequestMessage> seen) : HttpMessageHandler
    {
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            lock (seen) seen.Add(request);
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{}") };
        }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(Send(request, cancellationToken));
    }

    /// <summary>
    /// Listing a folder that does not exist would throw, so an outbox not yet created counts as
    /// holding no batches.
    /// </summary>
    private string[] Batches() =>
        Directory.Exists(Outbox.Folder(_folder)) ? Directory.GetFiles(Outbox.Folder(_folder), "*" + PlayDataUplink.BatchExtension) : [];
}
