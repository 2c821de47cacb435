/*
 * Reads a level pattern's written steps into a checked array, and finds a pattern's finished
 * timetable by its component type. Parse cuts the text at commas, checks each step's number, rule
 * and wait, and passes the rule's letters to ParseRule. Both throw a FormatException that names
 * the pattern, so a bad entry yields no steps at all. The For methods parse nothing: they return
 * the timetable held by the type's LevelPatterns entry.
 */
using System.Globalization;

namespace Vantrel.Rolliko.Level;

/// <summary>The timetables of the level patterns (<see cref="LevelPatterns"/>), and how a written one is read.</summary>
public static class PatternTimetables
{
    /// <summary>The pattern components, in the order of the table.</summary>
    public static IReadOnlyList<Type> Patterns { get; } = LevelPatterns.All.Select(static p => p.Type).ToArray();

    public static PatternTimetable For(Type pattern) => LevelPatterns.Of(pattern).Timetable;

    public static PatternTimetable For<T>() where T : PlatformPattern => For(typeof(T));

    // "2 B/2.8": step 2 switches board B on, then 2.8 s pass before step 3; the last step is "last".
    internal static PatternStep[] Parse(string name, string text)
    {
        // Empty entries are dropped, so after a trailing comma the step before it still counts as
        // the last; blank text gives no steps.
        var parts = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        var steps = new PatternStep[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var fields = parts[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var isLast = i == parts.Length - 1;
            // Numbers must run 1, 2, 3 without a gap, because the timetable finds step n at index
            // n - 1.
            if (fields.Length != (isLast ? 3 : 2) || !int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number != i + 1)
                throw new FormatException($"{name}: step '{parts[i]}' should read '{i + 1} RULE/WAIT'{(isLast ? " followed by 'last'" : "")}.");
            StepRule rule;
            var wait = 0f;
            if (isLast)
            {
                if (fields[2] != "last") throw new FormatException($"{name}: the last step must be marked 'last'.");
                rule = ParseRule(name, fields[1]);
            }
            else
            {
                var slash = fields[1].IndexOf('/');
                // Written as !(wait > 0f) so that NaN, which the parser accepts, is refused along
                // with zero and negative waits.
                if (slash < 0 || !float.TryParse(fields[1].AsSpan(slash + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out wait) || !(wait > 0f))
                    throw new FormatException($"{name}: step '{parts[i]}' needs a positive wait after '/'.");
                rule = ParseRule(name, fields[1][..slash]);
            }
            steps[i] = new PatternStep(number, rule, wait);
        }
        return steps;
    }

    private static StepRule ParseRule(string name, string text) => text switch
    {
        "R" => StepRule.R,
        "A" => StepRule.A,
        "B" => StepRule.B,
        "AB" => StepRule.AB,
        _ => throw new FormatException($"{name}: unknown step rule '{text}'."),
    };
}
