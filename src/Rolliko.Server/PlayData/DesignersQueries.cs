using System.Data.Common;
using System.Globalization;

namespace Rolliko.Server.PlayData;

/// <summary>
/// Also used for lab funnels, where Band is 0 because none was supplied.
/// </summary>
public sealed record FunnelLevel(int Level, int Band, long Players, long Started, long Completed);
public sealed record KnockOut(string Pattern, string Cause, long Count);
/// <summary>A level's median tries to its first completion (null when no install completed it in the range) and median attempt time.</summary>
public sealed record LevelMedians(int Level, double? Attempts, double Seconds);
/// <summary>
/// Installs is 0 in the tutorial and speed lists, because the counts they come from are not kept
/// per install; it does not mean that nobody took part.
/// </summary>
public sealed record Share(string Name, long Count, long Installs);
public sealed record OptionUse(string Key, int Value, long Count, long Installs);
public sealed record DailyDay(string Date, long Installs, long Attempts);
/// <summary>
/// D1 and D7 count the installs seen exactly one and seven days after their first day, not within
/// that time.
/// </summary>
public sealed record ReturnDay(string Date, long Installs, long D1, long D7);

/// <summary>Everything the designers' page shows for a range of days.</summary>
public sealed record DesignersSummary(
    DateOnly From, DateOnly To, List<FunnelLevel> Funnel, List<KnockOut> KnockOuts, List<LevelMedians> Medians,
    List<Share> Tutorial, List<Share> Speeds, List<OptionUse> Options, List<DailyDay> Daily, List<ReturnDay> Returns);

public sealed partial class PlayDataStore
{
    /// <summary>All of the page's numbers, from the per-day rollups (and the records themselves only for the rare option changes).</summary>
    public async Task<DesignersSummary> SummaryAsync(DateOnly from, DateOnly to, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        // Days are compared as numbers, and BETWEEN includes both ends, so the last day is part of
        // the range.
        var f = Day(from);
        var t = Day(to);
        var (funnel, attemptsHist) = await LevelsAsync(c, f, t, ct).ConfigureAwait(false);
        var knockOuts = await Rows(c, r => new KnockOut(r.GetString(0), r.GetString(1), r.GetInt64(2)),
            """
            SELECT pattern, cause, SUM(n) FROM play_knockouts WHERE day BETWEEN @f AND @t
            GROUP BY pattern, cause ORDER BY pattern, cause
            """, f, t, ct).ConfigureAwait(false);
        // Medians from histograms, so the rows read back stay few however many events there are.
        var timeHist = await Rows(c, r => (Level: r.GetInt32(0), Value: r.GetInt64(1), Count: r.GetInt64(2)),
            """
            SELECT level, bucket, SUM(n) FROM play_level_times WHERE day BETWEEN @f AND @t
            GROUP BY level, bucket ORDER BY level, bucket
            """, f, t, ct).ConfigureAwait(false);
        // Levels come from the funnel, so each funnel row gets one entry. Median returns 0 for no
        // data, which would pass for a real number of tries, hence the explicit null. Time buckets
        // are tenths of a second: a median bucket of 125 becomes 12.5.
        var medians = funnel.Select(l => new LevelMedians(l.Level,
            attemptsHist.Any(h => h.Level == l.Level) ? Median(attemptsHist.Where(h => h.Level == l.Level).Select(h => (h.Value, h.Count))) : null,
            Median(timeHist.Where(h => h.Level == l.Level).Select(h => (h.Value, h.Count))) / 10.0)).ToList();
        // One query fetches the counts of all kinds, and the next steps pick out the two that are
        // shown.
        var counts = await Rows(c, r => (Kind: r.GetString(0), Name: r.GetString(1), Count: r.GetInt64(2)),
            "SELECT kind, name, SUM(n) FROM play_counts WHERE day BETWEEN @f AND @t GROUP BY kind, name", f, t, ct).ConfigureAwait(false);
        var tutorial = counts.Where(x => x.Kind == "tutorial").OrderBy(x => x.Name, StringComparer.Ordinal).Select(x => new Share(x.Name, x.Count, 0)).ToList();
        // Sorted as numbers, so 100 comes before 50, which text order would reverse. The names
        // must therefore be whole numbers, or int.Parse throws and the summary fails; the percent
        // sign is added only after sorting.
        var speeds = counts.Where(x => x.Kind == "speed").OrderByDescending(x => int.Parse(x.Name, CultureInfo.InvariantCulture))
            .Select(x => new Share(x.Name + " %", x.Count, 0)).ToList();
        // An install that sets an option to the same value three times adds 3 to the changes and 1
        // to the installs.
        var options = await Rows(c, r => new OptionUse(r.GetString(0), r.GetInt32(1), r.GetInt64(2), r.GetInt64(3)),
            """
            SELECT opt_key, opt_value, COUNT(*), COUNT(DISTINCT install_id) FROM play_records
            WHERE kind = 'option' AND day BETWEEN @f AND @t GROUP BY opt_key, opt_value ORDER BY opt_key, opt_value
            """, f, t, ct).ConfigureAwait(false);
        // Rows are chosen by day but grouped by daily_date, which is a separate column.
        var daily = await Rows(c, r => new DailyDay(r.GetString(0), r.GetInt64(1), r.GetInt64(2)),
            """
            SELECT daily_date, COUNT(DISTINCT install_id), SUM(attempts) FROM play_daily
            WHERE day BETWEEN @f AND @t GROUP BY daily_date ORDER BY daily_date
            """, f, t, ct).ConfigureAwait(false);
        // The range limits the first day only. The return day may lie past the end of the range,
        // and an install whose day 7 has no row yet counts as not returned.
        var returns = await Rows(c, r => new ReturnDay(Date(r.GetInt64(0)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)),
            """
            SELECT i.first_day, COUNT(*),
                SUM(CASE WHEN EXISTS (SELECT 1 FROM play_days d WHERE d.install_id = i.id AND d.day = i.first_day + 1) THEN 1 ELSE 0 END),
                SUM(CASE WHEN EXISTS (SELECT 1 FROM play_days d WHERE d.install_id = i.id AND d.day = i.first_day + 7) THEN 1 ELSE 0 END)
            FROM play_installs i WHERE i.first_day BETWEEN @f AND @t GROUP BY i.first_day ORDER BY i.first_day
            """, f, t, ct).ConfigureAwait(false);
        return new DesignersSummary(from, to, funnel, knockOuts, medians, tutorial, speeds, options, daily, returns);
    }

