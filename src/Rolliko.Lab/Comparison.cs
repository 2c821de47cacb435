using System.Globalization;

namespace Rolliko.Lab;

/// <summary>
/// Two lab runs side by side: each pattern's knock-out rate in each band, and for levels that at least
/// <see cref="MinLevelPlayers"/> players reached in both, the share of players reaching it and the share of its
/// attempts that complete it.
/// A change is flagged when it exceeds <see cref="Z"/> times the noise of both runs together; a run's noise is the
/// spread of the figure between its player groups (the standard error of the group means), never less than the
/// binomial error of the whole count.
/// </summary>
public sealed class Comparison
{
    /// <summary>Three standard errors: with a few dozen figures compared, a false flag is rare.</summary>
    public const double Z = 3.0;
    public const int MinLevelPlayers = 100;
    public const int MinPatternAttempts = 30;

    public sealed record Change(double Before, double After, double Noise)
    {
        public double Delta => After - Before;
        public bool Flagged => Math.Abs(Delta) > Z * Noise;
    }

    public sealed record PatternChange(string Pattern, int Band, long AttemptsBefore, long AttemptsAfter, Change Rate);

    public sealed record LevelChange(int Level, long PlayersBefore, long PlayersAfter, Change Reach, Change Completion);

    public required IReadOnlyList<PatternChange> Patterns { get; init; }
    public required IReadOnlyList<LevelChange> Levels { get; init; }

    public static Comparison Of(LabFile before, LabFile after)
    {
        var patterns = new List<PatternChange>();
        var keys = before.PatternGroups.Keys.Union(after.PatternGroups.Keys)
            .OrderBy(k => k.Pattern, StringComparer.Ordinal).ThenBy(k => k.Band).ToList();
        foreach (var key in keys)
        {
            if (!before.PatternGroups.TryGetValue(key, out var b) || !after.PatternGroups.TryGetValue(key, out var a)) continue;
            var (rb, sb) = Rate(b.Knockouts, b.Attempts);
            var (ra, sa) = Rate(a.Knockouts, a.Attempts);
            if (b.Attempts.Sum() < MinPatternAttempts || a.Attempts.Sum() < MinPatternAttempts) continue;
            patterns.Add(new PatternChange(key.Pattern, key.Band, b.Attempts.Sum(), a.Attempts.Sum(), new Change(rb, ra, Math.Sqrt(sb * sb + sa * sa))));
        }
        var levels = new List<LevelChange>();
        var fb = before.Funnel.ToDictionary(f => f.Level);
        foreach (var fa in after.Funnel)
        {
            if (!fb.TryGetValue(fa.Level, out var f0) || f0.Players < MinLevelPlayers || fa.Players < MinLevelPlayers) continue;
            if (!before.LevelGroups.TryGetValue(fa.Level, out var gb) || !after.LevelGroups.TryGetValue(fa.Level, out var ga)) continue;
            var (reachB, seReachB) = Rate(gb.Players, GroupSizes(before.Players, gb.Players.Length));
            var (reachA, seReachA) = Rate(ga.Players, GroupSizes(after.Players, ga.Players.Length));
            var (compB, seCompB) = Rate(gb.Completed, gb.Started);
            var (compA, seCompA) = Rate(ga.Completed, ga.Started);
            levels.Add(new LevelChange(fa.Level, f0.Players, fa.Players,
                new Change(reachB, reachA, Math.Sqrt(seReachB * seReachB + seReachA * seReachA)),
                new Change(compB, compA, Math.Sqrt(seCompB * seCompB + seCompA * seCompA))));
        }
        return new Comparison { Patterns = patterns, Levels = levels };
    }

    /// <summary>Players in each group: index mod groups.</summary>
    public static long[] GroupSizes(long players, int groups)
    {
        var sizes = new long[groups];
        for (var g = 0; g < groups; g++) sizes[g] = players / groups + (g < players % groups ? 1 : 0);
        return sizes;
    }

    /// <summary>The overall share hits/trials and its standard error from the groups' shares.</summary>
    public static (double Rate, double Error) Rate(long[] hits, long[] trials)
    {
        long h = 0, n = 0;
        var rates = new List<double>();
        for (var g = 0; g < hits.Length; g++)
        {
            h += hits[g];
            n += trials[g];
            if (trials[g] > 0) rates.Add((double)hits[g] / trials[g]);
        }
        if (n == 0) return (0, 0);
        var rate = (double)h / n;
        var binomial = Math.Sqrt(Math.Max(rate * (1 - rate), 1.0 / n) / n);
        if (rates.Count < 3) return (rate, binomial);
        var mean = rates.Average();
        var sd = Math.Sqrt(rates.Sum(x => (x - mean) * (x - mean)) / (rates.Count - 1));
        return (rate, Math.Max(sd / Math.Sqrt(rates.Count), binomial));
    }

    public void Print(TextWriter o)
    {
        var ci = CultureInfo.InvariantCulture;
        o.WriteLine($"knock-out rate per pattern and band (flagged beyond {Z.ToString(ci)} standard errors):");
        o.WriteLine("  pattern      band  attempts before/after      rate before → after   change   noise");
        foreach (var p in Patterns)
            o.WriteLine(string.Format(ci, "  {0,-12} {1,4}  {2,8} / {3,-8}  {4,10:P1} → {5,-8:P1} {6,7:+0.0%;-0.0%;+0.0%}  ±{7:0.0%}{8}",
                p.Pattern, p.Band, p.AttemptsBefore, p.AttemptsAfter, p.Rate.Before, p.Rate.After, Math.Round(p.Rate.Delta, 4), p.Rate.Noise, p.Rate.Flagged ? "  << moved" : ""));
        o.WriteLine($"levels reached by at least {MinLevelPlayers} players in both runs: share of players reaching, share of attempts completing:");
        o.WriteLine("  level  players before/after   reach before → after  change   completion before → after  change");
        foreach (var l in Levels)
            o.WriteLine(string.Format(ci, "  {0,5}  {1,7} / {2,-7}  {3,9:P1} → {4,-7:P1} {5,7:+0.0%;-0.0%;+0.0%}{6}  {7,14:P1} → {8,-7:P1} {9,7:+0.0%;-0.0%;+0.0%}{10}",
                l.Level, l.PlayersBefore, l.PlayersAfter, l.Reach.Before, l.Reach.After, Math.Round(l.Reach.Delta, 4), l.Reach.Flagged ? " <<" : "   ",
                l.Completion.Before, l.Completion.After, Math.Round(l.Completion.Delta, 4), l.Completion.Flagged ? " <<" : ""));
        var moved = Patterns.Where(p => p.Rate.Flagged).Select(p => $"{p.Pattern} (band {p.Band})").ToList();
        o.WriteLine(moved.Count == 0 ? "no pattern's knock-out rate moved beyond the noise" : $"moved: {string.Join(", ", moved)}");
        var levels = Levels.Where(l => l.Completion.Flagged).Select(l => l.Level.ToString(ci)).ToList();
        o.WriteLine(levels.Count == 0 ? "no level's completion moved beyond the noise" : $"completion moved at levels {string.Join(", ", levels)}");
    }
}
