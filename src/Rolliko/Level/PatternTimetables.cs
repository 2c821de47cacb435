/*
 * Turns a hand-written text table into one timetable per pattern type. When the class is first
 * used, Build walks the table, Parse splits and checks each row's text, ParseRule reads the rule
 * letters, and the results land in a dictionary that both For methods read. The parsed data is not
 * changed after that. A malformed row therefore surfaces as a TypeInitializationException on first
 * use, whichever pattern was asked for, with the FormatException inside it.
 */
using System.Globalization;

namespace Vantrel.Rolliko;

/// <summary>The twelve level patterns, written the way the level designers list them.</summary>
public static class PatternTimetables
{
    // "2 B/2.8": step 2 switches board B on, then 2.8 s pass before step 3; the last step is "last".
    private static readonly (Type Pattern, float StartWait, string Steps)[] Table =
    {
        (typeof(lvl1_8), 1f, "1 R/1, 2 R/1, 3 R/1, 4 R/1, 5 R/1, 6 R/1, 7 R/1, 8 R last"),
        (typeof(lvl1_8BOLA), 1f, "1 R/1, 2 B/2.8, 3 A/2, 4 R/1, 5 R/1, 6 A/2, 7 B/2.4, 8 R last"),
        (typeof(lvl1_10), 1f, "1 R/1, 2 R/1, 3 R/0.8, 4 AB/2.2, 5 A/1.8, 6 B/2, 7 B/2, 8 A/2, 9 R/1, 10 R last"),
        (typeof(lvl1_10DE), 1f, "1 R/1, 2 B/1, 3 A/0.8, 4 R/1, 5 R/1, 6 R/1, 7 R/0.8, 8 R/1, 9 R/1, 10 R last"),
        (typeof(lvl1_12), 1.1f, "1 R/0.7, 2 R/1.1, 3 R/0.7, 4 R/0.7, 5 AB/2, 6 R/1.1, 7 R/1, 8 A/2.5, 9 B/2, 10 B/1.7, 11 AB/2, 12 R last"),
        (typeof(lvl1_15), 1f, "1 R/0.8, 2 R/1, 3 R/0.8, 4 A/2.5, 5 B/2, 6 R/0.8, 7 R/0.8, 8 AB/2.2, 9 R/1, 10 R/0.8, 11 R/0.8, 12 B/1.8, 13 A/2, 14 R/1, 15 R last"),
        (typeof(lvl1_16), 1f, "1 R/0.7, 2 AB/2, 3 R/0.7, 4 A/1.5, 5 B/2, 6 R/0.7, 7 B/2.5, 8 AB/2, 9 R/0.7, 10 R/0.7, 11 R/1.1, 12 A/2.5, 13 B/2, 14 R/0.7, 15 R/1, 16 R last"),
        (typeof(lvl1_18), 1f, "1 R/0.7, 2 R/1, 3 R/0.7, 4 A/1.4, 5 B/1.9, 6 A/3.5, 7 B/1.9, 8 R/0.7, 9 R/1, 10 AB/1.9, 11 R/0.7, 12 R/0.9, 13 B/1.3, 14 AB/1.9, 15 R/1, 16 A/1.9, 17 R/1, 18 R last"),
        (typeof(lvl1_20), 0.8f, "1 R/1.2, 2 R/0.8, 3 R/1, 4 AB/2, 5 B/1.7, 6 AB/1.9, 7 R/0.8, 8 R/1.2, 9 B/2, 10 A/2.2, 11 R/0.8, 12 R/1.2, 13 R/1.2, 14 R/0.8, 15 A/2, 16 R/0.8, 17 AB/2, 18 B/1.8, 19 A/2, 20 R last"),
        (typeof(lvl1_25), 1f, "1 R/0.6, 2 R/0.9, 3 R/1.2, 4 R/0.9, 5 R/0.8, 6 B/1.5, 7 AB/1.8, 8 R/0.8, 9 R/1, 10 R/0.7, 11 AB/1.8, 12 A/1.8, 13 B/2.1, 14 R/0.6, 15 R/1.3, 16 R/1.8, 17 B/1.2, 18 AB/1.8, 19 R/0.8, 20 R/2, 21 R/0.8, 22 AB/2, 23 A/1.4, 24 B/2, 25 R last"),
        (typeof(lvl1_30), 0.5f, "1 R/0.8, 2 AB/2, 3 R/0.8, 4 R/0.8, 5 R/1, 6 R/1.3, 7 B/1.4, 8 AB/2, 9 R/0.8, 10 R/0.7, 11 R/0.6, 12 R/1.3, 13 R/0.8, 14 A/1.3, 15 B/2, 16 R/0.8, 17 R/0.7, 18 AB/2, 19 B/1.2, 20 AB/1.7, 21 R/0.8, 22 B/1.8, 23 R/0.7, 24 AB/1.8, 25 R/0.9, 26 A/1.8, 27 R/0.9, 28 R/0.7, 29 R/0.9, 30 R last"),
        (typeof(lvl1_35), 1f, "1 R/0.8, 2 R/1.3, 3 R/0.9, 4 B/1.7, 5 A/1.9, 6 R/0.9, 7 R/0.8, 8 R/1.3, 9 R/0.7, 10 A/2, 11 R/0.9, 12 R/0.8, 13 R/0.9, 14 B/1.4, 15 AB/1.9, 16 R/1.3, 17 R/1.1, 18 R/0.8, 19 R/1, 20 AB/1.9, 21 R/0.6, 22 R/1, 23 R/1.3, 24 R/0.7, 25 A/1.9, 26 R/0.6, 27 R/1, 28 R/0.7, 29 R/0.8, 30 AB/1.9, 31 R/0.7, 32 A/3, 33 B/1.9, 34 R/1, 35 R last"),
    };

