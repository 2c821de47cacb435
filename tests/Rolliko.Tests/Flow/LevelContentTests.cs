/*
 * Checks which kind of board each step of a pattern gets, and that the scene built from those
 * kinds agrees. The first test feeds single steps to BoardKinds.For, and the second counts kinds
 * over whole timetables through LevelContent.KindsOf. The later ones start a headless game, find a
 * template through the GameController's spawnLVLS, and look at clones of it or at patterns that
 * addLVL puts in the scene. Steps are numbered from 1 throughout, so slot 0 of a kinds array is
 * not a step.
 */
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

public class LevelContentTests
{
    /// <summary>
    /// Each row reads rule, wait, last, band, step, previous kind, next rule, next wait, then the
    /// expected kind. Neighbouring rows pin the thresholds: a fixed A step after a wait of 2 in
    /// band 3 is a fireball, while 1.9 in band 4 stays plain. A change to the rules has to move
    /// both rows of such a pair.
    /// </summary>
    [Theory]
    [InlineData(StepRule.R, 0f, true, 1, 1, BoardKind.Plain, null, 0f, BoardKind.Goal)]
    [InlineData(StepRule.AB, 2f, false, 4, 5, BoardKind.Plain, null, 0f, BoardKind.Jaws)]
    // A fixed step with a long breath, and a breath after the next one to get the jump back: a sushi board ...
    [InlineData(StepRule.A, 2.5f, false, 1, 4, BoardKind.Plain, StepRule.B, 2f, BoardKind.SushiBoard)]
    [InlineData(StepRule.B, 1.8f, false, 2, 12, BoardKind.Plain, StepRule.R, 0.9f, BoardKind.SushiBoard)]
    // ... and its roll comes next, whatever that step's rule.
    [InlineData(StepRule.R, 1f, false, 1, 5, BoardKind.SushiBoard, StepRule.R, 1f, BoardKind.SushiRoll)]
    [InlineData(StepRule.A, 2.5f, false, 1, 5, BoardKind.SushiBoard, StepRule.B, 2f, BoardKind.SushiRoll)]
    // Too little breath after the roll, or a closing pair next: no sushi board.
    [InlineData(StepRule.A, 2.5f, false, 3, 4, BoardKind.Plain, StepRule.R, 0.8f, BoardKind.Fireball)]
    [InlineData(StepRule.B, 2f, false, 2, 7, BoardKind.Plain, StepRule.AB, 2f, BoardKind.DiveSushi)]
    [InlineData(StepRule.A, 2f, false, 3, 3, BoardKind.Plain, null, 0f, BoardKind.Fireball)]
    [InlineData(StepRule.A, 1.9f, false, 4, 3, BoardKind.Plain, null, 0f, BoardKind.Plain)]
    [InlineData(StepRule.A, 3f, false, 2, 3, BoardKind.Plain, null, 0f, BoardKind.Plain)]     // no fireballs before the third band
    [InlineData(StepRule.B, 1.1f, false, 4, 3, BoardKind.Plain, null, 0f, BoardKind.Plain)]
    // Drawn steps carry a nigiri on their right-hand board, more often by band.
    [InlineData(StepRule.R, 1f, false, 1, 2, BoardKind.Plain, null, 0f, BoardKind.DiveSushi)]
    [InlineData(StepRule.R, 1f, false, 1, 3, BoardKind.Plain, null, 0f, BoardKind.Plain)]
    [InlineData(StepRule.R, 1f, false, 2, 3, BoardKind.Plain, null, 0f, BoardKind.DiveSushi)]
    [InlineData(StepRule.R, 1f, false, 2, 4, BoardKind.Plain, null, 0f, BoardKind.Plain)]
    [InlineData(StepRule.R, 0.9f, false, 4, 4, BoardKind.Plain, null, 0f, BoardKind.DiveSushi)]
    [InlineData(StepRule.R, 0.8f, false, 4, 3, BoardKind.Plain, null, 0f, BoardKind.Plain)]
    public void One_table_decides_the_kind_of_each_step(StepRule rule, float wait, bool last, int band, int step, BoardKind previous,
        StepRule? nextRule, float nextWait, BoardKind kind)
    {
        // A null nextRule means no step follows, and nextWait is then ignored. Otherwise the
        // following step is numbered step + 1.
        PatternStep? next = nextRule is { } r ? new PatternStep(step + 1, r, nextWait) : null;
        Assert.Equal(kind, BoardKinds.For(new StepContext(rule, wait, last, band, step, previous, next)));
    }

    [Fact]
    public void Sushi_comes_from_the_first_band_on_and_gets_denser_by_band()
    {
        // Gives sushi boards per step over the patterns of one band. A band with no patterns would
        // give 0 / 0, which is NaN, and every comparison below would then fail rather than pass
        // unnoticed.
        double PerStep(int band)
        {
            int sushi = 0, steps = 0;
            foreach (var t in PatternTimetables.Patterns)
            {
                // The two named patterns are left out of both the sushi count and the step count,
                // so they cannot shift the ratio.
                if (LevelContent.BandOf(t) != band || t == typeof(lvl1_10DE) || t == typeof(lvl1_8BOLA)) continue;
                var kinds = LevelContent.KindsOf(PatternTimetables.For(t), band);
                // Slot 0 is skipped here, which is why the step total grows by Length - 1.
                for (var k = 1; k < kinds.Length; k++) if (kinds[k] is BoardKind.SushiBoard or BoardKind.DiveSushi) sushi++;
                steps += kinds.Length - 1;
            }
            // The cast comes before the division; dividing the two ints would round nearly every
            // ratio down to 0.
            return (double)sushi / steps;
        }
        Assert.True(PerStep(1) > 0);
        Assert.True(PerStep(2) > PerStep(1));
        Assert.True(PerStep(3) > PerStep(2));
        // The top band need not be denser than the third, only above nine tenths of it: with 0.30
        // in band 3, band 4 must exceed 0.27.
        Assert.True(PerStep(4) > PerStep(3) * 0.9);
    }

