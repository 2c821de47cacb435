/*
 * Loads a lab report into typed rows and per-group counts that no longer depend on the JSON
 * document. Read checks the path and size and hands the bytes to Parse, which LabCli also calls
 * directly on a report it has just built. Parse checks the version first, then copies out the
 * parts it needs. Malformed content surfaces as LabFileException with the source's name, which
 * LabCli prints as a plain message. The property names must match those LabReport writes.
 */
using System.Text.Json;

namespace Rolliko.Lab;

/// <summary>A lab.json read back: what the charts and the comparison need.</summary>
public sealed class LabFile
{
    public required string Population { get; init; }
    public required long Seed { get; init; }
    public required long Players { get; init; }
    public required double Minutes { get; init; }
    public required long TotalKnockouts { get; init; }
    public required IReadOnlyList<FunnelRow> Funnel { get; init; }
    /// <summary>
    /// The outer key is the pattern and the inner key the cause; the value is the number of
    /// knock-outs.
    /// </summary>
    public required IReadOnlyDictionary<string, IReadOnlyDictionary<string, long>> Knockouts { get; init; }
    public required IReadOnlyList<PatternRow> Patterns { get; init; }
    public required IReadOnlyDictionary<int, LevelGroupCounts> LevelGroups { get; init; }
    /// <summary>
    /// Position g in both arrays is the same player group. Comparison.Rate walks them in step, so
    /// they must be equally long.
    /// </summary>
    public required IReadOnlyDictionary<(string Pattern, int Band), (long[] Attempts, long[] Knockouts)> PatternGroups { get; init; }

    public sealed record FunnelRow(int Level, long Players, long Started, long Completed);

    public sealed record PatternRow(string Pattern, int Band, long Attempts, long Knockouts);

    /// <summary>A level's counts per player group: players who started it, of them who completed it, attempts started and completed.</summary>
    public sealed record LevelGroupCounts(long[] Players, long[] PlayersCompleted, long[] Started, long[] Completed);

    /// <summary>
    /// 64 MiB, or 67,108,864 bytes; a file of exactly that size is accepted. Only Read applies it,
    /// before loading the file into memory.
    /// </summary>
    public const long MaxBytes = 64L << 20;

    public static LabFile Read(string path)
    {
        FileInfo info;
        // The constructor throws ArgumentException for an empty path, for example. It is
        // translated here so that the user gets a message instead of a crash.
        try { info = new FileInfo(path); }
        catch (ArgumentException) { throw new LabFileException($"{path}: not a file name"); }
        if (!info.Exists) throw new LabFileException($"{path}: no such file (give the folder of an earlier run's lab.json)");
        if (info.Length > MaxBytes) throw new LabFileException($"{path}: too large for a lab.json");
        return Parse(File.ReadAllBytes(path), path);
    }

    /// <summary>
    /// The source is used only in error messages; nothing is opened by that name.
    /// </summary>
    public static LabFile Parse(byte[] json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var r = doc.RootElement;
            // Checked before other properties, so a report of another version is named as such and
            // not as a missing field. This exception isn't in the filter below and passes through
            // with its own message. A root that isn't an object makes TryGetProperty throw
            // InvalidOperationException, which the filter does catch.
            if (!r.TryGetProperty("version", out var v) || v.GetInt32() != LabReport.Version) throw new LabFileException($"{source}: not a lab.json of version {LabReport.Version}");
            // ToList runs the query now. Left lazy, it would read the elements after the document
            // is disposed and fail.
            var funnel = r.GetProperty("funnel").GetProperty("levels").EnumerateArray()
                .Select(e => new FunnelRow(e.GetProperty("level").GetInt32(), e.GetProperty("players").GetInt64(), e.GetProperty("started").GetInt64(), e.GetProperty("completed").GetInt64()))
                .ToList();
            // Ordinal sorting gives the same order under every culture, whatever the order in the
            // file.
            var knockouts = new SortedDictionary<string, IReadOnlyDictionary<string, long>>(StringComparer.Ordinal);
            foreach (var p in r.GetProperty("knockouts").EnumerateObject())
            {
                var causes = new SortedDictionary<string, long>(StringComparer.Ordinal);
                foreach (var c in p.Value.EnumerateObject()) causes[c.Name] = c.Value.GetInt64();
                knockouts[p.Name] = causes;
            }
            var patterns = r.GetProperty("patterns").EnumerateArray()
                .Select(e => new PatternRow(e.GetProperty("pattern").GetString()!, e.GetProperty("band").GetInt32(), e.GetProperty("attempts").GetInt64(), e.GetProperty("knockouts").GetInt64()))
                .ToList();
            var groups = r.GetProperty("groups");
            var levelGroups = new Dictionary<int, LevelGroupCounts>();
            // Assigning through the indexer means that a repeated level replaces the earlier entry
            // instead of throwing.
            foreach (var e in groups.GetProperty("levels").EnumerateArray())
                levelGroups[e.GetProperty("level").GetInt32()] = new LevelGroupCounts(Longs(e.GetProperty("players")), Longs(e.GetProperty("playersCompleted")),
                    Longs(e.GetProperty("started")), Longs(e.GetProperty("completed")));
            var patternGroups = new Dictionary<(string, int), (long[], long[])>();
            foreach (var e in groups.GetProperty("patterns").EnumerateArray())
                patternGroups[(e.GetProperty("pattern").GetString()!, e.GetProperty("band").GetInt32())] = (Longs(e.GetProperty("attempts")), Longs(e.GetProperty("knockouts")));
            return new LabFile
            {
                Population = r.GetProperty("population").GetString() ?? "",
                Seed = r.GetProperty("seed").GetInt64(),
                Players = r.GetProperty("players").GetInt64(),
                Minutes = r.GetProperty("minutes").GetDouble(),
                TotalKnockouts = r.GetProperty("totalKnockouts").GetInt64(),
                Funnel = funnel,
                Knockouts = knockouts,
                Patterns = patterns,
                LevelGroups = levelGroups,
                PatternGroups = patternGroups,
            };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // A missing property arrives as KeyNotFoundException, a wrong JSON type as
            // InvalidOperationException, and a number that doesn't fit its type as
            // FormatException.
            throw new LabFileException($"{source}: not a readable lab.json ({e.Message})");
        }
    }

    /// <summary>
    /// Copies the numbers into an array of their own, so they outlive the document; the order is
    /// kept because position means group.
    /// </summary>
    private static long[] Longs(JsonElement a) => a.EnumerateArray().Select(x => x.GetInt64()).ToArray();
}

public sealed class LabFileException(string message) : Exception(message);
