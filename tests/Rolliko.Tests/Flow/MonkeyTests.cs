using Xunit.Abstractions;

namespace Vantrel.Rolliko.Tests;

/// <summary>
/// Random play: taps anywhere at random moments, each screen's button as soon as it shows, a restart after every
/// game over; two minutes, so "an outcome at least every minute" means something. The long sweep over thousands of
/// seeds is bench-side (Rolliko.Bench monkey); this table keeps a representative slice of seeds and frame rates.
/// </summary>
public class MonkeyTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(17, 60)]    // once stuck: landed on a board that had not docked, then left on the counter
    [InlineData(1, 10)]
    [InlineData(2, 30)]
    [InlineData(3, 60)]
    [InlineData(4, 144)]
    [InlineData(10, 300)]
    [InlineData(27, 144)]
    [InlineData(83, 1000)]
    [InlineData(7206, 10)]  // a tap that lands on nothing while the tutorial waits for its OK
    [InlineData(1740, 10)]  // knocked out in the frame the tutorial's screen was due: its routine met the chef gone
    [InlineData(2603, 1000)] // knocked out while a cut roll's halves still fell: their slice return met the chef gone
    [InlineData(1930, 300)]  // knocked out as a stance board showed its slice button: the button stayed to press
    [InlineData(1101, 144)]  // came down on the corner of a board still sliding, slid off onto the counter beside it
    public void Random_taps_never_jam_the_game_raise_an_error_or_leave_the_chef_undrawn(int seed, int fps)
    {
        var r = RandomPlay.Run(seed, fps, seconds: 120, stopWhenStuck: true);
        output.WriteLine($"seed {seed} at {fps} fps: {r.Deaths} deaths, {r.Completes} levels, longest quiet {r.LongestQuiet:F1} s");
        Assert.False(r.Stuck, $"nothing happened for a minute from t={r.StuckAt - RandomPlay.StuckAfter:F1} s: {r.Situation}");
        Assert.Empty(r.Errors);
        Assert.Null(r.InvisibleAt);
        Assert.True(r.Deaths > 0, "random taps should lose now and then");
    }
}
