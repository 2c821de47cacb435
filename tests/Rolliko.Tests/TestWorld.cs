using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>A headless runtime with the recording analytics stand-in, for small component fixtures.</summary>
public static class TestWorld
{
    public static HeadlessRunner Create(int seed = 1, string? dataFolder = null)
    {
        var h = HeadlessRunner.CreateTemporary(seed, dataFolder: dataFolder);
        h.Runtime.Services.Set<IAnalyticsService>(new RecordingAnalytics(() => h.Runtime.Clock.UnscaledTimeExact));
        return h;
    }

    public static RecordingAnalytics Analytics(this HeadlessRunner h) => (RecordingAnalytics)h.Runtime.Services.Get<IAnalyticsService>();

    /// <summary>The twelve pattern classes by name, for tables over patterns.</summary>
    public static TheoryData<string> PatternNames()
    {
        var d = new TheoryData<string>();
        foreach (var t in PatternTimetables.Patterns) d.Add(t.Name);
        return d;
    }

    public static Type PatternType(string name) => PatternTimetables.Patterns.Single(t => t.Name == name);

    /// <summary>Analytics events as short strings, e.g. "progression:start:match" or "design:PlayerDeathCause:GO".</summary>
    public static List<string> EventNames(this HeadlessRunner h) => new RecordingView(h.Analytics()).Names();
}
