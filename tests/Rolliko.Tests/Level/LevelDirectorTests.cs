/*
 * Runs the level director `spawnLVLS` in a headless world and checks its two level counters,
 * labels, progress bars, percentage, stored settings and the platform clones it makes. `Start`
 * creates the world, lets the test write stored settings, then loads the scene through `Build` and
 * returns the runner with the director. That order matters, because the director reads its
 * counters while the scene loads. The tests then call the director's methods directly and read the
 * outcome from labels, settings, log and scene objects. Some effects come only in later frames, so
 * those tests advance the runner before they look.
 */
using System.Globalization;
using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests.Level;

public sealed class LevelDirectorTests : LevelTestBase
{
    /// <summary>
    /// `Clones` recognises spawned platforms by these names. `lvlplat10DEFAULT` and `lvltroca` are
    /// not among them, so a clone of either would go uncounted.
    /// </summary>
    private static readonly string[] TemplateNames =
        { "lvlplat8", "lvlplat10", "lvlplat12", "lvlplat15", "lvlplat16", "lvlplat18", "lvlplat20", "lvlplat25", "lvlplat30", "lvlplat35" };

    /// <summary>
    /// The two points differ in position and in rotation, so a clone reveals which index was drawn
    /// and whether both values were taken from the same point.
    /// </summary>
    private static readonly Vector3[] PointPositions = { new(0f, 3f, 0f), new(1.5f, 7f, 0f) };
    private static readonly float[] PointRotations = { 0f, 90f };

    /// <summary>The director with every label, both bars at 0, ground off, base on, two spawn points and plain named templates.</summary>
    private static void Build(Scene scene)
    {
        var d = scene.Create("Savegame").AddComponent<spawnLVLS>();
        d.spawnPoints = new Transform[PointPositions.Length];
        for (var i = 0; i < PointPositions.Length; i++)
        {
            var p = scene.Create("spawn" + i);
            p.Transform.Position = PointPositions[i];
            p.Transform.Rotation = PointRotations[i];
            d.spawnPoints[i] = p.Transform;
        }
        GameObject T(string name) => scene.CreateTemplate(name);
        d.lvlplat8 = T("lvlplat8"); d.lvlplat10 = T("lvlplat10"); d.lvlplat12 = T("lvlplat12"); d.lvlplat15 = T("lvlplat15");
        d.lvlplat16 = T("lvlplat16"); d.lvlplat18 = T("lvlplat18"); d.lvlplat20 = T("lvlplat20"); d.lvlplat25 = T("lvlplat25");
        d.lvlplat30 = T("lvlplat30"); d.lvlplat35 = T("lvlplat35");
        d.lvlplat10DEFAULT = T("lvlplat10DEFAULT"); d.lvltroca = T("lvltroca");
        Label L(string name) => scene.Create(name).AddComponent<Label>();
        d.showlvl = L("showlvl"); d.showlvlTOP = L("showlvlTOP"); d.showlvl2 = L("showlvl2"); d.showlvl3 = L("showlvl3");
        d.showlvl4 = L("showlvl4"); d.showlvl5 = L("showlvl5"); d.showlvl6 = L("showlvl6");
        d.showlvlGO1 = L("showlvlGO1"); d.showlvlGO2 = L("showlvlGO2"); d.showsporcentagem = L("showsporcentagem");
        d.BarraProg = scene.Create("BarraProg").AddComponent<FilledImage>();
        d.BarraProg2 = scene.Create("BarraProg2").AddComponent<FilledImage>();
        d.BarraProg.FillAmount = 0f;
        d.BarraProg2.FillAmount = 0f;
        d.chao = scene.Create("chao");
        // Ground off and base on is the reverse of the state after a level has been spawned, so a
        // test can see the swap.
        d.chao.SetActive(false);
        d.basee = scene.Create("basee");
    }

    private (HeadlessRunner h, spawnLVLS d) Start(int seed = 1, Action<PersistentSettings>? stored = null)
    {
        var h = World(seed);
        // Must come before the load: values written afterwards would not reach the counters until
        // someone calls `Load` on the director. With no `stored` action the counters start at 1
        // and 2.
        stored?.Invoke(h.Runtime.Settings);
        h.Load("Main", Build);
        return (h, h.Scene.FindComponent<spawnLVLS>()!);
    }

