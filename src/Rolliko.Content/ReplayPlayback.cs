using Rolliko.Engine;

namespace Vantrel.Rolliko;

/// <summary>
/// A recording read, played on a fresh game in memory and reported: what the desktop's headless host does with
/// --replay and what the leaderboard server does to prove a posted run. One place, so both play it the same way.
/// </summary>
public static class ReplayPlayback
{
    /// <summary>
    /// A game set up as the recorded one started, fed the replay's frames in order until they end or <paramref name="stop"/>
    /// says so before a frame. The caller
    /// owns the game it returns (its report is the replayed run's).
    /// </summary>
    public static RollikoGame Play(Replay replay, Func<bool>? stop = null, bool consoleLog = false)
    {
        var game = GameReplays.CreatePlayer(replay, consoleLog);
        try
        {
            PlayOn(game, replay, stop);
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>Feeds the replay's frames to a game made by <see cref="GameReplays.CreatePlayer"/>.</summary>
    /// <param name="afterFrame">Takes the frame's sound cues; without it nobody hears them and they are dropped.</param>
    public static void PlayOn(RollikoGame game, Replay replay, Func<bool>? stop = null, Action<GameRuntime>? afterFrame = null)
    {
        var cursor = replay.Frames();
        while (cursor.HasMore && (stop is null || !stop()))
        {
            if (!cursor.TryNext(out var frame)) break;
            game.Frame(in frame);
            if (afterFrame is not null) afterFrame(game.Runtime);
            else while (game.Runtime.Audio.TryTake(out _)) { }
        }
    }

    /// <summary>What a played recording came to: the figures a claim is checked against.</summary>
    public sealed record Outcome(string GameVersion, bool Daily, DateOnly DailyDate, bool Autoplay, int Score, int Level, int Frames, double GameSeconds, string Report);

    /// <summary>
    /// Reads a recording from bytes and plays it to its end, one block of frames in memory at a time; throws
    /// <see cref="ReplayException"/> when it cannot be played. <paramref name="stop"/> is asked every
    /// <see cref="StopEvery"/> frames (a verifier renews its lease there) and ends the play with
    /// <see cref="OperationCanceledException"/> when it says so.
    /// </summary>
    public static Outcome Verify(byte[] bytes, long maxRawBytes = Replay.MaxRawBytes, Func<bool>? stop = null)
    {
        var replay = StreamedReplay.Scan(bytes, "upload", maxRawBytes);
        if (!replay.IsComplete) throw new ReplayException(replay.CutShort!);
        // Without the watching bot: it decides every frame and changes nothing, and leaving it out halves the work.
        using var game = GameReplays.CreatePlayer(replay.Header, consoleLog: false, keepInputLog: false, watchingBot: false);
        using var frames = replay.Frames();
        var n = 0;
        while (frames.TryNext(out var frame))
        {
            if (++n % StopEvery == 0 && stop is not null && stop()) throw new OperationCanceledException("the replay was stopped");
            game.Frame(in frame);
            while (game.Runtime.Audio.TryTake(out _)) { }
        }
        var daily = game.Daily;
        var best = daily.Active ? daily.Best : null;
        var autoplay = replay.Header.Options.Any(o => o.Key == GameReplays.AutoplayOption);
        return new Outcome(replay.Header.GameVersion, daily.Active, daily.Date, autoplay,
            best?.Score ?? game.Score ?? 0, best?.Level ?? game.Level ?? 0, replay.FrameCount, game.Clock.UnscaledTimeExact, game.ReportJson());
    }

    /// <summary>How often a verification asks whether to stop: some milliseconds of replay.</summary>
    public const int StopEvery = 4096;
}
