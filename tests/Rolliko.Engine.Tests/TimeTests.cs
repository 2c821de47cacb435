/*
 * Checks how the clock turns frame time into scaled time, unscaled time and fixed steps, and that
 * the runtime's random generator follows its seed. The clock tests set the frame length, time
 * scale or speed on a headless game, run whole frames and compare the clock with what a Probe
 * counted. The clock's start values are subtracted where totals are compared, since creating the
 * game may already have advanced it.
 */
namespace Rolliko.Engine.Tests;

public class TimeTests
{
    /// <summary>
    /// The first three rows each add up to one scaled second, such as 10 frames x 0.05 s x 2, and
    /// one second holds 50 steps of 0.02 s. In the last row 1/3 s holds 16 whole steps, with a
    /// remainder too short for another.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 60, 50)]
    [InlineData(1f / 60f, 0.5f, 120, 50)]
    [InlineData(0.05f, 2f, 10, 50)]
    [InlineData(1f / 60f, 0f, 60, 0)]   // no fixed step at time scale 0
    [InlineData(10f, 1f, 1, 16)]        // a long frame counts as 1/3 s: no snowball
    public void Fixed_steps_follow_scaled_time(float frameDelta, float scale, int frames, int fixedSteps)
    {
        using var h = Game.Empty(0.02f); // leaves nothing in the accumulator
        h.FrameDelta = frameDelta;
        h.Clock.TimeScale = scale;
        var p = h.Scene.Create("o").Probe();
        var fixedDeltas = new HashSet<float>();
        // During a fixed step DeltaTime is the step itself, whatever the frame length or scale, so
        // the set must end up with one value.
        p.OnFixedUpdate = self => fixedDeltas.Add(self.Clock.DeltaTime);
        var start = h.Clock.TimeExact;
        h.RunFrames(frames);

        Assert.Equal(fixedSteps, p.FixedUpdates);
        if (fixedSteps > 0) Assert.Equal([0.02f], fixedDeltas);
        var real = Math.Min(frameDelta, 1f / 3f);
        Assert.Equal(real * scale, h.Clock.DeltaTime, 6);
        Assert.Equal(real, h.Clock.UnscaledDeltaTime, 6);
        Assert.Equal(frames * real * scale, h.Clock.TimeExact - start, 4);
        Assert.Equal(0.02f, h.Clock.FixedDeltaTime);
    }

    /// <summary>
    /// Speed multiplies the time scale: one real second at 0.5 x 0.8 is 0.4 s, or 20 steps.
    /// Unscaled time still advances by the full second.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.7f, 35)]
    [InlineData(0.5f, 0.8f, 20)]
    [InlineData(0f, 0.7f, 0)]    // a freeze stays a freeze at any speed
    public void Game_speed_slows_scaled_time_only(float scale, float speed, int fixedSteps)
    {
        using var h = Game.Empty(0.02f);
        h.FrameDelta = 1f / 50f;
        h.Clock.TimeScale = scale;
        h.Clock.Speed = speed;
        var p = h.Scene.Create("o").Probe();
        var start = h.Clock.TimeExact;
        var realStart = h.Clock.UnscaledTimeExact;
        h.RunFrames(50);

        Assert.Equal(fixedSteps, p.FixedUpdates);
        Assert.Equal(scale * speed, h.Clock.TimeExact - start, 4);
        Assert.Equal(1.0, h.Clock.UnscaledTimeExact - realStart, 4);
        Assert.Equal(1f / 50f, h.Clock.UnscaledDeltaTime, 6);
    }

    [Fact]
    public void Time_scale_0_set_inside_a_fixed_step_stops_the_steps_still_banked_for_that_frame()
    {
        using var h = Game.Empty(0.02f);
        h.FrameDelta = 0.1f; // five steps banked per frame
        var p = h.Scene.Create("o").Probe();
        // The second step freezes the clock, so the other three of the five are dropped.
        p.OnFixedUpdate = self => { if (self.FixedUpdates == 2) self.Clock.TimeScale = 0f; };
        h.Frame();
        Assert.Equal(2, p.FixedUpdates);
        // Unfrozen, the frame starts from an empty bank: nothing of the old frame's time comes back.
        h.Clock.TimeScale = 1f;
        h.FrameDelta = 0.02f;
        h.Frame();
        // One 0.02 s frame adds one step to the two before; the three dropped steps would have
        // made it six.
        Assert.Equal(3, p.FixedUpdates);
    }

    [Fact]
    public void Update_sees_the_scaled_delta_and_unscaled_time_keeps_going()
    {
        using var h = Game.Empty(1f / 64f);
        var deltas = new List<float>();
        h.Scene.Create("o").Probe().OnUpdate = p => deltas.Add(p.Clock.DeltaTime);
        h.Frame();
        h.Clock.TimeScale = 0.5f;
        h.Frame();
        h.Clock.TimeScale = 0f;
        var (t, u) = (h.Clock.Time, h.Clock.UnscaledTime);
        h.RunFrames(4);
        // Powers of two are exact in a float, so the deltas can be compared without a tolerance.
        Assert.Equal([1f / 64f, 1f / 128f, 0f, 0f, 0f, 0f], deltas);
        Assert.Equal(t, h.Clock.Time);
        Assert.Equal(u + 4f / 64f, h.Clock.UnscaledTime, 6);
    }

    [Fact]
    public void The_generator_repeats_for_a_seed_and_Range_excludes_max()
    {
        using var a = Game.New(seed: 7);
        using var b = Game.New(seed: 7);
        using var c = Game.New(seed: 8);
        var sa = Enumerable.Range(0, 50).Select(_ => a.Runtime.Random.Range(0, 1000)).ToList();
        var sb = Enumerable.Range(0, 50).Select(_ => b.Runtime.Random.Range(0, 1000)).ToList();
        var sc = Enumerable.Range(0, 50).Select(_ => c.Runtime.Random.Range(0, 1000)).ToList();
        Assert.Equal(sa, sb);
        Assert.NotEqual(sa, sc);

        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++) seen.Add(a.Runtime.Random.Range(-1, 3));
        // 2000 draws from four values should reach both ends: -1 is included and 3 is not.
        Assert.Equal([-1, 0, 1, 2], seen.Order());
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(5, a.Runtime.Random.Range(5, 5));

        // Reseeding starts the sequence over, however many numbers were drawn before.
        a.Runtime.Random.Reseed(7);
        Assert.Equal(sa[0], a.Runtime.Random.Range(0, 1000));
    }
}
