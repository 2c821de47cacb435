/*
 * Sums what simulated players did into counts per level, per pattern and per cause of knock-out.
 * One Add folds in a single player's attempts and the other merges a whole tally; both create
 * entries as they meet new keys. ToJson and FromJson carry a tally through the store as text, and
 * Median and Mean read its histograms. The dictionaries are sorted by number or by ordinal text,
 * so equal counts are written in the same order however they were added. Nothing here locks, so a
 * tally should be filled by one thread at a time.
 */
using System.Text.Json;

namespace Rolliko.Lab;

/// <summary>
/// A run's results as whole-number counts only. Adding two tallies is exact and order-free, so the players can be
/// played on any number of workers or machines and folded in any grouping: the same counts, the same bytes.
/// </summary>
public sealed class LabTally
{
    /// <summary>Players are spread over this many groups by index; the spread between groups is the run's noise.</summary>
    public const int Groups = 10;

    /// <summary>
    /// Includes players without a single attempt, unlike the Players of a level, which counts only
    /// those who started it.
    /// </summary>
    public long Players { get; private set; }
    public long Frames { get; private set; }
    public long Taps { get; private set; }
    public long Holds { get; private set; }
    public long Dives { get; private set; }
    public long Errors { get; private set; }
    /// <summary>
    /// Each attempt adds one here, one to its level's Started and one to its pattern's Attempts, so
    /// the three sums agree.
    /// </summary>
    public long TotalAttempts { get; private set; }
    public long TotalKnockouts { get; private set; }

