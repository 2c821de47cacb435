/*
 * Gives tests a view over the analytics object's events, raw or flattened to short strings for
 * comparing; it stores none itself, so each read asks that object again.
 */
using Vantrel.Rolliko.Host;
using Vantrel.Rolliko.StandIns;


namespace Vantrel.Rolliko.Testing;

public readonly struct RecordingView(LocalAnalytics analytics)
{
    public IReadOnlyList<AnalyticsEvent> All => analytics.Events;

    /// <summary>The events as short strings: "initialize", "progression:start:match", "design:PlayerDeathCause:GO".</summary>
    public List<string> Names()
    {
        // A new list per call, in the events' order: one taken earlier does not gain later events.
        var list = new List<string>();
        foreach (var e in analytics.Events)
            list.Add(e.Name switch
            {
                "progression" => $"progression:{e["status"]}:{e["level"]}",
                "design" => $"design:{e["id"]}",
                _ => e.Name,
            });
        return list;
    }
}
