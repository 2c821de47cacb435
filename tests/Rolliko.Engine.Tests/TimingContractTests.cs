/*
 * Checks how game time, deferred calls and routines behave at their edges by driving a small game
 * frame by frame. Each test builds its own game with Game.Empty, puts a Probe on an object, sets
 * the clock or schedules work, and advances with RunFrames or Frame. It then reads the probe's
 * counters, the clock, the queue or the routine handle. The class has no fields, so no test
 * depends on another.
 */
namespace Rolliko.Engine.Tests;

/// <summary>Deferred calls, freezes and routine lifetimes as the game's timetables rely on them.</summary>
public sealed class TimingContractTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    public void A_deferred_call_runs_exactly_once(float delay)
    {
        using var h = Game.Empty();
        var p = h.Scene.Create("o").Probe();
        var runs = 0;
        p.Later(() => runs++, delay);
        h.RunFrames(30);
        Assert.Equal(1, runs);
        // A count of 1 shows only that the call ran. The empty queue shows that its entry was
        // removed too, rather than kept and skipped.
        Assert.Equal(0, h.Scene.Deferred.Pending);
    }

    [Theory]
    [InlineData("component destroyed")]
    [InlineData("object destroyed")]
    public void A_deferred_call_of_something_destroyed_never_runs(string what)
    {
        using var h = Game.Empty();
        var o = h.Scene.Create("o");
        var p = o.Probe();
        o.Probe(); // the object keeps a live component either way
        var ran = false;
        p.Later(() => ran = true, 0.1f);
        if (what == "object destroyed") o.Destroy();
        else p.Kill(p);
        h.RunFrames(20);
        Assert.False(ran);
    }

    [Theory]
    [InlineData(1f)] // a long frame: 16 steps banked and run
    [InlineData(3f)] // more than a frame may run: the rest is dropped, not kept for later
    public void A_freeze_after_a_long_frame_runs_no_banked_fixed_step(float scale)
    {
        using var h = Game.Empty(0.02f);
        var p = h.Scene.Create("o").Probe();
        h.Clock.TimeScale = scale;
        h.FrameDelta = 10f;
        h.Frame();
        var stepped = p.FixedUpdates;
        // The lower bound keeps the test meaningful: if the long frame had run no steps, the
        // comparison after the freeze would hold as 0 equals 0. The upper bound is the loop's own
        // cap.
        Assert.InRange(stepped, 16, GameLoop.MaxFixedStepsPerFrame);

        h.Clock.TimeScale = 0f;
        h.FrameDelta = 1 / 60f;
        h.RunFrames(10);
        Assert.Equal(stepped, p.FixedUpdates);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void A_time_scale_that_is_not_a_finite_positive_number_freezes(float scale)
    {
        using var h = Game.Empty(0.02f);
        var p = h.Scene.Create("o").Probe();
        h.Clock.TimeScale = scale;
        var before = h.Clock.TimeExact;
        h.RunFrames(5);
        // The scale reads back as 0 and not as the value assigned, so code that reads it never
        // meets NaN or an infinity here.
        Assert.Equal(0f, h.Clock.TimeScale);
        Assert.Equal(before, h.Clock.TimeExact);
        Assert.Equal(0, p.FixedUpdates);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-0.5f)]
    [InlineData(float.NegativeInfinity)]
    public void A_frame_delta_that_is_not_a_finite_positive_number_moves_no_clock(float delta)
    {
        using var h = Game.Empty(0.02f);
        var p = h.Scene.Create("o").Probe();
        // Scaled and unscaled time are both captured, because a bad delta must hold back the two
        // clocks alike, whereas a freeze concerns the scale.
        var (t, u) = (h.Clock.TimeExact, h.Clock.UnscaledTimeExact);
        h.FrameDelta = delta;
        h.RunFrames(5);
        Assert.Equal((t, u), (h.Clock.TimeExact, h.Clock.UnscaledTimeExact));
        Assert.Equal(0f, h.Clock.DeltaTime);
        Assert.Equal(0, p.FixedUpdates);
        Assert.Equal(5, p.Updates); // the frames themselves still run
    }

    [Fact]
    public void A_routine_of_an_object_switched_off_and_on_in_one_frame_ends()
    {
        using var h = Game.Empty();
        var o = h.Scene.Create("o");
        var p = o.Probe();
        var (ticks, finished) = (0, false);
        var handle = p.Run(Body());
        IEnumerator<Wait> Body()
        {
            // The loop has no exit of its own, so the finally block runs only when the iterator is
            // disposed from outside. That makes finished a sign of a proper end, not merely of a
            // routine no longer resumed.
            try { while (true) { yield return Wait.NextFrame; ticks++; } }
            finally { finished = true; }
        }
        h.RunFrames(2);
        var killer = h.Scene.Create("switch").Probe();
        // The test on Updates limits the switch to a single frame, and both SetActive calls stand
        // in one callback, so the object is active again before that frame is over.
        killer.OnUpdate = self => { if (self.Updates == 1) { o.SetActive(false); o.SetActive(true); } };
        h.RunFrames(4);
        // Six frames have run by now but only two ticks were counted: switching the object back on
        // does not revive the routine.
        Assert.Equal(2, ticks);
        Assert.True(finished);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void A_destroyed_components_routine_stops_running_and_its_finally_runs()
    {
        using var h = Game.Empty();
        var o = h.Scene.Create("o");
        var p = o.Probe();
        var finished = false;
        var handle = p.Run(Body());
        IEnumerator<Wait> Body()
        {
            try { while (true) yield return Wait.NextFrame; }
            finally { finished = true; }
        }
        h.RunFrames(2);
        p.Kill(p);
        h.RunFrames(2);
        Assert.False(handle.IsRunning);
        Assert.True(finished);
        Assert.True(o.ActiveSelf); // the object itself lives on
    }
}