    public SortedDictionary<int, LevelTally> Levels { get; } = new();
    /// <summary>
    /// Pattern, then cause, then count. The inner dictionaries need the ordinal comparer as well,
    /// or their order would follow the machine's culture.
    /// </summary>
    public SortedDictionary<string, SortedDictionary<string, long>> Knockouts { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// The default order of tuples compares strings by culture, so a comparer of its own keeps the
    /// order equal on every machine.
    /// </summary>
    public SortedDictionary<(string Pattern, int Band), PatternTally> Patterns { get; } = new(PatternKeyComparer.Instance);

    public sealed class LevelTally
    {
        /// <summary>
        /// Players counts people, the other three count attempts: someone knocked out twice who
        /// then completes the level adds 1 to Players, 3 to Started, 2 to Knockouts and 1 to
        /// Completed.
        /// </summary>
        public long Players, Started, Completed, Knockouts;
        /// <summary>Players who completed the level, by how many attempts the first completion took.</summary>
        public SortedDictionary<int, long> AttemptsToComplete { get; } = new();
        /// <summary>The same players, by whole seconds spent on the level up to that completion.</summary>
        public SortedDictionary<int, long> SecondsToComplete { get; } = new();
        /// <summary>
        /// Indexed by GroupOf, as are the arrays below; its cells add up to Players.
        /// </summary>
        public long[] GroupPlayers { get; } = new long[Groups];
        /// <summary>Players of each group who completed the level at least once.</summary>
        public long[] GroupCompleted { get; } = new long[Groups];
        public long[] GroupStarted { get; } = new long[Groups];
        /// <summary>
        /// Counts attempts: a player who completes the level twice adds two here but only one to
        /// GroupCompleted.
        /// </summary>
        public long[] GroupCompletedAttempts { get; } = new long[Groups];
    }

    public sealed class PatternTally
    {
        /// <summary>
        /// Add raises these together with the group cells below, so each equals the sum of its
        /// array.
        /// </summary>
        public long Attempts, Knockouts;
        public long[] GroupAttempts { get; } = new long[Groups];
        public long[] GroupKnockouts { get; } = new long[Groups];
    }

    private sealed class PatternKeyComparer : IComparer<(string Pattern, int Band)>
    {
        public static readonly PatternKeyComparer Instance = new();

        /// <summary>
        /// Compares the band as a number once the patterns are equal: ("a", 2) comes before ("a",
        /// 10), and both before ("b", 1).
        /// </summary>
        public int Compare((string Pattern, int Band) x, (string Pattern, int Band) y)
        {
            var c = string.CompareOrdinal(x.Pattern, y.Pattern);
            return c != 0 ? c : x.Band.CompareTo(y.Band);
        }
    }

    /// <summary>
    /// Depends on the index alone, so player 27 is in group 7 whichever worker plays them. The
    /// index must not be negative, since the remainder would then be negative too and fail as an
    /// array index.
    /// </summary>
    public static int GroupOf(int playerIndex) => playerIndex % Groups;

    /// <summary>
    /// Needs the attempts in the order they were played, because the first completion is found by
    /// walking them. Say a level sees a knock-out after 40.2 s, a completion after 30.5 s and
    /// another knock-out after 10 s: the histograms get 2 attempts and floor(70.7) = 70 seconds,
    /// while the level's Started rises by 3, Knockouts by 2, and Completed and Players by 1.
    /// </summary>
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
            level.GroupStarted[group]++;
            // A level not yet met gives (0, 0, false), so the counting needs no special first
            // step.
            var (n, s, done) = tries.GetValueOrDefault(a.Level);
            // Attempts after the first completion still count in the level and pattern totals, but
            // no longer towards the histograms.
            if (!done)
            {
                n++;
                s += a.Seconds;
            }
            if (a.Outcome == Outcome.Completed)
            {
                level.Completed++;
                level.GroupCompletedAttempts[group]++;
                if (!done)
                {
                    done = true;
                    Bump(level.AttemptsToComplete, n);
                    // Fractions are summed first and floored once; flooring each attempt would
                    // lose up to a second every time.
                    Bump(level.SecondsToComplete, (int)Math.Floor(s));
                    level.GroupCompleted[group]++;
                }
            }
            // The tuple was a copy, so it must be written back. This also records levels that were
            // never completed, which the loop at the end relies on.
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
                // A missing cause is filed under the word PlayerSession.CauseWord uses for causes
                // it does not know, so both fall into one count.
                Bump(causes, a.Cause ?? "hazard");
            }
        }
        // Goes over distinct levels, so a player counts once per level however many attempts they
        // made, completed or not.
        foreach (var levelNumber in tries.Keys)
        {
            var level = Level(levelNumber);
            level.Players++;
            level.GroupPlayers[group]++;
        }
    }

    /// <summary>
    /// Adds field by field, creating its own entries where this tally has none, so no collection of
    /// the other is shared or changed. A new count has to be added here and in both JSON methods,
    /// or it would be lost on the way from a worker to the coordinator's total.
    /// </summary>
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
                mine.GroupStarted[g] += l.GroupStarted[g];
                mine.GroupCompletedAttempts[g] += l.GroupCompletedAttempts[g];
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

    /// <summary>
    /// Asking for a level creates it, so a call for a level nobody played would put an empty entry
    /// into the output.
    /// </summary>
    private LevelTally Level(int n)
    {
        if (!Levels.TryGetValue(n, out var l)) Levels[n] = l = new LevelTally();
        return l;
    }

    /// <summary>
    /// A key not yet present starts at the added amount, so callers need not prepare entries.
    /// </summary>
    private static void Bump<TKey>(SortedDictionary<TKey, long> d, TKey key, long by = 1) where TKey : notnull =>
        d[key] = d.TryGetValue(key, out var v) ? v + by : by;

    /// <summary>The counts as JSON, for a lab job's result in the store.</summary>
    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        // The writer buffers its output and passes the rest on when disposed, so its block must
        // end before ms is read.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteStartArray("totals");
            // The numbers carry no names: FromJson takes them by position, so this order and the
            // one there must change together. The same holds for each level's counts.
            foreach (var v in new[] { Players, Frames, Taps, Holds, Dives, Errors, TotalAttempts, TotalKnockouts }) w.WriteNumberValue(v);
            w.WriteEndArray();
            w.WriteStartArray("levels");
            foreach (var (n, l) in Levels)
            {
                w.WriteStartObject();
                w.WriteNumber("level", n);
                w.WriteStartArray("counts");
                foreach (var v in new[] { l.Players, l.Started, l.Completed, l.Knockouts }) w.WriteNumberValue(v);
                w.WriteEndArray();
                WriteHistogram(w, "attempts", l.AttemptsToComplete);
                WriteHistogram(w, "seconds", l.SecondsToComplete);
                WriteLongs(w, "groupPlayers", l.GroupPlayers);
                WriteLongs(w, "groupCompleted", l.GroupCompleted);
                WriteLongs(w, "groupStarted", l.GroupStarted);
                WriteLongs(w, "groupCompletedAttempts", l.GroupCompletedAttempts);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("knockouts");
            foreach (var (pattern, causes) in Knockouts)
            {
                w.WriteStartObject(pattern);
                foreach (var (cause, n) in causes) w.WriteNumber(cause, n);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartArray("patterns");
            // The key is a pair and cannot serve as a property name, so each entry becomes an
            // object in an array, unlike the knockouts above.
            foreach (var ((pattern, band), p) in Patterns)
            {
                w.WriteStartObject();
                w.WriteString("pattern", pattern);
                w.WriteNumber("band", band);
                w.WriteNumber("attempts", p.Attempts);
                w.WriteNumber("knockouts", p.Knockouts);
                WriteLongs(w, "groupAttempts", p.GroupAttempts);
                WriteLongs(w, "groupKnockouts", p.GroupKnockouts);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Reads the layout ToJson writes and is strict about its shape: a missing property or too few
    /// totals throws. Group arrays and histograms are more lenient, as their readers below show.
    /// </summary>
    public static LabTally FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        var t = new LabTally();
        var totals = r.GetProperty("totals").EnumerateArray().Select(e => e.GetInt64()).ToArray();
        (t.Players, t.Frames, t.Taps, t.Holds, t.Dives, t.Errors, t.TotalAttempts, t.TotalKnockouts) =
            (totals[0], totals[1], totals[2], totals[3], totals[4], totals[5], totals[6], totals[7]);
        foreach (var e in r.GetProperty("levels").EnumerateArray())
        {
            // Creates the entry in t. Its histograms and group arrays have no setters, so they are
            // filled in place.
            var l = t.Level(e.GetProperty("level").GetInt32());
            var c = e.GetProperty("counts").EnumerateArray().Select(x => x.GetInt64()).ToArray();
            (l.Players, l.Started, l.Completed, l.Knockouts) = (c[0], c[1], c[2], c[3]);
            ReadHistogram(e.GetProperty("attempts"), l.AttemptsToComplete);
            ReadHistogram(e.GetProperty("seconds"), l.SecondsToComplete);
            ReadLongs(e.GetProperty("groupPlayers"), l.GroupPlayers);
            ReadLongs(e.GetProperty("groupCompleted"), l.GroupCompleted);
            ReadLongs(e.GetProperty("groupStarted"), l.GroupStarted);
            ReadLongs(e.GetProperty("groupCompletedAttempts"), l.GroupCompletedAttempts);
        }
        foreach (var p in r.GetProperty("knockouts").EnumerateObject())
        {
            // The comparer has to be given again: without it the causes would sort by culture, and
            // a tally read back could be written in another order.
            var causes = t.Knockouts[p.Name] = new(StringComparer.Ordinal);
            foreach (var c in p.Value.EnumerateObject()) causes[c.Name] = c.Value.GetInt64();
        }
        foreach (var e in r.GetProperty("patterns").EnumerateArray())
        {
            var p = t.Patterns[(e.GetProperty("pattern").GetString()!, e.GetProperty("band").GetInt32())] = new PatternTally
            {
                Attempts = e.GetProperty("attempts").GetInt64(),
                Knockouts = e.GetProperty("knockouts").GetInt64(),
            };
            ReadLongs(e.GetProperty("groupAttempts"), p.GroupAttempts);
            ReadLongs(e.GetProperty("groupKnockouts"), p.GroupKnockouts);
        }
        return t;
    }

    /// <summary>
    /// Writes each key followed by its count in one flat array: 1 seen 5 times and 3 seen twice
    /// become [1, 5, 3, 2].
    /// </summary>
    private static void WriteHistogram(Utf8JsonWriter w, string name, SortedDictionary<int, long> h)
    {
        w.WriteStartArray(name);
        foreach (var (k, v) in h)
        {
            w.WriteNumberValue(k);
            w.WriteNumberValue(v);
        }
        w.WriteEndArray();
    }

    private static void ReadHistogram(JsonElement a, SortedDictionary<int, long> h)
    {
        var v = a.EnumerateArray().Select(x => x.GetInt64()).ToArray();
        // Takes the values in pairs. An empty array leaves the histogram empty, and a last key
        // without a count is ignored.
        for (var i = 0; i + 1 < v.Length; i += 2) h[(int)v[i]] = v[i + 1];
    }

    private static void WriteLongs(Utf8JsonWriter w, string name, long[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Fills from the start. Values beyond the array's length are dropped, and cells without a
    /// value keep what they had, which is zero in a fresh tally.
    /// </summary>
    private static void ReadLongs(JsonElement a, long[] into)
    {
        var i = 0;
        foreach (var x in a.EnumerateArray()) if (i < into.Length) into[i++] = x.GetInt64();
    }

    /// <summary>The median of a histogram of whole numbers (the lower middle for an even count); null when empty.</summary>
    public static int? Median(SortedDictionary<int, long> histogram)
    {
        long total = 0;
        foreach (var v in histogram.Values) total += v;
        if (total == 0) return null;
        // The rank to reach, rounded up. For 1 three times, 2 once and 4 twice the total is 6 and
        // the rank 7 / 2 = 3, which the running count reaches at key 1. This works only because
        // the dictionary yields its keys in ascending order.
        var half = (total + 1) / 2;
        long seen = 0;
        foreach (var (k, v) in histogram)
        {
            seen += v;
            if (seen >= half) return k;
        }
        // Not reached with counts of zero or more, as the running count ends at the total, which
        // is never below half of it.
        return null;
    }

    /// <summary>
    /// Weights each key by its count: 1 three times and 4 once give 7 / 4 = 1.75. An empty
    /// histogram gives null, where the division would give NaN. For seconds it is the mean of
    /// values already floored.
    /// </summary>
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