    /// <summary>
    /// Each counter is checked on its own and has its own default, 1 for `levels` and 2 for
    /// `levels1`. In the last row `levels` is rejected and becomes 1, while the valid 7 in
    /// `levels1` is kept.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 2)]
    [InlineData(-5, -4, 1, 2)]
    [InlineData(int.MinValue, 7, 1, 7)]
    public void A_stored_level_below_1_reads_as_the_default_with_a_warning(int stored, int storedNext, int level, int next)
    {
        var (h, d) = Start(stored: s => { s.SetInt("levels", stored); s.SetInt("levels1", storedNext); });
        Assert.Equal((level, next), (d.CurrentLevel, d.NextLevel));
        Assert.Equal("Level " + level, h.Label("showlvl2"));
        // The warning has to quote the rejected number, formatted without regard to the machine's
        // culture.
        Assert.Contains(h.Runtime.Memory.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(stored.ToString(CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void Counting_up_from_the_largest_level_stays_there_instead_of_wrapping()
    {
        // `levels` starts one below the limit and `levels1` on it, so the first `spawnns` tests
        // one counter arriving and the other staying, and the second tests both staying. A plain
        // increment would wrap to a negative number, which the next start would read as level 1.
        var (h, d) = Start(stored: s => { s.SetInt("levels", int.MaxValue - 1); s.SetInt("levels1", int.MaxValue); });
        d.spawnns();
        Assert.Equal((int.MaxValue, int.MaxValue), (d.CurrentLevel, d.NextLevel));
        d.spawnns();
        Assert.Equal((int.MaxValue, int.MaxValue), (d.CurrentLevel, d.NextLevel));
        Assert.Contains(h.Runtime.Memory.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("last one"));
        d.Save();
        Assert.Equal(int.MaxValue, h.Runtime.Settings.GetInt("levels"));
    }

    /// <summary>
    /// Relies on a clone bearing its template's exact name. The templates themselves are not in
    /// `Scene.Objects`, so before any spawn the list is empty.
    /// </summary>
    private static List<GameObject> Clones(HeadlessRunner h) =>
        h.Scene.Objects.Where(o => !o.IsDestroyed && TemplateNames.Contains(o.Name)).ToList();

    /// <summary>
    /// `showlvl3` gets its own expected text because it lags behind: `spawnns` leaves it on the
    /// previous level and `Save` brings it up to date.
    /// </summary>
    private static void AssertLabels(HeadlessRunner h, string level, string next, string level3)
    {
        Assert.Equal(level, h.Label("showlvl"));
        Assert.Equal(next, h.Label("showlvlTOP"));
        Assert.Equal("Level " + level, h.Label("showlvl2"));
        Assert.Equal(level3, h.Label("showlvl3"));
        Assert.Equal(level, h.Label("showlvl4"));
        Assert.Equal(next, h.Label("showlvl5"));
        Assert.Equal("Level " + level, h.Label("showlvl6"));
        Assert.Equal(level, h.Label("showlvlGO1"));
        Assert.Equal(next, h.Label("showlvlGO2"));
    }

    [Fact]
    public void First_start_with_nothing_stored_shows_level_1_and_clones_nothing()
    {
        var h = World();
        // Time is frozen before the load, so the 1 asserted below can only come from the loading
        // scene.
        h.Clock.TimeScale = 0f;
        h.Load("Main", Build);
        var d = h.Scene.FindComponent<spawnLVLS>()!;

        Assert.Equal(1f, h.Clock.TimeScale);
        AssertLabels(h, "1", "2", "Level 1");
        Assert.Equal("0", h.Label("showsporcentagem"));
        Assert.Equal(0, d.porcentagem);

        // The template bands begin at level 2, so at level 1 this call clones nothing and leaves
        // ground and base as they were.
        d.testeee();
        h.RunFor(0.5f);
        Assert.Empty(Clones(h));
        Assert.True(h.Object("basee").ActiveSelf);
        Assert.False(h.Object("chao").ActiveSelf);
        Assert.Equal(0, h.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void spawnns_from_level_1_advances_both_counters_and_clones_lvlplat8_only_after_it_returns()
    {
        var (h, d) = Start();

        d.spawnns();

        Assert.Equal((2, 3), (d.CurrentLevel, d.NextLevel));
        AssertLabels(h, "2", "3", level3: "Level 1");
        // Counters and labels change inside the call, but the clone is deferred. Code that needs
        // the new platform has to let frames pass first.
        Assert.Empty(Clones(h));
        // Advancing a level does not store it; the settings stay untouched until `Save`.
        Assert.False(h.Runtime.Settings.HasKey("levels"));

        h.RunFor(0.1f);
        // Level 2 can only give `lvlplat8`, so the result does not depend on the seed.
        var clone = Assert.Single(Clones(h));
        Assert.Equal("lvlplat8", clone.Name);
        Assert.False(h.Object("basee").ActiveSelf);
        Assert.True(h.Object("chao").ActiveSelf);

        d.Save();
        Assert.Equal("Level 2", h.Label("showlvl3"));
        Assert.Equal(2, h.Runtime.Settings.GetInt("levels"));
        Assert.Equal(3, h.Runtime.Settings.GetInt("levels1"));
    }

    /// <summary>
    /// The rows sit on both edges of each band: 2 alone, 3 to 19, 20 to 39, 40 to 59, and 60
    /// upwards. A null `r2` means a draw between two templates. Level 2 lists the same name twice,
    /// so a draw is still used up although the outcome is fixed.
    /// </summary>
    [Theory]
    [InlineData(2, "lvlplat8", "lvlplat8", null)]
    [InlineData(3, "lvlplat8", "lvlplat10", "lvlplat15")]
    [InlineData(19, "lvlplat8", "lvlplat10", "lvlplat15")]
    [InlineData(20, "lvlplat12", "lvlplat16", "lvlplat18")]
    [InlineData(39, "lvlplat12", "lvlplat16", "lvlplat18")]
    [InlineData(40, "lvlplat25", "lvlplat20", "lvlplat18")]
    [InlineData(59, "lvlplat25", "lvlplat20", "lvlplat18")]
    [InlineData(60, "lvlplat25", "lvlplat30", "lvlplat35")]
    [InlineData(5000, "lvlplat25", "lvlplat30", "lvlplat35")]
    public void addLVL_clones_one_template_of_the_band_at_a_point_drawn_first(int level, string r0, string r1, string? r2)
    {
        const int seed = 11, calls = 40;
        var (h, d) = Start(seed, s => s.SetInt("levels", level));
        var choices = r2 is null ? new[] { r0, r1 } : new[] { r0, r1, r2 };

        // `testeee` clones at once, unlike `spawnns`, so no frame is run before the clones are
        // collected.
        for (var n = 0; n < calls; n++) d.testeee();

        // Same seed, same draws: spawn index first, then the template.
        var replay = new RandomSource(seed);
        // The replay below pairs the n-th clone with the n-th pair of draws, so it needs the
        // clones in creation order and no other use of the generator before the first call.
        var clones = Clones(h);
        Assert.Equal(calls, clones.Count);
        foreach (var clone in clones)
        {
            var i = replay.Range(0, PointPositions.Length);
            var r = replay.Range(0, choices.Length);
            Assert.Equal(choices[r], clone.Name);
            Assert.Equal(PointPositions[i], clone.Transform.Position);
            Assert.Equal(PointRotations[i], clone.Transform.Rotation);
        }
        // Guards against a band that leaves out one of its templates: 40 draws with this seed must
        // produce each choice at least once. `Distinct` folds the doubled `lvlplat8` of level 2
        // into one.
        Assert.Equal(choices.Distinct().OrderBy(x => x), clones.Select(c => c.Name).Distinct().OrderBy(x => x));
        Assert.Equal(level, d.CurrentLevel);
    }

    /// <summary>
    /// Method name, bar increase and whole-percent increase. The percentage is listed separately
    /// because it can't be computed from the fill by one usual rule: 0.055 goes with 5 but 0.0285
    /// goes with 3, and neither cutting off nor rounding half up gives both.
    /// </summary>
    public static TheoryData<string, float, int> ProgressSteps => new()
    {
        { "barraprogressao", 0.1f, 10 },
        { "barraprogressao1", 0.13f, 13 },
        { "barraprogressao2", 0.07f, 7 },
        { "barraprogressao3", 0.08f, 8 },
        { "barraprogressao4", 0.06f, 6 },
        { "barraprogressao5", 0.055f, 5 },
        { "barraprogressao6", 0.05f, 5 },
        { "barraprogressao7", 0.04f, 4 },
        { "barraprogressao8", 0.03f, 3 },
        { "barraprogressao9", 0.0285f, 3 },
    };

    [Theory]
    [MemberData(nameof(ProgressSteps))]
    public void Each_progress_step_raises_both_bars_and_the_percentage(string step, float fill, int percent)
    {
        var (h, d) = Start();
        Step(d, step);
        Assert.Equal(fill, d.BarraProg.FillAmount, 5);
        Assert.Equal(fill, d.BarraProg2.FillAmount, 5);
        Assert.Equal(percent.ToString(CultureInfo.InvariantCulture), h.Label("showsporcentagem"));

        // From 0.99 even the smallest step passes the end (0.99 + 0.0285 = 1.0185), so the bar
        // must stop at 1. The percentage is counted apart from the bar and still grows by its full
        // amount.
        d.BarraProg.FillAmount = 0.99f;
        Step(d, step);
        Assert.Equal(1f, d.BarraProg.FillAmount);
        Assert.Equal(2 * percent, d.porcentagem);
    }

    /// <summary>
    /// Looks the method up by its table name, so it must be public, without parameters and not
    /// overloaded. A misspelt name fails here with a null reference, and an exception from the step
    /// itself arrives wrapped in a `TargetInvocationException`.
    /// </summary>
    private static void Step(spawnLVLS d, string name) => typeof(spawnLVLS).GetMethod(name)!.Invoke(d, null);

    [Fact]
    public void Ten_steps_together_fill_0_6435_and_show_64()
    {
        var (h, d) = Start();
        // The whole percents add up as 10+13+7+8+6+5+5+4+3+3 = 64. The fills are compared to four
        // places only, since ten float additions gather rounding error.
        foreach (var row in ProgressSteps) Step(d, (string)row[0]);
        Assert.Equal(0.6435f, d.BarraProg.FillAmount, 4);
        Assert.Equal(0.6435f, d.BarraProg2.FillAmount, 4);
        Assert.Equal("64", h.Label("showsporcentagem"));
    }

    [Fact]
    public void restartpor_shows_the_old_percentage_then_zeroes_it()
    {
        var (h, d) = Start();
        d.barraprogressao();
        d.barraprogressao1();
        Assert.Equal(0.23f, d.BarraProg.FillAmount, 5);
        Assert.Equal(0.23f, d.BarraProg2.FillAmount, 5);
        Assert.Equal("23", h.Label("showsporcentagem"));

        // Writes the label first and clears the counter second, so the label keeps showing 23
        // until `SetPorcentagemText` is called.
        d.restartpor();
        Assert.Equal("23", h.Label("showsporcentagem"));
        Assert.Equal(0, d.porcentagem);
        Assert.Equal(1, h.Runtime.Memory.Count("restartpor", LogLevel.Info));
        d.SetPorcentagemText();
        Assert.Equal("0", h.Label("showsporcentagem"));

        // The next level empties the bars; the counter is the caller's business.
        d.barraprogressao2();
        d.barraprogressaoprxlvl();
        Assert.Equal(0f, d.BarraProg.FillAmount);
        Assert.Equal(0f, d.BarraProg2.FillAmount);
        Assert.Equal(7, d.porcentagem);

        // `spawnns` treats the percentage in the same order: the 7 left over is shown, then the
        // counter goes to 0.
        d.spawnns();
        Assert.Equal("7", h.Label("showsporcentagem"));
        Assert.Equal(0, d.porcentagem);
    }

    [Fact]
    public void The_two_counters_are_read_and_saved_separately()
    {
        // With only `levels` stored, the next level is the default 2 and not 5 + 1. Each counter
        // then goes up by one on its own, to 6 and 3.
        var (h, d) = Start(stored: s => s.SetInt("levels", 5));
        Assert.Equal((5, 2), (d.CurrentLevel, d.NextLevel));
        AssertLabels(h, "5", "2", "Level 5");

        d.spawnns();
        d.Save();
        Assert.Equal(6, h.Runtime.Settings.GetInt("levels"));
        Assert.Equal(3, h.Runtime.Settings.GetInt("levels1"));
    }

    [Fact]
    public void Delete_erases_the_best_score_too_and_leaves_the_counters_in_memory()
    {
        var (h, d) = Start(stored: s => { s.SetInt("levels", 3); s.SetInt("levels1", 4); s.SetInt("highscore", 42); });
        // Removes the stored keys at once but leaves the running counters alone. Only the `Load`
        // below reads the empty settings and falls back to 1 and 2.
        d.Delete();
        Assert.False(h.Runtime.Settings.HasKey("levels"));
        Assert.False(h.Runtime.Settings.HasKey("levels1"));
        Assert.False(h.Runtime.Settings.HasKey("highscore"));
        Assert.Equal((3, 4), (d.CurrentLevel, d.NextLevel));

        d.Load();
        Assert.Equal((1, 2), (d.CurrentLevel, d.NextLevel));
    }

    [Fact]
    public void restartt_reloads_Main_and_leaves_the_time_scale_to_the_new_director()
    {
        var (h, d) = Start(stored: s => s.SetInt("levels", 4));
        h.Clock.TimeScale = 0f;

        // Only asks for the reload. The scene is replaced in the next frame, so the old director
        // and the frozen clock are still there right after the call.
        d.restartt();
        Assert.Equal(0f, h.Clock.TimeScale);

        h.Frame();
        var fresh = h.Scene.FindComponent<spawnLVLS>()!;
        Assert.NotSame(d, fresh);
        Assert.Equal(1f, h.Clock.TimeScale);
        // The new director starts from the stored level, so a restart keeps the progress that was
        // saved.
        Assert.Equal(4, fresh.CurrentLevel);
    }
}
