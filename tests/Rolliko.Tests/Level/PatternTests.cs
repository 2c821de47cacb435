/*
 * Checks the platform patterns, which switch on boards step by step at set times, against the
 * timetables they follow. Each step has two boards, plain and B, and a rule: R draws one of them,
 * A and B fix one, AB shows both. `Run` builds a pattern with its boards switched off, and the
 * tests then advance the clock and look at which boards are on. Steps count from 1 throughout, and
 * in the board arrays the second index is 0 for plain and 1 for B. The routine starts in the load
 * frame, so times are measured from the end of the load.
 */
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests.Level;

public sealed class PatternTests : LevelTestBase
{
    /// <summary>
    /// The most a board may lag behind its due time, since it can only come on at a frame.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>Every pattern with its step count and the "last platform at" column of the level designers' table.</summary>
    public static TheoryData<Type, int, double> Patterns => new()
    {
        { typeof(lvl1_8), 8, 8 },
        { typeof(lvl1_8BOLA), 8, 13.2 },
        { typeof(lvl1_10), 10, 14.8 },
        { typeof(lvl1_10DE), 10, 9.6 },
        { typeof(lvl1_12), 12, 16.6 },
        { typeof(lvl1_15), 15, 19.3 },
        { typeof(lvl1_16), 16, 21.8 },
        { typeof(lvl1_18), 18, 24.4 },
        { typeof(lvl1_20), 20, 28.2 },
        { typeof(lvl1_25), 25, 32.6 },
        { typeof(lvl1_30), 30, 34.8 },
        { typeof(lvl1_35), 35, 42.4 },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Timetable_ends_when_the_table_says_and_names_every_board(Type pattern, int steps, double lastAt)
    {
        var t = PatternTimetables.For(pattern);
        // Compared to four places, because the time is a sum of waits and need not equal the
        // decimal exactly.
        Assert.Equal(lastAt, t.LastPlatformAt, 4);
        Assert.Equal(StepRule.R, t[1].Rule);
        Assert.Equal(StepRule.R, t[t.StepCount].Rule);
        // Nothing follows the last step, so its wait must be 0.
        Assert.Equal(0f, t[t.StepCount].Wait);
        Assert.Equal(steps, t.StepCount);

        // The scene wires the boards by name: plat1, plat1B, … in that order, nothing else.
        var expected = Enumerable.Range(1, t.StepCount).SelectMany(k => new[] { $"plat{k}", $"plat{k}B" });
        // `GetFields` returns public fields only, so any further public field on a pattern breaks
        // this check, and so does a changed declaration order. A pattern with 8 steps must have
        // exactly 16.
        Assert.Equal(expected, pattern.GetFields().Select(f => f.Name));
    }

    [Fact]
    public void Start_waits_differ_only_where_the_table_says()
    {
        var odd = new Dictionary<Type, float> { [typeof(lvl1_12)] = 1.1f, [typeof(lvl1_20)] = 0.8f, [typeof(lvl1_30)] = 0.5f };
        // A pattern missing from `odd` is expected to wait 1 s, so a new pattern with another
        // start wait needs an entry there.
        foreach (var type in PatternTimetables.Patterns)
            Assert.Equal(odd.GetValueOrDefault(type, 1f), PatternTimetables.For(type).StartWait);
    }

    /// <summary>A pattern on its own object with both boards of every step as separate, switched-off scene objects.</summary>
    private (HeadlessRunner h, PlatformPattern p, GameObject?[,] boards) Run(Type type, int seed = 1, Func<int, bool, bool>? wire = null)
    {
        var h = World(seed);
        PlatformPattern p = null!;
        var steps = PatternTimetables.For(type).StepCount;
        // Row 0 stays empty so that the index equals the step number.
        var boards = new GameObject?[steps + 1, 2];
        h.Load("T", scene =>
        {
            p = Add<PlatformPattern>(scene.Create("pattern"), type);
            for (var k = 1; k <= steps; k++)
                for (var v = 0; v < 2; v++)
                {
                    // A board refused by `wire` is not created at all: the pattern's slot and the
                    // array entry both stay null. Without a `wire` function all boards are made.
                    if (wire is not null && !wire(k, v == 1)) continue;
                    var b = scene.Create(PlatformPattern.PlatName(k, v == 1));
                    b.SetActive(false);
                    // Slots are filled inside the load callback because the routine begins in the
                    // load frame and needs its boards from then on.
                    p.SetPlat(k, v == 1, b);
                    boards[k, v] = b;
                }
        });
        return (h, p, boards);
    }

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Pattern_switches_its_boards_on_at_its_times_and_stands_still_while_frozen(Type type, int steps, double lastAt)
    {
        // The name's length gives a seed that is the same on each run but can differ between
        // patterns.
        var (h, p, boards) = Run(type, seed: type.Name.Length);
        var t = p.Timetable;
        Assert.Equal(steps, t.StepCount);
        var t0 = h.Clock.TimeExact; // the routine started in the load frame
        // The time each board was first seen on; null means it has not come on.
        var on = new double?[t.StepCount + 1, 2];

        // Notes new boards and returns how many are on now. It has to run after each frame, or a
        // board would be given too late a time.
        int Record()
        {
            var n = 0;
            for (var k = 1; k <= t.StepCount; k++)
                for (var v = 0; v < 2; v++)
                {
                    if (boards[k, v]!.ActiveSelf) n++;
                    if (boards[k, v]!.ActiveSelf && on[k, v] is null) on[k, v] = h.Clock.TimeExact - t0;
                }
            return n;
        }

        var frozen = false;
        while (h.Clock.TimeExact - t0 < lastAt + 2)
        {
            // Freezes once, halfway through, for 120 frames in which the number of lit boards must
            // not change. The later steps are then still due at their normal game times.
            if (!frozen && h.Clock.TimeExact - t0 >= lastAt / 2)
            {
                frozen = true;
                var before = Record();
                h.Clock.TimeScale = 0f;
                for (var i = 0; i < 120; i++) { h.Frame(); Assert.Equal(before, Record()); }
                h.Clock.TimeScale = 1f;
            }
            h.Frame();
            Record();
        }

        for (var k = 1; k <= t.StepCount; k++)
        {
            var rule = t[k].Rule;
            var (a, b) = (on[k, 0], on[k, 1]);
            switch (rule)
            {
                // True when exactly one of the two is null, so it rejects both boards as well as
                // none.
                case StepRule.R: Assert.True(a is null != b is null, $"step {k} (R) must show exactly one board"); break;
                case StepRule.A: Assert.True(a is not null && b is null, $"step {k} (A)"); break;
                case StepRule.B: Assert.True(a is null && b is not null, $"step {k} (B)"); break;
                // Exact equality is fine here, because two boards found in the same `Record` call
                // are given the same clock value.
                case StepRule.AB: Assert.True(a is not null && a == b, $"step {k} (AB) must show both in one frame"); break;
            }
            // Scaled time: the frozen stretch does not count.
            var at = (a ?? b)!.Value;
            var due = t.TimeOfStep(k);
            // Never early and at most one frame late; the 1e-5 only covers rounding.
            Assert.InRange(at, due - 1e-5, due + Frame + 1e-5);
        }
        Assert.Equal(lastAt, t.TimeOfStep(t.StepCount), 4);
        Assert.Equal(0, h.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void Fixed_steps_never_read_the_board_they_do_not_use()
    {
        var bola = PatternTimetables.For<lvl1_8BOLA>();
        // Leave empty what a fixed step does not switch on.
        var (h, p, boards) = Run(typeof(lvl1_8BOLA), wire: (k, b) => bola[k].Rule switch
        {
            StepRule.A => !b,
            StepRule.B => b,
            _ => true,
        });
        // The last step of this pattern is due at 13.2 s, so 14 s plays it to the end.
        h.RunFor(14f);

        Assert.Equal(0, h.Runtime.Log.ErrorCount);
        Assert.True(boards[2, 1]!.ActiveSelf);
        Assert.True(boards[3, 0]!.ActiveSelf);
        Assert.True(boards[6, 0]!.ActiveSelf);
        Assert.True(boards[7, 1]!.ActiveSelf);
        Assert.Null(p.GetPlat(2, false));
        Assert.Null(p.GetPlat(3, true));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void An_R_step_reads_only_the_board_it_drew(int seed)
    {
        // The pattern's first draw is the engine generator's first value.
        var drewB = new RandomSource(seed).Range(0, 2) == 1;
        // Only the board that step 1 will draw exists. Reading the other one, even just to check
        // it, would fail.
        var (h, p, boards) = Run(typeof(lvl1_8), seed, wire: (k, b) => k == 1 && b == drewB);
        // Step 1 is due at 1 s. The run ends before step 2, which has no boards at all and would
        // log an error.
        h.RunFor(1.5f);

        Assert.Equal(0, h.Runtime.Log.ErrorCount);
        Assert.True(boards[1, drewB ? 1 : 0]!.ActiveSelf);
        Assert.Null(p.GetPlat(1, !drewB));
    }

    [Fact]
    public void A_board_the_step_needs_but_the_template_lacks_is_reported_and_ends_the_pattern()
    {
        // Both boards of step 3 are missing, while the steps before and after it are complete.
        var (h, _, boards) = Run(typeof(lvl1_8BOLA), wire: (k, b) => k != 3);
        h.RunFor(14f);

        var error = Assert.Single(h.Runtime.Memory.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("plat3", error.Message);
        Assert.True(boards[2, 1]!.ActiveSelf);
        // The steps after the gap have their boards, so if these stay off the routine has ended
        // and not merely skipped a step.
        for (var k = 4; k <= 8; k++) Assert.False(boards[k, 0]!.ActiveSelf || boards[k, 1]!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stopping_the_pattern_halfway_shows_nothing_more(bool destroy)
    {
        var (h, p, boards) = Run(typeof(lvl1_8));
        // Steps 1 to 4 have run by now and step 5 has not, which gives the count of 4 below.
        h.RunFor(4.5f);
        if (destroy) p.GameObject.Destroy();
        else p.GameObject.SetActive(false);
        h.RunFor(1f);
        // Switching the object on again must neither resume nor restart the routine; the 8 s that
        // follow would be enough to show more boards in either case.
        if (!destroy) p.GameObject.SetActive(true);
        h.RunFor(8f);

        var shown = 0;
        // The boards are separate scene objects, so they can still be read after the pattern's own
        // object is destroyed.
        for (var k = 1; k <= 8; k++)
            shown += (boards[k, 0]!.ActiveSelf ? 1 : 0) + (boards[k, 1]!.ActiveSelf ? 1 : 0);
        Assert.Equal(4, shown);
        Assert.Equal(0, h.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void Clones_run_their_own_boards_with_their_own_draws()
    {
        const int clones = 100;
        var h = World(seed: 5);
        GameObject template = null!;
        h.Load("T", scene =>
        {
            template = scene.CreateTemplate("lvlplat8");
            var p = template.AddComponent<lvl1_8>();
            for (var k = 1; k <= 8; k++)
                for (var v = 0; v < 2; v++)
                {
                    // The boards are children of the template, so each clone gets its own set. In
                    // the other tests they stand apart from the pattern.
                    var b = scene.Create(PlatformPattern.PlatName(k, v == 1), template);
                    b.SetActive(false);
                    p.SetPlat(k, v == 1, b);
                }
        });
        var roots = new List<GameObject>();
        for (var i = 0; i < clones; i++) roots.Add(h.Scene.Instantiate(template, new System.Numerics.Vector3(0, i, 0), 0f));
        // The last step is due at 8 s, so all clones have finished.
        h.RunFor(8.5f);

        var shownA = new int[9];
        foreach (var root in roots)
        {
            var p = root.Require<lvl1_8>();
            for (var k = 1; k <= 8; k++)
            {
                var (a, b) = (p.GetPlat(k, false)!, p.GetPlat(k, true)!);
                // The clone's slots must point at its own boards. If they still pointed at the
                // template's, all clones would switch the same objects.
                Assert.Same(root.Transform, a.Transform.Parent);
                Assert.True(a.ActiveSelf != b.ActiveSelf);
                if (a.ActiveSelf) shownA[k]++;
            }
        }
        // An even draw shows the plain board in about 50 of 100 clones. The range of 30 to 70 is
        // wide enough for chance but catches clones that share one draw, which would give 0 or
        // 100.
        for (var k = 1; k <= 8; k++) Assert.InRange(shownA[k], 30, 70);
        Assert.All(template.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));
    }

    [Fact]
    public void Boards_are_addressed_by_step_and_variant()
    {
        var h = World();
        lvl1_10 p = null!;
        h.Load("T", scene =>
        {
            var o = scene.Create("pattern");
            // Switched off so that the pattern does not start running with its slots still empty.
            o.SetActive(false);
            p = o.AddComponent<lvl1_10>();
            p.plat4B = scene.Create("b4");
        });
        Assert.Equal("b4", p.GetPlat(4, true)!.Name);
        // An empty slot within the range gives null; only a step outside 1 to 10 throws, as 11 and
        // 0 do below.
        Assert.Null(p.GetPlat(4, false));
        var a10 = h.Scene.Create("a10");
        // The reverse of the check above: written by step and variant, read back through the
        // field.
        p.SetPlat(10, false, a10);
        Assert.Same(a10, p.plat10);
        Assert.Throws<ArgumentOutOfRangeException>(() => p.GetPlat(11, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.SetPlat(0, true, null));
    }
}
