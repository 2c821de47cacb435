/*
 * Turns a JSON description of a group of simulated players into PlayerTraits records drawn at
 * random. Load finds the file and hands its text to Parse, which starts from the record's defaults
 * and replaces the traits the JSON names. Draw then samples one player from the resulting
 * distributions, using the caller's generator. The Traits table ties it together: its row order is
 * the index into each population's distributions, and it fixes the JSON names, the order of draws
 * and the order ToJson writes. Input that breaks the format ends in a PopulationException.
 */
using System.Globalization;
using System.Text.Json;

namespace Rolliko.Lab;

/// <summary>How one trait is spread over a population.</summary>
public sealed record Distribution(string Kind, double A, double B, double Min, double Max)
{
    /// <summary>
    /// Infinite limits make the clamp in Draw a no-op, and ToJson leaves them out.
    /// </summary>
    public static Distribution Fixed(double value) => new("fixed", value, 0, double.NegativeInfinity, double.PositiveInfinity);

    public double Draw(ref LabRandom rng)
    {
        // A and B change meaning with the kind: mean and sd, median and spread, or the two ends. A
        // uniform from 20 to 120 with a random 0.25 gives 20 + 100 * 0.25 = 45. A fixed value
        // takes nothing from the generator.
        var v = Kind switch
        {
            "normal" => A + B * rng.Normal(),
            "lognormal" => rng.LogNormal(A, B),
            "uniform" => A + (B - A) * rng.NextDouble(),
            _ => A,
        };
        // A value outside the limits lands on the limit and is not drawn again: mean 85, sd 20 and
        // a normal of 4 give 165, which a max of 160 turns into 160.
        return Math.Clamp(v, Min, Max);
    }

    /// <summary>The same spread around <paramref name="centre"/>: the mean, median, middle or value moves there.</summary>
    public Distribution CentredAt(double centre) => Kind switch
    {
        // A uniform's clamp is its own bounds: they move with it.
        "uniform" => this with { A = centre - (B - A) / 2, B = centre + (B - A) / 2, Min = centre - (B - A) / 2, Max = centre + (B - A) / 2 },
        _ => this with { A = centre },
    };
}

/// <summary>
/// A population of players: for each trait of <see cref="PlayerTraits"/> a distribution, read from JSON:
/// <c>{"name": "casual", "traits": {"timingSigmaMs": {"dist": "normal", "mean": 85, "sd": 20, "min": 20, "max": 160}, …}}</c>.
/// Kinds: <c>normal</c> (mean, sd), <c>lognormal</c> (median, spread), <c>uniform</c> (min, max), <c>fixed</c> (value);
/// <c>min</c> and <c>max</c> clamp any kind. A trait left out keeps the record's default.
/// </summary>
public sealed class Population
{
    /// <summary>
    /// A new trait needs a row here to be read, drawn and written. Moving a row changes which
    /// random numbers each trait receives, so the same seed then gives different players. The
    /// setters return a changed copy of the record; the one whole-number trait is rounded, with
    /// halves going to the even neighbour (2.5 becomes 2).
    /// </summary>
    private static readonly (string Name, Func<PlayerTraits, double> Get, Func<PlayerTraits, double, PlayerTraits> Set)[] Traits =
    [
        ("reactionMedianMs", t => t.ReactionMedianMs, (t, v) => t with { ReactionMedianMs = v }),
        ("reactionSpread", t => t.ReactionSpread, (t, v) => t with { ReactionSpread = v }),
        ("timingSigmaMs", t => t.TimingSigmaMs, (t, v) => t with { TimingSigmaMs = v }),
        ("timingBiasMs", t => t.TimingBiasMs, (t, v) => t with { TimingBiasMs = v }),
        ("aimLeadMs", t => t.AimLeadMs, (t, v) => t with { AimLeadMs = v }),
        ("hesitationChance", t => t.HesitationChance, (t, v) => t with { HesitationChance = v }),
        ("hesitationMs", t => t.HesitationMs, (t, v) => t with { HesitationMs = v }),
        ("earlyReleaseChance", t => t.EarlyReleaseChance, (t, v) => t with { EarlyReleaseChance = v }),
        ("lateReleaseChance", t => t.LateReleaseChance, (t, v) => t with { LateReleaseChance = v }),
        ("lateReleaseMs", t => t.LateReleaseMs, (t, v) => t with { LateReleaseMs = v }),
        ("diveChance", t => t.DiveChance, (t, v) => t with { DiveChance = v }),
        ("learningRate", t => t.LearningRate, (t, v) => t with { LearningRate = v }),
        ("learningFloor", t => t.LearningFloor, (t, v) => t with { LearningFloor = v }),
        ("screenMedianMs", t => t.ScreenMedianMs, (t, v) => t with { ScreenMedianMs = v }),
        ("tutorialsBeforeSkip", t => t.TutorialsBeforeSkip, (t, v) => t with { TutorialsBeforeSkip = (int)Math.Round(v) }),
        ("acceptSlowerChance", t => t.AcceptSlowerChance, (t, v) => t with { AcceptSlowerChance = v }),
    ];

