namespace Vantrel.Rolliko.Host;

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