    [Theory]
    [MemberData(nameof(TestWorld.PatternNames), MemberType = typeof(TestWorld))]
    public void Every_template_has_what_its_steps_switch_on_ten_markers_and_a_goal_on_top(string name)
    {
        using var g = HeadlessGame.Start();
        var type = TestWorld.PatternType(name);
        var template = FindTemplate(g, type);
        Assert.NotNull(template);
        // The clone's height does not matter to the checks below, which compare each board only
        // with an earlier one.
        var clone = g.Scene.Instantiate(template!, new System.Numerics.Vector3(0, 300, 0), 0);
        var pattern = clone.Require<PlatformPattern>();
        var table = pattern.Timetable;
        float? lastTop = null;
        for (var k = 1; k <= table.StepCount; k++)
        {
            var rule = table[k].Rule;
            // A step of rule B needs only its true board and a step of rule A only its false one;
            // the other rules need both.
            if (rule != StepRule.B) Assert.NotNull(pattern.GetPlat(k, false));
            if (rule != StepRule.A) Assert.NotNull(pattern.GetPlat(k, true));
            var board = pattern.GetPlat(k, false) ?? pattern.GetPlat(k, true)!;
            if (board.Tag == "GO1" || board.FindChild("cuttable") is not null) continue; // a fireball or a roll: the tower does not rise
            var y = board.Transform.Position.Y;
            // The first counted board only sets lastTop. A skipped step leaves lastTop alone, so
            // the board after a fireball must be one BoardHeight above the last counted board, not
            // two.
            if (lastTop is { } prev) Assert.Equal(prev + BoardKinds.BoardHeight, y, 3);
            lastTop = y;
        }
        g.Frame(); // marker components tag in their Start
        // A set, so a tag used by several markers counts once and the ten must be different tags.
        var tags = new HashSet<string>();
        foreach (var t in Descendants(clone.Transform)) if (t.GameObject.Tag.StartsWith("barra", StringComparison.Ordinal)) tags.Add(t.GameObject.Tag);
        Assert.Equal(10, tags.Count);
        var goal = pattern.GetPlat(table.StepCount, false)!;
        Assert.Equal("plat", goal.FindChild("plate")!.Tag);
    }

    [Theory]
    [InlineData(2, 5f)]
    [InlineData(19, 5f)]
    [InlineData(20, 5.6f)]
    [InlineData(40, 6.3f)]   // draws lvl1_18, built for the band below
    [InlineData(60, 7f)]     // draws lvl1_25, built for the band below
    [InlineData(500, 7f)]
    public void A_cloned_pattern_slides_at_the_speed_of_the_level_played_not_of_its_template(int level, float speed)
    {
        using var g = HeadlessGame.Start();
        var d = g.Scene.Find("GameController")!.Require<spawnLVLS>();
        // The level is stored before Load, so that the director takes it up when it loads.
        g.Runtime.Settings.SetInt(spawnLVLS.LevelKey, level);
        d.Load();
        // Patterns already in the scene are remembered, so only those added by addLVL are judged.
        var before = g.Scene.Behaviours.OfType<PlatformPattern>().Select(p => p.GameObject).ToHashSet();
        // Enough draws to meet every template of the band.
        for (var i = 0; i < 12; i++) d.addLVL();
        var movers = g.Scene.Behaviours.OfType<PlatformPattern>().Where(p => !before.Contains(p.GameObject))
            .SelectMany(p => { var l = new List<DockingMover>(); p.GameObject.GetComponentsInChildren(l); return l; }).ToList();
        // Assert.All passes on an empty list, so without this line a clone with no movers would go
        // unnoticed.
        Assert.NotEmpty(movers);
        // The sign of a mover's speed is dropped, so only its size has to match the level's band.
        Assert.All(movers, m => Assert.Equal(speed, MathF.Abs(m.speed)));
    }

    /// <summary>
    /// Rows sit on both sides of the band edges: 1 leads to 2, but 2 already leads on to 3. Past
    /// the last edge the answer goes back to 2, as the row for level 60 shows.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(3, 20)]
    [InlineData(39, 40)]
    [InlineData(59, 60)]
    [InlineData(60, 2)]
    public void The_band_table_names_the_first_level_of_the_next_band(int level, int next) =>
        Assert.Equal(next, LevelBands.FirstLevelAfter(level));

    /// <summary>
    /// Returns the template only if its PlatformPattern is exactly the given type, so a slot
    /// holding another pattern, or a subclass, gives null and fails the caller's NotNull.
    /// </summary>
    private static GameObject? FindTemplate(HeadlessGame g, Type type)
    {
        var d = g.Scene.Find("GameController")!.Require<spawnLVLS>();
        var t = LevelPatterns.Of(type).TemplateIn(d);
        return t?.GetComponent<PlatformPattern>()?.GetType() == type ? t : null;
    }

    /// <summary>
    /// Walks depth first, each parent before its children, and leaves out t itself.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform t)
    {
        foreach (var c in t.Children)
        {
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }
}