    public async Task<List<FunnelLevel>> FunnelAsync(DateOnly from, DateOnly to, CancellationToken ct = default)
    {
        await using var c = await OpenAsync(ct).ConfigureAwait(false);
        return (await LevelsAsync(c, Day(from), Day(to), ct).ConfigureAwait(false)).Funnel;
    }

    /// <summary>
    /// The funnel (installs that started each level, attempts, completions) over the rollup's index in level and
    /// install order, and the histogram of the tries a level took the installs that first completed it in the range.
    /// </summary>
    private static async Task<(List<FunnelLevel> Funnel, List<(int Level, long Value, long Count)> Attempts)> LevelsAsync(DbConnection c, long f, long t, CancellationToken ct)
    {
        // An install with 2 attempts on one day and 3 on another counts once in Players and adds 5
        // to Started. MAX(band) settles on one band if a level's rows differ.
        var funnel = await Rows(c, r => new FunnelLevel(r.GetInt32(0), r.GetInt32(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)),
            """
            SELECT level, MAX(band), COUNT(DISTINCT install_id), SUM(attempts), SUM(completes) FROM play_level_installs
            WHERE day BETWEEN @f AND @t GROUP BY level ORDER BY level
            """, f, t, ct).ConfigureAwait(false);
        var tries = await Rows(c, r => (Level: r.GetInt32(0), Value: r.GetInt64(1), Count: r.GetInt64(2)),
            "SELECT level, tries, SUM(n) FROM play_level_tries WHERE day BETWEEN @f AND @t GROUP BY level, tries ORDER BY level, tries",
            f, t, ct).ConfigureAwait(false);
        return (funnel, tries);
    }

    /// <summary>
    /// The map reads columns by position, so changing a SELECT list means changing its map as well.
    /// Command and reader are disposed before returning, which frees the shared connection for the
    /// next query.
    /// </summary>
    private static async Task<List<T>> Rows<T>(DbConnection c, Func<DbDataReader, T> map, string sql, long f, long t, CancellationToken ct)
    {
        await using var cmd = Command(c, sql, ("@f", f), ("@t", t));
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var list = new List<T>();
        while (await r.ReadAsync(ct).ConfigureAwait(false)) list.Add(map(r));
        return list;
    }

    /// <summary>The median of values given as (value, how many), the mean of the middle two for an even count.</summary>
    public static double Median(IEnumerable<(long Value, long Count)> histogram)
    {
        // Sorted here, so callers may pass the pairs in any order.
        var h = histogram.OrderBy(x => x.Value).ToList();
        var total = h.Sum(x => x.Count);
        // No values give 0, and the early return also keeps h[^1] from being reached on an empty
        // list.
        if (total == 0) return 0;
        // Finds the value at a zero-based position as if each were written out as often as it
        // occurred, by adding up counts until they pass the index.
        double At(long index)
        {
            long seen = 0;
            foreach (var (v, n) in h)
            {
                seen += n;
                if (index < seen) return v;
            }
            // The indexes asked for lie below the total, so with counts of 0 or more the loop
            // returns first; the compiler still needs a value here.
            return h[^1].Value;
        }
        // Three 1s, one 2 and two 5s make 6 values: positions 2 and 3 hold 1 and 2, so the median
        // is 1.5. With 5 values, position 2 alone decides.
        return total % 2 == 1 ? At(total / 2) : (At(total / 2 - 1) + At(total / 2)) / 2.0;
    }
}
