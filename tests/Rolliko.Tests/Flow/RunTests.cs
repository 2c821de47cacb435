/*
 * Plays whole games in the headless runtime and judges them by the events sent, the statistics and
 * the objects shown. RunTests follows one run through two levels, a death, a restart and a second
 * start on the same data folder. AutoplayTests swaps a pattern in as the first level and lets the
 * bot play it, at its own band's speed and at any faster one it is drawn at. FallTests moves the
 * chef off the tower by hand and expects a quick knock-out.
 */
using System.Globalization;
using Xunit.Abstractions;

namespace Vantrel.Rolliko.Tests;

public class RunTests(ITestOutputHelper output)
{
    [Fact]
    public void A_run_that_completes_two_levels_and_dies_reports_in_order_and_a_restart_keeps_level_and_best()
    {
        var folder = Path.Combine(Path.GetTempPath(), "rolliko-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared outside the using block because they are compared again after the first
            // game is disposed.
            int level, best;
            using (var g = HeadlessGame.Start(seed: 3, dataFolder: folder, autoplay: true))
            {
                var bot = g.Game.AutoPlayer!;
                Assert.True(g.RunUntil(() => Completes(g) == 2, 180f), "the bot did not complete two levels");
                // The bot presses Continue on the level-up screen; then it lets go.
                Assert.True(g.RunUntil(() => g.Game.Level == 3 && g.Clock.TimeScale == 1f, 10f));
                bot.Enabled = false; // hands off: the next board knocks the chef out
                Assert.True(g.RunUntil(() => g.Object("gameoverr").ActiveInHierarchy, 30f), "no game over");
                // The freeze is checked some seconds after the game-over screen appears, not in
                // the same frame.
                g.RunFor(3.5f);
                Assert.Equal(0f, g.Clock.TimeScale);
                var names = g.Events.Names();
                output.WriteLine(string.Join("\n", names));
                Assert.Equal("initialize", names[0]);
                // Only progression and design events are kept, so other events may come in between
                // without upsetting the order checked below.
                var run = names.Where(n => n.StartsWith("progression", StringComparison.Ordinal) || n.StartsWith("design", StringComparison.Ordinal)).ToList();
                // Five in all: one start, two completes, the cause of death and the fail. Going on
                // to the next level therefore must not send another start.
                Assert.Equal(5, run.Count);
                Assert.Equal("progression:start:match", run[0]);
                Assert.Equal("progression:complete:match", run[1]);
                Assert.Equal("progression:complete:match", run[2]);
                // Either cause is accepted, GO or GO1, so the test does not depend on which kind
                // of board ends the run.
                Assert.Matches("^design:PlayerDeathCause:GO1?$", run[3]);
                Assert.Equal("progression:fail:match", run[4]);
                // Both are taken before Restart, so the checks after it compare with the values
                // the dead run left behind.
                level = g.Game.Level!.Value;
                best = g.Game.Best!.Value;
                Assert.Equal(3, level);
                Assert.True(best > 0);
                g.Press("Restart");
                g.RunFor(0.2f);
                Assert.Equal(1f, g.Clock.TimeScale);
                Assert.Equal(level, g.Game.Level);
                Assert.Equal(best, g.Game.Best);
                Assert.Equal("Level " + level, g.Label("showlvl2"));
                Assert.Equal(best.ToString(CultureInfo.InvariantCulture), g.Label("showhiscoree"));
                Assert.Equal("Best " + best, g.Label("StartBest"));
            }
            // A new process on the same folder reads the same numbers.
            using var again = HeadlessGame.Start(dataFolder: folder);
            // The first game was disposed at the end of its block, so these values can only have
            // come from the folder.
            Assert.Equal(level, again.Game.Level);
            Assert.Equal(best, again.Game.Best);
            Assert.Equal(0, again.Runtime.Log.ErrorCount);
        }
        finally
        {
            // The second game is disposed when the try block ends, before this runs, so neither
            // game is still open when the folder is deleted.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Counts exact names over all events so far, so the caller can poll it each frame until it
    /// reaches 2.
    /// </summary>
    private static int Completes(HeadlessGame g) => g.Events.Names().Count(n => n == "progression:complete:match");
}

/// <summary>The bot proves every pattern beatable at its band's speed, from a fixed seed, through the player's input only.</summary>
public class AutoplayTests(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(TestWorld.PatternNames), MemberType = typeof(TestWorld))]
    public void The_bot_beats_the_pattern(string pattern)
    {
        var type = TestWorld.PatternType(pattern);
        // Each seed gets a fresh game, so a pattern has to be beatable with two different sets of
        // draws.
        foreach (var seed in new[] { 1, 2 })
        {
            using var g = HeadlessGame.Start(seed: seed, autoplay: true);
            // The pattern is swapped in before the first frame is run.
            MainSceneEdits.ReplaceFirstLevel(g.Scene, type);
            g.Frame();
            // The time allowed follows the pattern: if its last platform comes at 30 s, the bot
            // has until 45 s.
            var limit = (float)PatternTimetables.For(type).LastPlatformAt + 15f;
            // Stops on a win or on a game over, so true means only that the run ended in time; won
            // below tells the two apart.
            var beaten = g.RunUntil(() => g.Events.Names().Contains("progression:complete:match") || g.Object("gameoverr").ActiveInHierarchy, limit);
            var won = g.Events.Names().Contains("progression:complete:match");
            var where = won ? "beaten" : $"died at t={g.Clock.Time:F2}s, height {g.Scene.Find("SpawnPoint")?.Transform.Position.Y:F1} m";
            output.WriteLine($"{pattern} seed {seed}: {where}");
            Assert.True(beaten && won, $"{pattern} seed {seed}: {where}");
            Assert.Equal(0, g.Runtime.Log.ErrorCount);
            // Every sushi board of the pattern was cut by a charged slice, and the bot dove on the nigiri it met.
            var kinds = LevelContent.KindsOf(PatternTimetables.For(type), LevelContent.BandOf(type));
            Assert.Equal(kinds.Count(k => k == BoardKind.SushiBoard), g.Game.Stats.SushiBrokenBySlice);
            // With the line above, this means that no slice was struck without breaking a sushi
            // board.
            Assert.Equal(g.Game.Stats.SushiBrokenBySlice, g.Game.Stats.Slices);
            // Nigiri on steps of rule B are certain to be met, while those on drawn steps may not
            // come up. Only a range can be asked for: with four nigiri steps, one of them rule B,
            // between 1 and 4 must be broken.
            var fixedNigiri = Enumerable.Range(1, kinds.Length - 1).Count(k => kinds[k] == BoardKind.DiveSushi && PatternTimetables.For(type)[k].Rule == StepRule.B);
            Assert.InRange(g.Game.Stats.SushiBrokenByDive, fixedNigiri, kinds.Count(k => k == BoardKind.DiveSushi));
            Assert.Empty(g.Game.Stats.Deaths);
        }
    }

