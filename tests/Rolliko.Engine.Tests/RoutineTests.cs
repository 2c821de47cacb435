/*
 * Drives a headless game frame by frame and checks when routines and deferred calls run, and what
 * ends them. Each test opens an empty scene, hangs code on a probe component, runs a set number of
 * frames and compares frame numbers, tick counts or log entries with exact values. Run executes a
 * body at once up to its first yield; later steps come in the routine step of a frame, which
 * follows the Update calls. Bodies are local functions, so they share counters and lists with the
 * assertions through capture.
 */
namespace Rolliko.Engine.Tests;

public class RoutineTests
{
    // Frames are 1/64 s, so a 0.25 s wait is exactly 16 frames.

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_resumes_in_the_first_frame_after_it()
    {
        using var h = Game.Empty();
        var p = h.Scene.Create("o").Probe();
        var at = new List<long>();
        p.Run(Body());
        IEnumerator<Wait> Body()
        {
            at.Add(h.Frames);
            yield return 0.25f;
            at.Add(h.Frames);
            yield return Wait.NextFrame;
            at.Add(h.Frames);
            // A wait of zero seconds still costs one frame, which is why the expected list moves
            // from f0 + 17 to f0 + 18.
            yield return 0f;
            at.Add(h.Frames);
            yield return Wait.ForSeconds(0.5f);
            at.Add(h.Frames);
        }
        var f0 = h.Frames;
        Assert.Equal([f0], at);
        h.RunFrames(15);
        Assert.Single(at);
        h.RunFrames(60);
        // The waits add up: 16 frames for 0.25 s, one for NextFrame, one for 0f, then 32 for 0.5
        // s, giving 16, 17, 18 and 50. The 75 frames run so far are enough to finish the body.
        Assert.Equal([f0, f0 + 16, f0 + 17, f0 + 18, f0 + 50], at);
        Assert.Equal(0, h.Scene.Routines.Count);
    }

    [Fact]
    public void A_wait_started_inside_Update_never_resumes_in_the_same_frame()
    {
        using var h = Game.Empty();
        var p = h.Scene.Create("o").Probe();
        var at = new List<long>();
        // The guard starts one routine, in the first Update. The routine step of that same frame
        // is still to come, so a runner that treated the new wait as due would resume it a frame
        // early.
        p.OnUpdate = self => { if (self.Updates == 1) self.Run(Body()); };
        IEnumerator<Wait> Body()
        {
            at.Add(h.Frames);
            yield return Wait.NextFrame;
            at.Add(h.Frames);
        }
        h.RunFrames(3);
        Assert.Equal(at[0] + 1, at[1]);
    }

    /// <summary>
    /// A 0.25 s wait at scale 0.5 needs 0.5 s of frames, so 32 instead of 16. At scale 0 the wait
    /// can't elapse; int.MaxValue marks that row, and the assertion then expects null after 100
    /// frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 16)]
    [InlineData(0.5f, 32)]
    [InlineData(0f, int.MaxValue)]
    public void Waits_count_scaled_time(float scale, int frames)
    {
        using var h = Game.Empty();
        h.Clock.TimeScale = scale;
        var p = h.Scene.Create("o").Probe();
        long? resumed = null;
        var f0 = h.Frames;
        p.Run(Body());
        IEnumerator<Wait> Body() { yield return 0.25f; resumed = h.Frames - f0; }
        h.RunFrames(100);
        Assert.Equal(frames == int.MaxValue ? null : frames, resumed);
    }

    [Fact]
    public void A_routine_keeps_running_while_its_component_is_disabled()
    {
        using var h = Game.Empty();
        var p = h.Scene.Create("o").Probe();
        var ticks = 0;
        p.Run(Loop(() => ticks++));
        p.Enabled = false;
        h.RunFrames(5);
        Assert.Equal(5, ticks);
    }