    /// <summary>
    /// Holds one entry per row of Traits, at the same index.
    /// </summary>
    private readonly Distribution[] _dists;

    /// <summary>
    /// Keeps the array without copying it, so a caller must pass one that nobody else will change:
    /// Parse builds a new one and WithTimingSigma passes a clone.
    /// </summary>
    private Population(string name, Distribution[] dists)
    {
        Name = name;
        _dists = dists;
    }

    public string Name { get; }

    /// <summary>
    /// Static initialisers run in textual order, so this has to stay below Traits.
    /// </summary>
    public static IReadOnlyList<string> TraitNames { get; } = Traits.Select(t => t.Name).ToArray();

    public Distribution this[string trait] => _dists[Index(trait)];

    /// <summary>Draws every trait in the table's order from <paramref name="rng"/>.</summary>
    public PlayerTraits Draw(ref LabRandom rng)
    {
        var t = new PlayerTraits();
        // Each setter receives the record the previous one returned, so the values accumulate in
        // t.
        for (var i = 0; i < Traits.Length; i++) t = Traits[i].Set(t, _dists[i].Draw(ref rng));
        return t;
    }

    /// <summary>The population with its players' timing σ centred at <paramref name="sigmaMs"/> (<c>--sigma-ms</c>).</summary>
    public Population WithTimingSigma(double sigmaMs)
    {
        // The clone keeps this population unchanged; a shallow one is enough because a
        // distribution is replaced, not modified.
        var d = (Distribution[])_dists.Clone();
        var i = Index("timingSigmaMs");
        d[i] = d[i].CentredAt(sigmaMs);
        // The invariant culture writes 42.5 with a point on any machine, so the name does not
        // depend on regional settings.
        return new Population($"{Name} (timing σ {sigmaMs.ToString(CultureInfo.InvariantCulture)} ms)", d);
    }

