/*
 * Checks how two lab runs are compared, and when a difference counts as more than noise. Run makes
 * up a run with known knock-out rates from a seeded random source, so the right answer is known
 * and the tests repeat exactly. Comparison.Rate is also tested directly on small groups.
 */
namespace Rolliko.Lab.Tests;

public class ComparisonTests
{
    /// <summary>A made-up run: every player plays the tutorial and then one pattern each of two, knocked out at the given rates.</summary>
    private static LabFile Run(double rate8, double rate10, int players = 2000, int seed = 1)
    {
        var rng = new LabRandom((ulong)seed);
        var t = new LabTally();
        for (var i = 0; i < players; i++)
        {
            var attempts = new List<Attempt> { new(1, 0, "tutorial", Outcome.Completed, null, 20) };
            var ko8 = rng.Chance(rate8);
            attempts.Add(new Attempt(2, 1, "lvl1_8", ko8 ? Outcome.KnockedOut : Outcome.Completed, ko8 ? "edge" : null, 9));
            var ko10 = rng.Chance(rate10);
            // Only a player who cleared lvl1_8 moves on to 3; one knocked out there stays at 2.
            attempts.Add(new Attempt(ko8 ? 2 : 3, 1, "lvl1_10", ko10 ? Outcome.KnockedOut : Outcome.Completed, ko10 ? "roll" : null, 16));
            t.Add(new PlayerRecord(i, attempts, 3600, 0, 0, 0, 0));
        }
        var s = new LabSettings(players, 1, seed, Population.Load("casual"), "made up", null);
        // Written and parsed back, so the comparison sees what a real file would give it.
        return LabFile.Parse(LabReport.Write(t, s), "made up");
    }

    [Fact]
    public void Only_the_pattern_that_changed_is_flagged()
    {
        // With 2000 players the binomial errors of 0.2 and 0.35 are about 0.009 and 0.011,
        // together 0.014. The change of 0.15 is some ten times that.
        var c = Comparison.Of(Run(0.2, 0.3, seed: 1), Run(0.35, 0.3, seed: 2));
        Assert.True(c.Patterns.Single(p => p.Pattern == "lvl1_8").Rate.Flagged);
        Assert.False(c.Patterns.Single(p => p.Pattern == "lvl1_10").Rate.Flagged);
        Assert.False(c.Patterns.Single(p => p.Pattern == "tutorial").Rate.Flagged);
    }

    [Fact]
    public void Two_seeds_of_the_same_game_flag_nothing()
    {
        var c = Comparison.Of(Run(0.2, 0.3, seed: 3), Run(0.2, 0.3, seed: 4));
        Assert.DoesNotContain(c.Patterns, p => p.Rate.Flagged);
        Assert.DoesNotContain(c.Levels, l => l.Reach.Flagged || l.Completion.Flagged);
        var text = new StringWriter();
        c.Print(text);
        Assert.Contains("no pattern's knock-out rate moved", text.ToString());
    }

    [Fact]
    public void Levels_below_a_hundred_players_are_left_out()
    {
        var c = Comparison.Of(Run(0.2, 0.3, players: 99), Run(0.2, 0.3, players: 99, seed: 2));
        Assert.Empty(c.Levels);
    }

    [Fact]
    public void The_noise_comes_from_the_groups_and_is_never_below_the_binomial_error()
    {
        // Both calls have 20 of 40, a rate of 0.5. Equal groups show no spread, so the error falls
        // back to the binomial 0.079; groups swinging between 0.1 and 0.9 must give more.
        var (rate, error) = Comparison.Rate([5, 5, 5, 5], [10, 10, 10, 10]);
        Assert.Equal(0.5, rate);
        Assert.Equal(Math.Sqrt(0.25 / 40), error, 9);
        var (_, spread) = Comparison.Rate([1, 9, 1, 9], [10, 10, 10, 10]);
        Assert.True(spread > error);
    }

    [Fact]
    public void A_folder_without_a_lab_json_is_told_plainly()
    {
        var e = Assert.Throws<LabFileException>(() => LabFile.Read(Path.Combine(Path.GetTempPath(), "no-lab-" + Guid.NewGuid().ToString("N"), "lab.json")));
        Assert.Contains("no such file", e.Message);
        Assert.Throws<LabFileException>(() => LabFile.Parse("{\"version\": 1}"u8.ToArray(), "x"));
    }
}
