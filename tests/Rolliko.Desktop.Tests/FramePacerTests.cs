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

    private static (ModelClock, FramePacer) Model()
    {
        var clock = new ModelClock();
        return (clock, new FramePacer(clock) { Rate = 60, FollowDisplay = true });
    }

    private sealed record Run(double MeanPressMs, int MissedRefreshes, double MedianIntervalMs, long Margin);

    /// <summary>
    /// How the model display takes a picture: a swap that waits for the next refresh or never waits, and how long after
    /// the refresh the swap comes back (<paramref name="BackMs"/>, plus up to <paramref name="BackJitterMs"/> more at
    /// random), as a swap does that copies the picture out or wakes the program late; at <paramref name="StallFrame"/> it
    /// holds the picture a second (a window hidden, dragged).
    /// </summary>
    private sealed record Display(bool SwapWaits = true, double BackMs = 0, double BackJitterMs = 0, int StallFrame = -1);

    /// <summary>
    /// Frames: wait (unless the loop reads input right after the swap, as a plain loop does), read input, a frame
    /// of <paramref name="costMs"/> (every 40th one <paramref name="spikeMs"/>), swap. A press is answered by the first
    /// frame whose input read comes after it, and shown at the refresh that frame's picture goes up at.
    /// </summary>
    private static Run Play(bool paced, Display display, double costMs, double spikeMs, int frames = 1200, (ModelClock, FramePacer)? model = null)
    {
        var (clock, pacer) = model ?? Model();
        var jitter = new Random(3);
        var reads = new List<long>();
        var shown = new List<long>();
        for (var f = 0; f < frames; f++)
        {
            if (paced) pacer.Wait();
            reads.Add(clock.Now());
            pacer.Started();
            clock.T += Ms(f % 40 == 39 ? spikeMs : costMs);
            pacer.Drawn();
            if (display.SwapWaits)
            {
                var refresh = (clock.T / Refresh + 1) * Refresh + (f == display.StallFrame ? Second : 0);
                shown.Add(refresh);
                clock.T = refresh + Ms(display.BackMs + jitter.NextDouble() * display.BackJitterMs);
            }
            else shown.Add(clock.T);
            pacer.Shown();
        }
        // Past the first 200 frames: the pacer has learned the frame's cost and the display.
        var missed = 0;
        var intervals = new List<long>();
        for (var f = 201; f < shown.Count; f++)
        {
            intervals.Add(shown[f] - shown[f - 1]);
            if (display.SwapWaits) missed += (int)((shown[f] - shown[f - 1]) / Refresh) - 1;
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
        return new Run(total / presses, missed, intervals[intervals.Count / 2] * 1000.0 / Second, pacer.SafetyMargin);
    }

    [Theory]
    [InlineData(3.0, 5.0)]
    [InlineData(9.0, 11.0)]
    public void Following_a_display_a_press_waits_less_than_in_a_loop_that_reads_input_after_the_swap_and_no_refresh_is_missed(double costMs, double spikeMs)
    {
        var plain = Play(paced: false, new Display(), costMs, spikeMs);
        var paced = Play(paced: true, new Display(), costMs, spikeMs);

        Assert.Equal(0, paced.MissedRefreshes);
        Assert.Equal(1000.0 / 60, paced.MedianIntervalMs, 0.1);
        // The plain loop shows a press a whole refresh after the frame that read it; the paced one reads it late, the
        // most a recent frame cost (the spike) and the margin before the refresh: 1 ms, widened once by the first
        // spike, which came before any frame had shown what one costs.
        Assert.InRange(plain.MeanPressMs, 1.5 * 16.67 - 1, 1.5 * 16.67 + 1);
        Assert.InRange(paced.MeanPressMs, 0.5 * 16.67 + costMs, 0.5 * 16.67 + spikeMs + 2.0);
    }

    [Fact]
    public void A_display_whose_swap_never_waits_gets_an_even_beat_at_its_rate_not_a_spin()
    {
        var run = Play(paced: true, new Display(SwapWaits: false), costMs: 2.0, spikeMs: 3.0);
        Assert.Equal(1000.0 / 60, run.MedianIntervalMs, 0.1);
    }

    [Theory]
    [InlineData(0.6, 0.8)]
    [InlineData(0.8, 1.0)]
    public void A_swap_that_comes_back_late_by_varying_amounts_costs_no_refresh(double backMs, double jitterMs)
    {
        // Timed from each return, a late one pushed the next frame past the refresh: every few frames missed one. Here
        // the first miss teaches the margin.
        var plain = Play(paced: false, new Display(BackMs: backMs, BackJitterMs: jitterMs), 3.0, 5.0, frames: 3000);
        var paced = Play(paced: true, new Display(BackMs: backMs, BackJitterMs: jitterMs), 3.0, 5.0, frames: 3000);

        Assert.InRange(paced.MissedRefreshes, 0, 1);
        Assert.True(paced.MeanPressMs < plain.MeanPressMs - 16.67 / 2, $"{paced.MeanPressMs:0.0} ms against {plain.MeanPressMs:0.0}");
    }

    [Fact]
    public void Missed_refreshes_widen_the_margin_a_calm_minute_narrows_it_back_and_a_stall_does_not_count()
    {
        var model = Model();
        // The display always takes 2 ms more than it seems to: misses, until the margin covers it.
        var slow = Play(paced: true, new Display(BackMs: 2.0), 3.0, 3.0, frames: 600, model);
        Assert.InRange(slow.Margin, Ms(2.0), Ms(1000 / 60.0 / 4));

        var calm = Play(paced: true, new Display(), 3.0, 3.0, frames: 12_000, model);
        Assert.Equal(Ms(1.0), calm.Margin);
        Assert.Equal(0, calm.MissedRefreshes);

        var stalled = Play(paced: true, new Display(StallFrame: 100), 3.0, 3.0, frames: 300, model);
        Assert.Equal(Ms(1.0), stalled.Margin);
    }
}