    /// <summary>The population as a file <see cref="Parse"/> reads back to the same draws (a lab job carries it to other machines).</summary>
    public string ToJson()
    {
        using var ms = new MemoryStream();
        // This inner block must close before the stream is read, because disposing the writer
        // flushes its buffered text into it.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("name", Name);
            w.WriteStartObject("traits");
            for (var i = 0; i < Traits.Length; i++)
            {
                var d = _dists[i];
                w.WriteStartObject(Traits[i].Name);
                w.WriteString("dist", d.Kind);
                // The key names must match those ReadDistribution asks for under the same kind.
                switch (d.Kind)
                {
                    case "normal": w.WriteNumber("mean", d.A); w.WriteNumber("sd", d.B); break;
                    case "lognormal": w.WriteNumber("median", d.A); w.WriteNumber("spread", d.B); break;
                    case "uniform": w.WriteNumber("min", d.A); w.WriteNumber("max", d.B); break;
                    default: w.WriteNumber("value", d.A); break;
                }
                // A uniform's own bounds and its clamp share the names: the clamp is written only where it narrows.
                if (d.Kind != "uniform")
                {
                    // JSON has no infinity and WriteNumber throws on one, so an open side is
                    // omitted; reading it back restores the infinite fallback.
                    if (double.IsFinite(d.Min)) w.WriteNumber("min", d.Min);
                    if (double.IsFinite(d.Max)) w.WriteNumber("max", d.Max);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Matches the exact name, case included. An unknown name here is a caller's mistake, hence
    /// ArgumentException and not the PopulationException used for bad input.
    /// </summary>
    private static int Index(string trait)
    {
        for (var i = 0; i < Traits.Length; i++) if (Traits[i].Name == trait) return i;
        throw new ArgumentException($"no trait named '{trait}'", nameof(trait));
    }

    /// <summary>A shipped population by name (<c>steady</c>, <c>casual</c>) or a JSON file by path.</summary>
    public static Population Load(string nameOrPath)
    {
        var path = nameOrPath;
        // Only a bare name falls back to the shipped folder: "casual" becomes
        // populations/casual.json beside the program, unless a file called "casual" exists at the
        // path as given. Anything with a slash or a .json ending is taken as a path only.
        if (!File.Exists(path) && !nameOrPath.Contains('/') && !nameOrPath.Contains('\\') && !nameOrPath.EndsWith(".json", StringComparison.Ordinal))
            path = Path.Combine(AppContext.BaseDirectory, "populations", nameOrPath + ".json");
        if (!File.Exists(path)) throw new PopulationException($"no population '{nameOrPath}' (a shipped one: steady, casual; or a JSON file)");
        var info = new FileInfo(path);
        // The limit is 1,048,576 bytes, tested before the text is read into memory.
        if (info.Length > 1 << 20) throw new PopulationException($"{path}: larger than a population file can be");
        return Parse(File.ReadAllText(path), path);
    }

    public static Population Parse(string json, string source = "population")
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new PopulationException($"{source}: not JSON ({e.Message})"); }
        // The elements are valid only while the document is open, so names and numbers are copied
        // out of it inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new PopulationException($"{source}: expected an object");
            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : Path.GetFileNameWithoutExtension(source);
            var defaults = new PlayerTraits();
            // Every trait starts as its default, fixed, so the array is complete even without a
            // "traits" object.
            var dists = Traits.Select(t => Distribution.Fixed(t.Get(defaults))).ToArray();
            if (root.TryGetProperty("traits", out var traits))
            {
                if (traits.ValueKind != JsonValueKind.Object) throw new PopulationException($"{source}: \"traits\" must be an object");
                foreach (var p in traits.EnumerateObject())
                {
                    // FindIndex returns -1 where Index would throw, which lets the message name
                    // the source and list the known traits. If a trait appears twice, the later
                    // entry wins.
                    var i = Array.FindIndex(Traits, t => t.Name == p.Name);
                    if (i < 0) throw new PopulationException($"{source}: unknown trait '{p.Name}' (known: {string.Join(", ", TraitNames)})");
                    dists[i] = ReadDistribution(p.Value, $"{source}: {p.Name}");
                }
            }
            return new Population(name, dists);
        }
    }

    private static Distribution ReadDistribution(JsonElement e, string where)
    {
        // A bare number is shorthand for a fixed value: "timingSigmaMs": 85 gives each player 85.
        if (e.ValueKind == JsonValueKind.Number) return Distribution.Fixed(e.GetDouble());
        if (e.ValueKind != JsonValueKind.Object) throw new PopulationException($"{where}: expected a number or {{\"dist\": …}}");
        // Without a fallback the key is required. A number too large for a double is refused like
        // a non-number, so infinity comes only from a fallback.
        double Num(string key, double? fallback = null)
        {
            if (e.TryGetProperty(key, out var v))
            {
                if (v.ValueKind != JsonValueKind.Number || !double.IsFinite(v.GetDouble())) throw new PopulationException($"{where}: \"{key}\" must be a number");
                return v.GetDouble();
            }
            return fallback ?? throw new PopulationException($"{where}: needs \"{key}\"");
        }
        var kind = e.TryGetProperty("dist", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : throw new PopulationException($"{where}: needs \"dist\"");
        // Both limits are optional at this point, but a uniform asks for them again below without
        // a fallback, so there they are required and serve as ends and clamp alike.
        var min = Num("min", double.NegativeInfinity);
        var max = Num("max", double.PositiveInfinity);
        // Math.Clamp throws when min exceeds max, so this is caught while reading and not at the
        // first draw. Equal limits are allowed and pin the value.
        if (min > max) throw new PopulationException($"{where}: min is above max");
        var d = kind switch
        {
            "normal" => new Distribution(kind, Num("mean"), Num("sd"), min, max),
            "lognormal" => new Distribution(kind, Num("median"), Num("spread"), min, max),
            "uniform" => new Distribution(kind, Num("min"), Num("max"), min, max),
            "fixed" => new Distribution(kind, Num("value"), 0, min, max),
            _ => throw new PopulationException($"{where}: unknown dist '{kind}' (normal, lognormal, uniform, fixed)"),
        };
        if (d.B < 0 || (kind == "lognormal" && d.A <= 0)) throw new PopulationException($"{where}: a spread must not be negative, a median must be positive");
        return d;
    }
}

/// <summary>
/// Signals a population that cannot be found or read; the message names the source and, for a bad
/// distribution, the trait.
/// </summary>
public sealed class PopulationException(string message) : Exception(message);
