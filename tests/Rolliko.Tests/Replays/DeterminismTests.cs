using Rolliko.Engine;
using Xunit.Abstractions;

namespace Vantrel.Rolliko.Tests;

/// <summary>A recorded run, played back from its file alone, must end exactly where the run did.</summary>
public sealed class DeterminismTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rolliko-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>Runs the bot for <paramref name="frames"/> frames of jittered real deltas around 1/<paramref name="fps"/>, recording.</summary>
    private (string Report, string File, RollikoGame Game) Record(int seed, int fps, int frames, bool quantized, bool autoplay = true, Action<RollikoGame, int>? script = null,
        DateOnly? daily = null)
    {
        var file = Path.Combine(_folder, $"run-{seed}-{fps}.rpl");
        var game = RollikoGame.Create(new RollikoGameOptions
        {
            DataFolder = Path.Combine(_folder, "data-" + seed + "-" + fps), Seed = seed, ConsoleLog = false, FileLog = false,
            AnalyticsFile = false, Autoplay = autoplay,
            DailyDate = daily ?? new DateOnly(2027, 1, 2), DailyFromStart = daily is not null,
        });
        // Saves from an earlier session: the replay must start from these, not from whatever is stored when it plays.
        game.Runtime.Settings.SetInt("levels", 2);
        game.Runtime.Settings.SetInt("highscore", 7);
        GameReplays.Record(game, file, ReplayHost.Headless, fps);
        var jitter = new Random(seed);
        for (var i = 0; i < frames; i++)
        {
            script?.Invoke(game, i);
            var d = (float)(1.0 / fps * (0.6 + 0.8 * jitter.NextDouble()));
            // A long hitch now and then: clamped by the loop, still replayed the same.
            if (i % 997 == 500) d = 0.5f;
            game.Frame(quantized ? ReplayFormat.QuantizeDelta(d) : d);
        }
        var report = game.ReportJson();
        game.Dispose();
        return (report, file, game);
    }

    private static (string Report, int Frames) Play(string file)
    {
        var replay = Replay.Load(file);
        Assert.True(replay.IsComplete, replay.CutShort);
        using var game = GameReplays.CreatePlayer(replay, consoleLog: false);
        var cursor = replay.Frames();
        var n = 0;
        while (cursor.HasMore)
        {
            Assert.True(cursor.TryNext(out var f));
            game.Frame(in f);
            n++;
        }
        return (game.ReportJson(), n);
    }

    [Theory]
    [InlineData(60, 3 * 60 * 60, false)]
    [InlineData(300, 2 * 60 * 300, true)]
    public void An_autoplay_run_of_minutes_replays_to_the_same_report(int fps, int frames, bool quantized)
    {
        var (report, file, game) = Record(seed: 11, fps, frames, quantized);
        var bot = game.AutoPlayer!;
        output.WriteLine($"{frames} frames, {bot.Taps} taps, {bot.Restarts} restarts, {new FileInfo(file).Length} bytes");
        var (replayed, n) = Play(file);
        Assert.Equal(frames, n);
        Assert.Equal(report, replayed);
    }

    [Fact]
    public void A_run_with_a_death_a_restart_quick_clicks_and_pauses_replays_to_the_same_report()
    {
        var (report, file, game) = Record(seed: 4, fps: 60, frames: 90 * 60, quantized: true, script: (g, i) =>
        {
            // Hands off for a while: the next board knocks the chef out, then the bot restarts.
            if (i == 20 * 60) g.AutoPlayer!.Enabled = false;
            if (i == 40 * 60) g.AutoPlayer!.Enabled = true;
            if (i == 30 * 60 || i == 60 * 60) g.Runtime.SetApplicationPaused(true);
            // While paused the host goes on calling frames; the game sees none of them.
            if (i == 32 * 60 || i == 60 * 60 + 1) g.Runtime.SetApplicationPaused(false);
            // Extra edges straight into the queue, as a window gives them: a quick click, three edges in one frame.
            if (i == 70 * 60) g.Runtime.Input.Click(new System.Numerics.Vector2(540, 1300));
            if (i == 75 * 60) { g.Runtime.Input.Click(); g.Runtime.Input.Press(); }
            if (i == 75 * 60 + 3) g.Runtime.Input.Release();
        });
        Assert.True(game.AutoPlayer!.Restarts > 0, "no death and restart");
        var (replayed, _) = Play(file);
        // The test switched the bot off and on from outside the game; the bot of the replay cannot know, so only its
        // own counters may differ. Everything the game did must not.
        Assert.Equal(WithoutBot(report), WithoutBot(replayed));
    }

    [Fact]
    public void A_daily_run_with_a_restart_replays_to_the_same_report_on_any_day()
    {
        var (report, file, game) = Record(seed: 5, fps: 60, frames: 80 * 60, quantized: true, daily: new DateOnly(2026, 12, 31), script: (g, i) =>
        {
            if (i == 30 * 60) g.AutoPlayer!.Enabled = false;
            if (i == 45 * 60) g.AutoPlayer!.Enabled = true;
        });
        Assert.True(game.Daily.Attempts.Count >= 2, "no second attempt");
        var (replayed, _) = Play(file);
        Assert.Equal(WithoutBot(report), WithoutBot(replayed));
        var outcome = ReplayPlayback.Verify(File.ReadAllBytes(file));
        Assert.Equal((true, new DateOnly(2026, 12, 31), true, game.Daily.Best!.Score), (outcome.Daily, outcome.DailyDate, outcome.Autoplay, outcome.Score));
    }

    [Fact]
    public void A_daily_run_begun_on_the_daily_screen_with_a_name_typed_replays_to_the_same_report()
    {
        var (report, file, game) = Record(seed: 6, fps: 60, frames: 40 * 60, quantized: true, autoplay: false, script: (g, i) =>
        {
            // The screen opened, typed into, left, opened again, the ghost stepped, then Play; the typing is not in the
            // recording, and nothing of the run may depend on it.
            if (i == 60) g.QueueTapOn(MainScene.DailyButton);
            if (i == 90) g.QueueTapOn(DailyMenu.NameFieldName);
            if (i == 100) { g.Runtime.Input.Type("Zoë"); g.Runtime.Input.EditText(TextEdit.Enter); }
            if (i == 110) g.Runtime.Input.Type("\u202E");
            if (i == 120) g.QueueTapOn(DailyMenu.BackButtonName);
            if (i == 150) g.QueueTapOn(MainScene.DailyButton);
            if (i == 180) g.QueueTapOn(DailyMenu.GhostButtonName);
            if (i == 200) g.QueueTapOn(DailyMenu.PlayButtonName);
            if (i > 200 && i % 50 == 0) g.Runtime.Input.Click(new System.Numerics.Vector2(540, 1300));
        });
        Assert.True(game.Daily.Active, "the daily run never started");
        Assert.True(game.Daily.Attempts.Count >= 1);
        var (replayed, _) = Play(file);
        Assert.Equal(report, replayed);
    }

    private static string WithoutBot(string report)
    {
        var at = report.IndexOf("\"autoplay\"", StringComparison.Ordinal);
        if (at < 0) return report;
        var end = report.IndexOf('}', at);
        return report[..at] + report[(end + 1)..];
    }

    [Fact]
    public void The_choices_the_game_reads_travel_with_the_replay()
    {
        var file = Path.Combine(_folder, "options.rpl");
        using (var game = RollikoGame.Create(new RollikoGameOptions
        {
            Seed = 9, ConsoleLog = false, FileLog = false, AnalyticsFile = false, Autoplay = true, Debug = true,
            Ads = new RewardedVideoSettings { Outcome = AdOutcome.Skipped },
            Social = new SocialNetworkSettings { FailInits = 2 },
        }))
        {
            GameReplays.Record(game, file, ReplayHost.Window, 0);
            game.Frame(1 / 60f);
        }
        using var player = GameReplays.CreatePlayer(Replay.Load(file), consoleLog: false);
        var o = player.Options;
        Assert.Equal((9, true, true, AdOutcome.Skipped, 2, (string?)null), (o.Seed, o.Autoplay, o.Debug, o.Ads.Outcome, o.Social.FailInits, o.DataFolder));
    }
}