    [Theory]
    [InlineData("self off")]
    [InlineData("parent off")]
    [InlineData("destroyed")]
    public void A_routine_ends_with_its_object_and_does_not_come_back(string how)
    {
        using var h = Game.Empty();
        var parent = h.Scene.Create("parent");
        var o = h.Scene.Create("o", parent);
        var p = o.Probe();
        var ticks = 0;
        var finished = false;
        var handle = p.Run(Body());
        IEnumerator<Wait> Body()
        {
            // The loop has no exit, so the finally block can run only when the engine disposes the
            // enumerator. That makes finished the proof that a body's cleanup happens when its
            // object goes.
            try { while (true) { yield return Wait.NextFrame; ticks++; } }
            finally { finished = true; }
        }
        h.RunFrames(2);
        switch (how)
        {
            case "self off": o.SetActive(false); break;
            case "parent off": parent.SetActive(false); break;
            default: o.Destroy(); break;
        }
        h.RunFrames(3);
        // Switching both objects on again must not revive the routine: three more frames leave
        // ticks where they were.
        parent.SetActive(true);
        o.SetActive(true);
        h.RunFrames(3);

        // A destroyed object is still there for the rest of its frame, routines included.
        Assert.Equal(how == "destroyed" ? 3 : 2, ticks);
        Assert.True(finished);
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void A_routine_whose_component_is_destroyed_takes_no_further_step_even_in_that_frame()
    {
        using var h = Game.Empty();
        var o = h.Scene.Create("o");
        var p = o.Probe();
        var ticks = 0;
        p.Run(Body());
        IEnumerator<Wait> Body()
        {
            while (true) { yield return Wait.NextFrame; ticks++; }
        }
        h.RunFrames(2);
        Assert.Equal(2, ticks);
        // Destroyed from an Update, which runs before the routines of the same frame.
        var killer = h.Scene.Create("killer").Probe();
        // Updates come before routines, so the kill in the next frame lands ahead of the third
        // tick. As ticks then stays at 2, Kill is called again in the following frames on a
        // component that is already destroyed.
        killer.OnUpdate = self => { if (ticks == 2) self.Kill(p); };
        h.RunFrames(3);
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void A_routine_can_stop_itself_and_start_another()
    {
        using var h = Game.Empty();
        var p = h.Scene.Create("o").Probe();
        var log = new List<string>();
        // The body captures this variable, so it needs a value before Run returns the handle.
        // First reads it after its first wait, by which time the real handle is in place.
        RoutineHandle self = default;
        self = p.Run(First());
        IEnumerator<Wait> First()
        {
            yield return Wait.NextFrame;
            log.Add("first");
            // Stopping a routine from inside does not cut the current step short: the body goes on
            // to start Second and ends at its next yield. "first again" is therefore missing from
            // the log.
            p.Stop(self);
            p.Run(Second());
            yield return Wait.NextFrame;
            log.Add("first again");
        }
        IEnumerator<Wait> Second()
        {
            log.Add("second");
            yield return Wait.NextFrame;
            log.Add("second again");
        }
        h.RunFrames(4);
        Assert.Equal(["first", "second", "second again"], log);
        Assert.False(self.IsRunning);
    }

    [Fact]
    public void A_stale_handle_does_not_reach_the_routine_that_reuses_its_runner()
    {
        using var h = Game.Empty();
        var p = h.Scene.Create("o").Probe();
        var old = p.Run(Once());
        IEnumerator<Wait> Once() { yield return Wait.NextFrame; }
        h.RunFrames(2);
        Assert.False(old.IsRunning);

        var ticks = 0;
        var fresh = p.Run(Loop(() => ticks++));
        // The old handle must count as finished even if its runner now serves the new routine;
        // otherwise this call would stop fresh and ticks would not reach 3.
        p.Stop(old);
        h.RunFrames(3);
        Assert.True(fresh.IsRunning);
        Assert.Equal(3, ticks);
        p.Stop(fresh);
        h.RunFrames(1);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void Deferred_calls_run_after_the_calling_hook_at_the_routine_step()
    {
        using var h = Game.Empty();
        var log = new List<string>();
        var caller = h.Scene.Create("caller").Probe();
        var later = h.Scene.Create("later").Probe();
        later.OnUpdate = _ => log.Add("later.Update");
        caller.OnUpdate = self =>
        {
            if (self.Updates != 1) return;
            self.Later(() => log.Add("deferred"));
            self.Later(() => log.Add("deferred 0.25"), 0.25f);
            self.Run(Body());
            log.Add("caller.Update done");
        };
        IEnumerator<Wait> Body() { yield return Wait.NextFrame; }
        // Queued before the frame starts, so it precedes "deferred" in the expected log, and both
        // wait until the two Updates are done.
        caller.Later(() => log.Add("from outside"));
        h.Frame();
        Assert.Equal(["caller.Update done", "later.Update", "from outside", "deferred"], log);

        log.Clear();
        h.RunFrames(15);
        Assert.DoesNotContain("deferred 0.25", log);
        h.Frame();
        // The delay counts from the first frame, so it falls due 16 frames later: 15 are not
        // enough and one more is. The last entry is checked because later.Update also logs in
        // these frames.
        Assert.Equal("deferred 0.25", log[^1]);
    }

    [Fact]
    public void Deferred_calls_of_a_destroyed_object_are_dropped()
    {
        using var h = Game.Empty();
        var p = h.Scene.Create("o").Probe();
        var ran = false;
        p.Later(() => ran = true, 0.25f);
        p.GameObject.Destroy();
        // Twenty frames go past the 16 that the delay needs, so a call that was merely late would
        // show up here.
        h.RunFrames(20);
        Assert.False(ran);
        Assert.Equal(0, h.Scene.Deferred.Pending);
    }

    private static IEnumerator<Wait> Loop(Action tick)
    {
        // Yields before ticking, so Run itself adds no tick and N frames give N ticks.
        while (true) { yield return Wait.NextFrame; tick(); }
    }
}
