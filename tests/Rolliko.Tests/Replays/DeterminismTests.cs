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
    private (string Report, string File, RollikoGame Game) Record(int seed, int fps, int frames, bool quantized, bool autoplay = true, Action<RollikoGame, int>? script = null)
    {
        var file = Path.Combine(_folder, $"run-{seed}-{fps}.rpl");
        var game = RollikoGame.Create(new RollikoGameOptions
        {
            DataFolder = Path.Combine(_folder, "data-" + seed + "-" + fps), Seed = seed, ConsoleLog = false, FileLog = false,
            AnalyticsFile = false, Autoplay = autoplay,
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
            GameReplays.PlayFrame(game, in f);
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
    public void A_hand_played_run_with_a_death_a_restart_and_pauses_replays_to_the_same_report()
    {
        var deaths = 0;
        var (report, file, _) = Record(seed: 4, fps: 60, frames: 70 * 60, quantized: true, autoplay: false, script: (g, i) =>
        {
            var input = g.Runtime.Input;
            if (g.IsShown("gameoverr") && i % 90 == 0 && g.QueueTapOn("Restart")) deaths++;
            else if (i % 50 == 0) g.QueueTapOn("Start");
            // Taps now and then (quick clicks, and presses held a few frames), then none: a board knocks the chef out.
            if (i % 600 < 300 && i % 37 == 0) input.Click(new System.Numerics.Vector2(540, 1300));
            if (i % 600 < 300 && i % 53 == 0) input.Press(new System.Numerics.Vector2(540, 1300));
            if (i % 53 == 4) input.Release();
            if (i == 30 * 60 || i == 50 * 60) g.Runtime.SetApplicationPaused(true);
            // While paused the host goes on calling frames; the game sees none of them.
            if (i == 31 * 60 || i == 50 * 60 + 1) g.Runtime.SetApplicationPaused(false);
        });
        Assert.True(deaths > 0, "no death and restart");
        var (replayed, _) = Play(file);
        Assert.Equal(report, replayed);
    }
}
