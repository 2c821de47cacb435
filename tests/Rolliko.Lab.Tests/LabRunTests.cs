/*
 * Plays simulated players through the real lab run and checks that the results are repeatable, add
 * up, and follow the players' skill. LabRun.Play gives a tally for a range of players, and
 * LabReport.Write turns it into the JSON bytes that the first tests compare. The later tests vary
 * only the population, through PlayerSession for one player or LabRun for a group.
 */
using System.Text.Json;

namespace Rolliko.Lab.Tests;

public class LabRunTests
{
    private static LabSettings Small(string population = "casual", int players = 6, double minutes = 1, long seed = 11) =>
        new(players, minutes, seed, Population.Load(population), population, null);

    [Fact]
    public void A_run_gives_the_same_bytes_on_any_number_of_workers_and_its_knockouts_add_up()
    {
        var s = Small();
        // The workers finish in no fixed order, so equal bytes mean that neither the split nor the
        // order of finishing reaches the report.
        var one = LabReport.Write(LabRun.Play(s, 0, s.Players, 1), s);
        var three = LabReport.Write(LabRun.Play(s, 0, s.Players, 3), s);
        Assert.Equal(one, three);

        using var doc = JsonDocument.Parse(one);
        var root = doc.RootElement;
        Assert.Equal(6, root.GetProperty("players").GetInt32());
        // The knock-outs are grouped in two levels, so the inner counts of every group are summed
        // and held against the separately written total.
        var sum = root.GetProperty("knockouts").EnumerateObject().SelectMany(p => p.Value.EnumerateObject()).Sum(c => c.Value.GetInt64());
        Assert.Equal(root.GetProperty("totalKnockouts").GetInt64(), sum);
        // The designers' funnel answer's schema, and every player starts at the tutorial's level 1.
        var first = root.GetProperty("funnel").GetProperty("levels")[0];
        Assert.Equal(["level", "players", "started", "completed"], first.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, first.GetProperty("level").GetInt32());
        Assert.Equal(6, first.GetProperty("players").GetInt32());
    }

    [Fact]
    public void Players_split_over_runs_fold_to_the_whole_run()
    {
        var s = Small(players: 5);
        var whole = LabRun.Play(s, 0, 5, 2);
        var parts = LabRun.Play(s, 0, 2, 1);
        // The range's end is exclusive: 0 to 2 and 2 to 5 make five players with none counted
        // twice. Add folds the second tally into the first.
        parts.Add(LabRun.Play(s, 2, 5, 2));
        Assert.Equal(LabReport.Write(whole, s), LabReport.Write(parts, s));
    }

    /// <summary>
    /// Spread, bias and every chance of a mistake are nought. The dive chance is not, so the
    /// flawless player must succeed with dives too.
    /// </summary>
    private const string Flawless = """
        { "name": "flawless", "traits": { "reactionMedianMs": 200, "reactionSpread": 0, "timingSigmaMs": 0, "timingBiasMs": 0,
          "hesitationChance": 0, "earlyReleaseChance": 0, "lateReleaseChance": 0, "diveChance": 0.5, "screenMedianMs": 400,
          "tutorialsBeforeSkip": 0 } }
        """;

    /// <summary>
    /// Leaves out some traits that the flawless population sets, so parsing has to accept a partial
    /// list.
    /// </summary>
    private const string Clumsy = """
        { "name": "clumsy", "traits": { "reactionMedianMs": 700, "timingSigmaMs": 400, "hesitationChance": 0.5, "hesitationMs": 600,
          "earlyReleaseChance": 0.5, "lateReleaseChance": 0.5, "screenMedianMs": 400 } }
        """;

    [Fact]
    public void Hands_without_error_clear_every_board_and_clumsy_ones_are_knocked_out()
    {
        // What the player does is what the game judges: the same model with its errors at nought never falls.
        var flawless = PlayerSession.Play(0, 3, Population.Parse(Flawless), 2);
        Assert.DoesNotContain(flawless.Attempts, a => a.Outcome == Outcome.KnockedOut);
        Assert.Contains(flawless.Attempts, a => a.Pattern == PlayerSession.TutorialPattern && a.Outcome == Outcome.Completed);
        // Without this and the check on holds, a player who did next to nothing would also count
        // as never knocked out.
        Assert.True(flawless.Attempts.Max(a => a.Level) >= 4, $"reached level {flawless.Attempts.Max(a => a.Level)}");
        Assert.True(flawless.Holds > 0, "never held a charge button");
        Assert.Equal(0, flawless.Errors);

        // The same arguments as for the flawless player except the population, so the knock-outs
        // come from the traits.
        var clumsy = PlayerSession.Play(0, 3, Population.Parse(Clumsy), 2);
        Assert.Contains(clumsy.Attempts, a => a.Outcome == Outcome.KnockedOut);
        // After a knock-out the player presses Restart and plays on.
        Assert.True(clumsy.Attempts.Count >= 3);
    }

    [Fact]
    public void Steadier_hands_get_further()
    {
        var pop = Population.Load("casual");
        var calm = new LabSettings(20, 2, 5, pop.WithTimingSigma(30), "casual", 30);
        var shaky = new LabSettings(20, 2, 5, pop.WithTimingSigma(150), "casual", 150);
        // Sums the players over all levels, so someone counted on three levels adds 3. The total
        // grows with depth even though both groups have 20 players and the same seed.
        static long Reached(LabTally t) => t.Levels.Sum(l => l.Value.Players);
        Assert.True(Reached(LabRun.Play(calm, 0, 20, 4)) > Reached(LabRun.Play(shaky, 0, 20, 4)));
    }
}