    /// <summary>
    /// Must stay below Table: static initializers run in textual order, and Build would otherwise
    /// loop over a null table.
    /// </summary>
    private static readonly Dictionary<Type, PatternTimetable> ByType = Build();

    /// <summary>The pattern components, in the order above.</summary>
    public static IReadOnlyList<Type> Patterns { get; } = Array.ConvertAll(Table, static row => row.Pattern);

    /// <summary>
    /// Matches the exact type, so a type without its own row throws instead of falling back to
    /// another timetable.
    /// </summary>
    public static PatternTimetable For(Type pattern) =>
        ByType.TryGetValue(pattern, out var t) ? t : throw new ArgumentException($"'{pattern.Name}' is not a level pattern.", nameof(pattern));

    /// <summary>
    /// The constraint only rules out unrelated types at compile time; a pattern class without a row
    /// still throws here.
    /// </summary>
    public static PatternTimetable For<T>() where T : PlatformPattern => For(typeof(T));

    private static Dictionary<Type, PatternTimetable> Build()
    {
        var all = new Dictionary<Type, PatternTimetable>();
        // Add rather than the indexer, so a second row for the same type throws instead of
        // silently replacing the first.
        foreach (var (pattern, startWait, steps) in Table)
            all.Add(pattern, new PatternTimetable(pattern, startWait, Parse(pattern.Name, steps)));
        return all;
    }

    /// <summary>
    /// Reads "1 R/1, 2 B/2.8, 3 R last" as (1, R, 1), (2, B, 2.8) and (3, R, 0). The name is used
    /// only in error messages.
    /// </summary>
    internal static PatternStep[] Parse(string name, string text)
    {
        // Empty entries are dropped before the numbers are checked, so a doubled or trailing comma
        // does no harm.
        var parts = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var steps = new PatternStep[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var fields = parts[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var isLast = i == parts.Length - 1;
            // The number must equal the position, which catches a skipped, repeated or reordered
            // step; NumberStyles.None allows digits only, so "+2" is refused.
            if (fields.Length != (isLast ? 3 : 2) || !int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number != i + 1)
                throw new FormatException($"{name}: step '{parts[i]}' should read '{i + 1} RULE/WAIT'{(isLast ? " followed by 'last'" : "")}.");
            StepRule rule;
            // Stays 0 for the last step, which has nothing to wait for.
            var wait = 0f;
            if (isLast)
            {
                if (fields[2] != "last") throw new FormatException($"{name}: the last step must be marked 'last'.");
                rule = ParseRule(name, fields[1]);
            }
            else
            {
                var slash = fields[1].IndexOf('/');
                // Written as !(wait > 0f) so that NaN is refused along with zero and negatives.
                // The invariant culture keeps "2.8" from depending on the player's locale.
                if (slash < 0 || !float.TryParse(fields[1].AsSpan(slash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out wait) || !(wait > 0f))
                    throw new FormatException($"{name}: step '{parts[i]}' needs a positive wait after '/'.");
                rule = ParseRule(name, fields[1][..slash]);
            }
            steps[i] = new PatternStep(number, rule, wait);
        }
        return steps;
    }

    /// <summary>
    /// Exact and case-sensitive: "r", "BA" or the empty text before a leading slash all throw.
    /// </summary>
    private static StepRule ParseRule(string name, string text) => text switch
    {
        "R" => StepRule.R,
        "A" => StepRule.A,
        "B" => StepRule.B,
        "AB" => StepRule.AB,
        _ => throw new FormatException($"{name}: unknown step rule '{text}'."),
    };
}
