/*
 * Holds ReplayPlayback.Verify to a simpler reference: Whole parses the complete recording, plays
 * it on and builds the same Outcome by hand. Both get the same bytes and the same inflation bound,
 * and must agree on the outcome or on the error's message. A second test covers stopping a
 * verification through its callback. A field added to Outcome, or a change to how Verify fills
 * one, has to be matched in Whole.
 */
using System.Text;
using Rolliko.Engine;

namespace Rolliko.Server.Tests;

/// <summary>A verification streams its recording a block at a time; what it finds is what a replay of the whole file finds.</summary>
public sealed class VerificationTests
{
    /// <summary>The replay as it was before streaming: the whole file inflated, then played.</summary>
    private static ReplayPlayback.Outcome Whole(byte[] bytes)
    {
        var replay = Replay.Parse(bytes, "upload", Claims.MaxInflatedReplayBytes);
        // A recording that ends early is turned into an exception, so the "cut" kind is compared
        // by its message.
        if (!replay.IsComplete) throw new ReplayException(replay.CutShort!);
        using var game = GameReplays.CreatePlayer(replay.Header, consoleLog: false, keepInputLog: false, watchingBot: false);
        ReplayPlayback.PlayOn(game, replay);
        var daily = game.Daily;
        // A daily run counts by its best; without one, the score and level the game stands at are
        // used, or 0.
        var best = daily.Active ? daily.Best : null;
        return new ReplayPlayback.Outcome(replay.Header.GameVersion, daily.Active, daily.Date, replay.Header.Options.Any(o => o.Key == GameReplays.AutoplayOption),
            best?.Score ?? game.Score ?? 0, best?.Level ?? game.Level ?? 0, replay.FrameCount, game.Clock.UnscaledTimeExact, game.ReportJson());
    }

    public static TheoryData<string> Kinds() => ["short", "long", "normal", "other day", "garbage", "cut"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_streamed_verification_reaches_the_same_outcome_and_report_as_a_whole_replay(string kind)
    {
        // Recorded once for two kinds: "long" plays it all, "cut" only the first half of its
        // bytes.
        var run = Recordings.Daily(40, seed: 2).Bytes;
        var bytes = kind switch
        {
            "short" => Recordings.Daily(20).Bytes,
            "long" => run,
            "normal" => Recordings.Daily(20, daily: false).Bytes,
            "other day" => Recordings.Daily(20, date: new DateOnly(2027, 1, 1)).Bytes,
            "garbage" => Encoding.UTF8.GetBytes("RKREPLAY but not really"),
            _ => run[..(run.Length / 2)],
        };
        ReplayPlayback.Outcome? whole = null, streamed = null;
        string? wholeError = null, streamedError = null;
        try { whole = Whole(bytes); } catch (ReplayException e) { wholeError = e.Message; }
        try { streamed = ReplayPlayback.Verify(bytes, Claims.MaxInflatedReplayBytes); } catch (ReplayException e) { streamedError = e.Message; }
        // One side failing alone shows up here, as a message against null. When both fail, the
        // outcomes below are both null and equal.
        Assert.Equal(wholeError, streamedError);
        Assert.Equal(whole, streamed);
        // Keeps the comparison from passing on two equally empty outcomes.
        if (kind is "short" or "long") Assert.True(streamed!.Score > 0 && streamed.Report.Length > 100);
    }

    [Fact]
    public void A_verification_asked_to_stop_stops_with_a_cancellation()
    {
        var asked = 0;
        // The callback says no the first time and yes the second, so the stop comes in mid-run and
        // not before the start. The recording must be long enough to be asked about twice.
        Assert.Throws<OperationCanceledException>(() => ReplayPlayback.Verify(Recordings.Daily(150).Bytes, Claims.MaxInflatedReplayBytes, () => ++asked == 2));
        // Exactly 2 shows that it isn't asked again once it has said yes.
        Assert.Equal(2, asked);
    }
}
