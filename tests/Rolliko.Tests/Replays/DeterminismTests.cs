using Rolliko.Engine;
using Xunit.Abstractions;

namespace Vantrel.Rolliko.Tests;

/// <summary>A recorded run, played back from its file alone, must end exactly where the run did.</summary>
public class DeterminismTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rolliko-replay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>Runs the bot for <paramref name="frames"/> frames of jittered real deltas around 1/<paramref name="fps"/>, recording.</summary>
    private (string Report, string File, RollikoGame Game) Record(int seed, int fps, int frames, bool quantized, Action<RollikoGame, int>? script = null)
    {
        var file = Path.Combine(_folder, $"run-{seed}-{fps}.rpl");
        var game = RollikoGame.Create(new RollikoGameOptions
        {
            DataFolder = Path.Combine(_folder, "data-" + seed + "-" + fps), Seed = seed, ConsoleLog = false, FileLog = false,
            AnalyticsFile = false, Autoplay = true,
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
        Assert.Null(game.AutoPlayer);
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
    public void A_run_with_a_death_a_restart_and_pauses_replays_to_the_same_report()
    {
        var (report, file, game) = Record(seed: 4, fps: 60, frames: 90 * 60, quantized: true, (g, i) =>
        {
            // Hands off for a while: the next board knocks the chef out, then the bot restarts.
            if (i == 20 * 60) g.AutoPlayer!.Enabled = false;
            if (i == 40 * 60) g.AutoPlayer!.Enabled = true;
            if (i == 30 * 60 || i == 60 * 60) g.Runtime.SetApplicationPaused(true);
            if (i == 32 * 60 || i == 61 * 60) g.Runtime.SetApplicationPaused(false);
            // A quick click and a held press straight from the pointer, as a window would give them.
            if (i == 70 * 60) g.Runtime.Input.Click();
        });
        Assert.True(game.AutoPlayer!.Restarts > 0, "no restart");
        var (replayed, _) = Play(file);
        Assert.Equal(report, replayed);
    }
}
