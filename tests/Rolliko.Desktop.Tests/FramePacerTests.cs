using System.Diagnostics;
using Rolliko.Desktop.Hosting;

namespace Rolliko.Desktop.Tests;

/// <summary>
/// The pacer against a model display on a clock of its own: a swap that waits for the next refresh (or never waits),
/// frames of a given cost, presses at random moments. What it shows is the pacer's arithmetic, not the pixels.
/// </summary>
public class FramePacerTests
{
    private static readonly long Second = Stopwatch.Frequency;
    private static readonly long Refresh = Second / 60;
    private static long Ms(double ms) => (long)(ms * Second / 1000);

    private sealed class ModelClock : FramePacer.IClock
    {
        public long T = Second;
        public long Now() => T;
        public void SleepUntil(long timestamp) => T = Math.Max(T, timestamp);
        public void FinishDrawing() { }
    }

    private sealed record Run(double MeanPressMs, int MissedRefreshes, double MedianIntervalMs);

    /// <summary>
    /// 1200 frames: wait (unless the loop reads input right after the swap, as a plain loop does), read input, a frame
    /// of <paramref name="costMs"/> (every 40th one <paramref name="spikeMs"/>), swap. A press is answered by the first
    /// frame whose input read comes after it, and shown when that frame's picture goes up.
    /// </summary>
    private static Run Play(bool paced, bool swapWaits, double costMs, double spikeMs)
    {
        var clock = new ModelClock();
        var pacer = new FramePacer(clock) { Rate = 60, FollowDisplay = true };
        var reads = new List<long>();
        var shown = new List<long>();
        for (var f = 0; f < 1200; f++)
        {
            if (paced) pacer.Wait();
            reads.Add(clock.Now());
            pacer.Started();
            clock.T += Ms(f % 40 == 39 ? spikeMs : costMs);
            pacer.Drawn();
            if (swapWaits) clock.T = (clock.T / Refresh + 1) * Refresh;
            shown.Add(clock.T);
            pacer.Shown();
        }
        // Past the first 200 frames: the pacer has learned the frame's cost and the display.
        var missed = 0;
        var intervals = new List<long>();
        for (var f = 201; f < shown.Count; f++)
        {
            intervals.Add(shown[f] - shown[f - 1]);
            if (swapWaits) missed += (int)((shown[f] - shown[f - 1]) / Refresh) - 1;
        }
        intervals.Sort();
        var random = new Random(7);
        var total = 0.0;
        const int presses = 2000;
        for (var n = 0; n < presses; n++)
        {
            var at = reads[200] + (long)(random.NextDouble() * (reads[^2] - reads[200]));
            var f = reads.FindIndex(r => r >= at);
            total += (shown[f] - at) * 1000.0 / Second;
        }
        return new Run(total / presses, missed, intervals[intervals.Count / 2] * 1000.0 / Second);
    }

    [Theory]
    [InlineData(3.0, 5.0)]
    [InlineData(9.0, 11.0)]
    public void Following_a_display_a_press_waits_less_than_in_a_loop_that_reads_input_after_the_swap_and_no_refresh_is_missed(double costMs, double spikeMs)
    {
        var plain = Play(paced: false, swapWaits: true, costMs, spikeMs);
        var paced = Play(paced: true, swapWaits: true, costMs, spikeMs);

        Assert.Equal(0, paced.MissedRefreshes);
        Assert.Equal(1000.0 / 60, paced.MedianIntervalMs, 0.1);
        // The plain loop shows a press a whole refresh after the frame that read it; the paced one reads it late, the
        // most a recent frame cost (the spike) and the margin before the refresh.
        Assert.InRange(plain.MeanPressMs, 1.5 * 16.67 - 1, 1.5 * 16.67 + 1);
        Assert.InRange(paced.MeanPressMs, 0.5 * 16.67 + costMs, 0.5 * 16.67 + spikeMs + 1.5);
    }

    [Fact]
    public void A_display_whose_swap_never_waits_gets_an_even_beat_at_its_rate_not_a_spin()
    {
        var run = Play(paced: true, swapWaits: false, costMs: 2.0, spikeMs: 3.0);
        Assert.Equal(1000.0 / 60, run.MedianIntervalMs, 0.1);
    }
}
