namespace Vantrel.Rolliko.Host;

public enum ProgressionStatus { Start, Complete, Fail }
public enum AdAction { FailedShow, RewardReceived }
public enum AdType { RewardedVideo }
public enum AdError { UnknownError }

/// <summary>The analytics service as the game calls it; nothing it does is reported back but a timer's duration.</summary>
public interface IAnalyticsService
{
    void Initialize();
    void ProgressionEvent(ProgressionStatus status, string level);
    void DesignEvent(string eventId);
    void AdEvent(AdAction action, AdType type, string network, string placement, long duration);
    void AdEvent(AdAction action, AdType type, string network, string placement, AdError reason);
    void StartTimer(string key);
    void PauseTimer(string key);
    void ResumeTimer(string key);
    long StopTimer(string key);
}

/// <summary>One event as the stand-ins record it: its name and its fields in order.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, object>> Fields)
{
    public object? this[string field]
    {
        get
        {
            foreach (var kv in Fields) if (kv.Key == field) return kv.Value;
            return null;
        }
    }

    /// <summary>Durations as numbers, everything else as text.</summary>
    public void WriteFields(System.Text.Json.Utf8JsonWriter w)
    {
        foreach (var (k, v) in Fields)
        {
            if (v is long l) w.WriteNumber(k, l);
            else w.WriteString(k, v.ToString());
        }
    }

    public override string ToString() => Fields.Count == 0 ? Name : $"{Name}({string.Join(", ", Fields.Select(f => $"{f.Key}={f.Value}"))})";
}