    /// <summary>Templates drawn by a faster band than the one they are built for, at that band's speed.</summary>
    public static TheoryData<string, float> FasterBands()
    {
        var d = new TheoryData<string, float>();
        // Distinct keeps a pattern listed twice in a band to one row, but two faster bands give it
        // two rows, one for each speed. The comparison is strict because a pattern at its own
        // speed is covered by the test above.
        foreach (var band in LevelBands.All)
            foreach (var t in band.Patterns.Distinct())
                if (band.Speed > BoardKinds.SpeedFor(LevelContent.BandOf(t))) d.Add(t.Name, band.Speed);
        return d;
    }

    [Theory]
    [MemberData(nameof(FasterBands))]
    public void The_bot_beats_a_pattern_at_every_speed_it_is_played_at(string pattern, float speed)
    {
        var type = TestWorld.PatternType(pattern);
        foreach (var seed in new[] { 1, 2 })
        {
            using var g = HeadlessGame.Start(seed: seed, autoplay: true);
            MainSceneEdits.ReplaceFirstLevel(g.Scene, type);
            // The speed is set after the swap, so that it applies to the new pattern, and before
            // the first frame moves anything.
            WorldSizes.SetSlideSpeed(g.Object("lvltutorial"), speed);
            g.Frame();
            var limit = (float)PatternTimetables.For(type).LastPlatformAt + 15f;
            // The result is not needed: a loss and a timeout both leave the complete event
            // missing, which the next line checks.
            g.RunUntil(() => g.Events.Names().Contains("progression:complete:match") || g.Object("gameoverr").ActiveInHierarchy, limit);
            Assert.True(g.Events.Names().Contains("progression:complete:match"), $"{pattern} at {speed} m/s, seed {seed}: died at t={g.Clock.Time:F2}s");
            Assert.Empty(g.Game.Stats.Deaths);
        }
    }
}

public class FallTests
{
    [Fact]
    public void A_chef_that_falls_off_the_tower_is_knocked_out_instead_of_stranded()
    {
        using var g = HeadlessGame.Start();
        g.Press("Start");
        g.RunFor(1.2f); // landed again after the start tap
        // The chef is put beside the tower directly, since no player input is meant to take him
        // there.
        g.Object("Player").Transform.Position = new System.Numerics.Vector3(6f, 0.41f, 0);
        Assert.True(g.RunUntil(() => g.Object("gameoverr").ActiveInHierarchy, 5f));
        Assert.Contains("design:PlayerDeathCause:GO", g.Events.Names());
    }

    [Fact]
    public void The_net_waits_half_a_board_below_where_the_chef_stands()
    {
        using var g = HeadlessGame.Start();
        var net = g.Object("FallNet");
        var chef = g.Object("Player");
        g.RunFor(0.5f);
        // With the 0.1 added, the net itself must lie between -0.46 and -0.44.
        Assert.InRange(net.Transform.Position.Y + 0.1f, -0.36f, -0.34f);
        // A chef at rest must not be caught by the net that waits beneath him.
        Assert.True(chef.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(2.4f)]  // over the counter, beside the tower
    [InlineData(5f)]    // beside everything
    public void A_chef_off_the_tower_is_knocked_out_at_once_wherever_he_lands(float x)
    {
        using var g = HeadlessGame.Start(seed: 2, autoplay: true);
        var chef = g.Object("Player");
        // Waits until the chef's footing is above 1, so that he has really climbed before he is
        // moved aside.
        Assert.True(g.RunUntil(() => WorldSizes.TryGetFooting(chef, out var s) && s > 1f, 30f), "the bot did not climb");
        // The bot is switched off first, so no tap of its own can change the fall.
        g.Game.AutoPlayer!.Enabled = false;
        var p = chef.Transform.Position;
        // Only x changes; he starts to fall from the height he had reached.
        chef.Transform.Position = new System.Numerics.Vector3(x, p.Y, p.Z);
        var t = g.Clock.TimeExact;
        // The wait of 2 s is longer than the 0.5 s allowed below, so a late knock-out is reported
        // as late and not as missing.
        Assert.True(g.RunUntil(() => g.Events.Names().Contains("design:PlayerDeathCause:GO"), 2f), "the chef stands off the tower");
        Assert.True(g.Clock.TimeExact - t < 0.5, "the knock-out came late");
    }
}
