using System.Text.Json;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Scoring;

/// <summary>What the game saw happen in a run, counted at the steps that make it happen (jump, dive, strike, break).</summary>
public sealed class RunStats
{
    private readonly SortedDictionary<string, int> _deaths = new(StringComparer.Ordinal);
    private readonly List<string> _patterns = [];

    public int Jumps { get; private set; }
    public int Dives { get; private set; }
    public int Slices { get; private set; }
    public int SushiBrokenBySlice { get; private set; }
    public int SushiBrokenByDive { get; private set; }
    public int BonusDrains { get; private set; }
    public IReadOnlyDictionary<string, int> Deaths => _deaths;
    public int DeathCount { get; private set; }
    public int TutorialScreens { get; private set; }
    public int DeathReplays { get; private set; }

    public void Jump() => Jumps++;
    public void Dive() => Dives++;
    public void Slice() => Slices++;
    public void SliceBreak() => SushiBrokenBySlice++;
    public void DiveBreak() => SushiBrokenByDive++;
    public void Drain() => BonusDrains++;
    public void TutorialScreen() => TutorialScreens++;
    public void DeathReplay() => DeathReplays++;
    /// <summary>The level patterns the director sent, in order.</summary>
    public IReadOnlyList<string> Patterns => _patterns;
    public void Pattern(string name) => _patterns.Add(name);

    public void Death(string cause)
    {
        DeathCount++;
        _deaths[cause] = _deaths.TryGetValue(cause, out var n) ? n + 1 : 1;
    }

    /// <summary>The counters; <paramref name="patterns"/> stands in for the run's own (a daily run's first attempt).</summary>
    public void Write(Utf8JsonWriter w, IReadOnlyList<string>? patterns = null)
    {
        w.WriteStartObject("stats");
        w.WriteNumber("jumps", Jumps);
        w.WriteNumber("dives", Dives);
        w.WriteNumber("slices", Slices);
        w.WriteStartObject("sushiBroken");
        w.WriteNumber("bySlice", SushiBrokenBySlice);
        w.WriteNumber("byDive", SushiBrokenByDive);
        w.WriteEndObject();
        w.WriteNumber("bonusDrains", BonusDrains);
        w.WriteStartObject("deaths");
        foreach (var (cause, n) in _deaths) w.WriteNumber(cause, n);
        w.WriteEndObject();
        w.WriteNumber("tutorialScreens", TutorialScreens);
        w.WriteNumber("deathReplays", DeathReplays);
        w.WriteStartArray("patterns");
        foreach (var p in patterns ?? _patterns) w.WriteStringValue(p);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>The run's counters, when the game keeps them (component fixtures in tests do not).</summary>
    public static RunStats? Of(Behaviour b) => b.GameObject.Scene?.Runtime.Services.Find<RunStats>();
}
