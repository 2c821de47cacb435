/*
 * Serialises a finished tally and its settings into the bytes of lab.json. Write emits the
 * sections in a fixed order: settings, funnel, knock-outs, levels, patterns, play totals and group
 * counts. LabFile.Parse reads many of these properties back by name, so a renamed or moved one
 * must change there too. The small helpers below handle nulls, rounding and arrays.
 */
using System.Text.Json;

namespace Rolliko.Lab;

/// <summary>
/// lab.json: the run's settings, the funnel (the designers' page's schema), knock-outs by pattern and cause,
/// attempts and time per level, knock-out rates per pattern and band, and the per-group counts the noise comes from.
/// Nothing in it depends on the machine, the worker count or the wall clock.
/// </summary>
public static class LabReport
{
    /// <summary>
    /// LabFile.Parse refuses a report with any other number. Raise it when the shape changes so
    /// that older readers can't misread it, bearing in mind that earlier baselines then stop
    /// loading.
    /// </summary>
    public const int Version = 1;

    public static byte[] Write(LabTally t, LabSettings s)
    {
        using var ms = new MemoryStream();
        // The writer has its own block because disposing it flushes the buffered JSON into the
        // stream. That must happen before the final newline is added and the bytes are taken.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", Version);
            w.WriteNumber("seed", s.Seed);
            // Taken from the tally, not from the settings. Comparison divides this number into
            // group sizes, the denominators of its reach figures.
            w.WriteNumber("players", t.Players);
            w.WriteNumber("minutes", s.Minutes);
            w.WriteString("population", s.PopulationName);
            // An explicit null keeps the key present and separates "not set" from a sigma of 0.
            if (s.SigmaMs is { } sigma) w.WriteNumber("sigmaMs", sigma);
            else w.WriteNull("sigmaMs");
            w.WriteNumber("fps", PlayerSession.Fps);

            // The designers' funnel answer as it stands (GET /v1/designers/funnel): {"levels": [...]}.
            w.WriteStartObject("funnel");
            w.WriteStartArray("levels");
            foreach (var (level, l) in t.Levels)
            {
                w.WriteStartObject();
                w.WriteNumber("level", level);
                w.WriteNumber("players", l.Players);
                w.WriteNumber("started", l.Started);
                w.WriteNumber("completed", l.Completed);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();

            w.WriteStartObject("knockouts");
            foreach (var (pattern, causes) in t.Knockouts)
            {
                w.WriteStartObject(pattern);
                foreach (var (cause, n) in causes) w.WriteNumber(cause, n);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteNumber("totalKnockouts", t.TotalKnockouts);
            w.WriteNumber("totalAttempts", t.TotalAttempts);

            // Over the players who completed the level: tries and seconds of play on it until the first completion.
            w.WriteStartArray("levels");
            // This array sits at the root, apart from funnel.levels. Its attempts are the same
            // count the funnel calls started.
            foreach (var (level, l) in t.Levels)
            {
                w.WriteStartObject();
                w.WriteNumber("level", level);
                w.WriteNumber("attempts", l.Started);
                w.WriteNumber("knockouts", l.Knockouts);
                // The histogram holds an entry for each number of tries, so adding up its counts
                // gives the number of players who completed the level.
                w.WriteNumber("completedBy", Sum(l.AttemptsToComplete));
                WriteNullable(w, "medianAttempts", LabTally.Median(l.AttemptsToComplete));
                WriteNullable(w, "meanAttempts", Round(LabTally.Mean(l.AttemptsToComplete)));
                WriteNullable(w, "medianSeconds", LabTally.Median(l.SecondsToComplete));
                WriteNullable(w, "meanSeconds", Round(LabTally.Mean(l.SecondsToComplete)));
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("patterns");
            foreach (var ((pattern, band), p) in t.Patterns)
            {
                w.WriteStartObject();
                w.WriteString("pattern", pattern);
                w.WriteNumber("band", band);
                w.WriteNumber("attempts", p.Attempts);
                w.WriteNumber("knockouts", p.Knockouts);
                // The floor of 1 turns 0/0 into 0; NaN can't be written as a JSON number. For
                // example, 1 knock-out in 3 attempts gives 0.3333. Comparison works from the group
                // counts, so this rounding doesn't reach it.
                w.WriteNumber("rate", Math.Round((double)p.Knockouts / Math.Max(1, p.Attempts), 4));
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartObject("play");
            w.WriteNumber("gameSeconds", Math.Round(t.Frames / (double)PlayerSession.Fps, 1));
            w.WriteNumber("taps", t.Taps);
            w.WriteNumber("holds", t.Holds);
            w.WriteNumber("dives", t.Dives);
            w.WriteNumber("errors", t.Errors);
            w.WriteEndObject();

            // The same counts split over the player groups (index mod groups): what --against reads the noise from.
            w.WriteStartObject("groups");
            // LabFile doesn't read this; the comparison takes the number of groups from the length
            // of the arrays.
            w.WriteNumber("count", LabTally.Groups);
            w.WriteStartArray("levels");
            foreach (var (level, l) in t.Levels)
            {
                w.WriteStartObject();
                w.WriteNumber("level", level);
                // Mind the similar names: GroupCompleted counts players and becomes
                // playersCompleted, while GroupCompletedAttempts counts attempts and becomes
                // completed. Swapping them would still parse but would distort the completion
                // rates.
                WriteArray(w, "players", l.GroupPlayers);
                WriteArray(w, "playersCompleted", l.GroupCompleted);
                WriteArray(w, "started", l.GroupStarted);
                WriteArray(w, "completed", l.GroupCompletedAttempts);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("patterns");
            foreach (var ((pattern, band), p) in t.Patterns)
            {
                w.WriteStartObject();
                w.WriteString("pattern", pattern);
                w.WriteNumber("band", band);
                WriteArray(w, "attempts", p.GroupAttempts);
                WriteArray(w, "knockouts", p.GroupKnockouts);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>
    /// Adds the counts and ignores the keys: {1: 5, 3: 2} gives 7, not 11.
    /// </summary>
    private static long Sum(SortedDictionary<int, long> h)
    {
        long n = 0;
        foreach (var v in h.Values) n += v;
        return n;
    }

    /// <summary>
    /// Null passes through. Midpoints go to the even digit, the default of Math.Round, so 2.125
    /// becomes 2.12.
    /// </summary>
    private static double? Round(double? v) => v is { } x ? Math.Round(x, 2) : null;

    private static void WriteNullable(Utf8JsonWriter w, string name, double? v)
    {
        if (v is { } x) w.WriteNumber(name, x);
        else w.WriteNull(name);
    }

    /// <summary>
    /// Zeros are written as well, since a value's position is its group number and a skipped one
    /// would shift the rest.
    /// </summary>
    private static void WriteArray(Utf8JsonWriter w, string name, long[] values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
