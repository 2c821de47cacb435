namespace Rolliko.Lab;

/// <summary>
/// A run's results as whole-number counts only. Adding two tallies is exact and order-free, so the players can be
/// played on any number of workers or machines and folded in any grouping: the same counts, the same bytes.
/// </summary>
public sealed class LabTally
{
    /// <summary>Players are spread over this many groups by index; the spread between groups is the run's noise.</summary>
    public const int Groups = 10;

    public long Players { get; private set; }
    public long Frames { get; private set; }
    public long Taps { get; private set; }
    public long Holds { get; private set; }
    public long Dives { get; private set; }
    public long Errors { get; private set; }
    public long TotalAttempts { get; private set; }
    public long TotalKnockouts { get; private set; }

    public SortedDictionary<int, LevelTally> Levels { get; } = new();
    public SortedDictionary<string, SortedDictionary<string, long>> Knockouts { get; } = new(StringComparer.Ordinal);
    public SortedDictionary<(string Pattern, int Band), PatternTally> Patterns { get; } = new(PatternKeyComparer.Instance);

    public sealed class LevelTally
    {
        public long Players, Started, Completed, Knockouts;
        /// <summary>Players who completed the level, by how many attempts the first completion took.</summary>
        public SortedDictionary<int, long> AttemptsToComplete { get; } = new();
        /// <summary>The same players, by whole seconds spent on the level up to that completion.</summary>
        public SortedDictionary<int, long> SecondsToComplete { get; } = new();
        public long[] GroupPlayers { get; } = new long[Groups];
        public long[] GroupCompleted { get; } = new long[Groups];
    }

    public sealed class PatternTally
    {
        public long Attempts, Knockouts;
        public long[] GroupAttempts { get; } = new long[Groups];
        public long[] GroupKnockouts { get; } = new long[Groups];
    }

    private sealed class PatternKeyComparer : IComparer<(string Pattern, int Band)>
    {
        public static readonly PatternKeyComparer Instance = new();

        public int Compare((string Pattern, int Band) x, (string Pattern, int Band) y)
        {
            var c = string.CompareOrdinal(x.Pattern, y.Pattern);
            return c != 0 ? c : x.Band.CompareTo(y.Band);
        }
    }

    public static int GroupOf(int playerIndex) => playerIndex % Groups;

    public void Add(PlayerRecord p)
    {
        var group = GroupOf(p.Index);
        Players++;
        Frames += p.Frames;
        Taps += p.Taps;
        Holds += p.Holds;
        Dives += p.Dives;
        Errors += p.Errors;
        // Per level: did the player start it, how many tries and seconds until the first completion.
        var tries = new Dictionary<int, (int Attempts, double Seconds, bool Done)>();
        foreach (var a in p.Attempts)
        {
            TotalAttempts++;
            var level = Level(a.Level);
            level.Started++;
            var (n, s, done) = tries.GetValueOrDefault(a.Level);
            if (!done)
            {
                n++;
                s += a.Seconds;
            }
            if (a.Outcome == Outcome.Completed)
            {
                level.Completed++;
                if (!done)
                {
                    done = true;
                    Bump(level.AttemptsToComplete, n);
                    Bump(level.SecondsToComplete, (int)Math.Floor(s));
                    level.GroupCompleted[group]++;
                }
            }
            tries[a.Level] = (n, s, done);
            if (!Patterns.TryGetValue((a.Pattern, a.Band), out var pt)) Patterns[(a.Pattern, a.Band)] = pt = new PatternTally();
            pt.Attempts++;
            pt.GroupAttempts[group]++;
            if (a.Outcome == Outcome.KnockedOut)
            {
                TotalKnockouts++;
                level.Knockouts++;
                pt.Knockouts++;
                pt.GroupKnockouts[group]++;
                if (!Knockouts.TryGetValue(a.Pattern, out var causes)) Knockouts[a.Pattern] = causes = new(StringComparer.Ordinal);
                Bump(causes, a.Cause ?? "hazard");
            }
        }
        foreach (var levelNumber in tries.Keys)
        {
            var level = Level(levelNumber);
            level.Players++;
            level.GroupPlayers[group]++;
        }
    }

    public void Add(LabTally o)
    {
        Players += o.Players;
        Frames += o.Frames;
        Taps += o.Taps;
        Holds += o.Holds;
        Dives += o.Dives;
        Errors += o.Errors;
        TotalAttempts += o.TotalAttempts;
        TotalKnockouts += o.TotalKnockouts;
        foreach (var (n, l) in o.Levels)
        {
            var mine = Level(n);
            mine.Players += l.Players;
            mine.Started += l.Started;
            mine.Completed += l.Completed;
            mine.Knockouts += l.Knockouts;
            foreach (var (k, v) in l.AttemptsToComplete) Bump(mine.AttemptsToComplete, k, v);
            foreach (var (k, v) in l.SecondsToComplete) Bump(mine.SecondsToComplete, k, v);
            for (var g = 0; g < Groups; g++)
            {
                mine.GroupPlayers[g] += l.GroupPlayers[g];
                mine.GroupCompleted[g] += l.GroupCompleted[g];
            }
        }
        foreach (var (pattern, causes) in o.Knockouts)
        {
            if (!Knockouts.TryGetValue(pattern, out var mine)) Knockouts[pattern] = mine = new(StringComparer.Ordinal);
            foreach (var (cause, n) in causes) Bump(mine, cause, n);
        }
        foreach (var (key, p) in o.Patterns)
        {
            if (!Patterns.TryGetValue(key, out var mine)) Patterns[key] = mine = new PatternTally();
            mine.Attempts += p.Attempts;
            mine.Knockouts += p.Knockouts;
            for (var g = 0; g < Groups; g++)
            {
                mine.GroupAttempts[g] += p.GroupAttempts[g];
                mine.GroupKnockouts[g] += p.GroupKnockouts[g];
            }
        }
    }

    private LevelTally Level(int n)
    {
        if (!Levels.TryGetValue(n, out var l)) Levels[n] = l = new LevelTally();
        return l;
    }

    private static void Bump<TKey>(SortedDictionary<TKey, long> d, TKey key, long by = 1) where TKey : notnull =>
        d[key] = d.TryGetValue(key, out var v) ? v + by : by;

    /// <summary>The median of a histogram of whole numbers (the lower middle for an even count); null when empty.</summary>
    public static int? Median(SortedDictionary<int, long> histogram)
    {
        long total = 0;
        foreach (var v in histogram.Values) total += v;
        if (total == 0) return null;
        var half = (total + 1) / 2;
        long seen = 0;
        foreach (var (k, v) in histogram)
        {
            seen += v;
            if (seen >= half) return k;
        }
        return null;
    }

    public static double? Mean(SortedDictionary<int, long> histogram)
    {
        long total = 0, sum = 0;
        foreach (var (k, v) in histogram)
        {
            total += v;
            sum += k * v;
        }
        return total == 0 ? null : (double)sum / total;
    }
}
