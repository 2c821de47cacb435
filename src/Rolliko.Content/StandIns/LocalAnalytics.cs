/*
 * Turns analytics calls into named events with ordered fields. The public event and timer methods
 * all end in Record, which adds to the in-memory list and then, if a file is open, writes the same
 * event there as JSON. Timer calls also update a dictionary keyed by ordinal string, and they
 * record an event even when the key is unknown. Initialize only sets a flag and records; the other
 * methods work without it.
 */
using System.Text.Json;
using Rolliko.Engine;
using Vantrel.Rolliko.Host;

namespace Vantrel.Rolliko.StandIns;

/// <summary>
/// Offline stand-in: keeps every event in order in memory and, given a file, appends each as one JSON line.
/// Timers count milliseconds of the clock it is given (the game's unscaled time), and can be paused.
/// </summary>
public class LocalAnalytics : IAnalyticsService, IDisposable
{
    public const string FileName = "analytics.jsonl";

    private readonly Func<double> _nowSeconds;
    /// <summary>
    /// Null when no folder was given or the file could not be opened; Record then stops after the
    /// in-memory list.
    /// </summary>
    private readonly LineFile? _file;
    private readonly Dictionary<string, Timer> _timers = new(StringComparer.Ordinal);
    private readonly List<AnalyticsEvent> _events = new();

    /// <summary>
    /// Accumulated holds the seconds of stretches already ended by a pause; StartedAt counts only
    /// while Paused is false.
    /// </summary>
    private sealed class Timer
    {
        public double StartedAt;
        public double Accumulated;
        public bool Paused;
    }

    public LocalAnalytics(Func<double> nowSeconds, string? folder = null)
    {
        _nowSeconds = nowSeconds;
        SessionId = Guid.NewGuid().ToString("N")[..12];
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
            // Set before the open is tried, so a non-null path does not prove that a file is being
            // written.
            FilePath = Path.Combine(folder, FileName);
            // A read-only folder: the events are kept in memory only.
            try { _file = new LineFile(SafeFile.OpenForAppend(FilePath), FilePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    public string SessionId { get; }
    public string? FilePath { get; }
    public bool Initialized { get; private set; }
    public IReadOnlyList<AnalyticsEvent> Events => _events;
    /// <summary>The game speed in per cent; an event made below 100 carries it, so slowed runs can be told apart.</summary>
    public Func<int>? GameSpeed { get; init; }

    public void Initialize()
    {
        Initialized = true;
        Record("initialize");
    }

    public void ProgressionEvent(ProgressionStatus status, string level) =>
        Record("progression", ("status", Name(status)), ("level", level));

    public void DesignEvent(string eventId) => Record("design", ("id", eventId));

    public void AdEvent(AdAction action, AdType type, string network, string placement, long duration) =>
        Record("ad", ("action", Name(action)), ("type", Name(type)), ("network", network), ("placement", placement), ("duration", duration));

    public void AdEvent(AdAction action, AdType type, string network, string placement, AdError reason) =>
        Record("ad", ("action", Name(action)), ("type", Name(type)), ("network", network), ("placement", placement), ("reason", Name(reason)));

    public void StartTimer(string key)
    {
        // Starting a key that is already running replaces its timer, and the time counted so far
        // is dropped.
        _timers[key] = new Timer { StartedAt = _nowSeconds() };
        Record("timer_start", ("key", key));
    }

    public void PauseTimer(string key)
    {
        if (_timers.TryGetValue(key, out var t) && !t.Paused)
        {
            // Banks the running stretch. Started at 10 s, paused at 14, resumed at 20 and stopped
            // at 21.5 gives 4 + 1.5 = 5.5 s, returned as 5500.
            t.Accumulated += _nowSeconds() - t.StartedAt;
            t.Paused = true;
        }
        Record("timer_pause", ("key", key));
    }

    public void ResumeTimer(string key)
    {
        if (_timers.TryGetValue(key, out var t) && t.Paused)
        {
            t.StartedAt = _nowSeconds();
            t.Paused = false;
        }
        Record("timer_resume", ("key", key));
    }

    public long StopTimer(string key)
    {
        long ms = 0;
        // Removing the timer makes a second stop of the same key return 0, as an unknown key does.
        if (_timers.Remove(key, out var t))
        {
            var seconds = t.Accumulated + (t.Paused ? 0 : _nowSeconds() - t.StartedAt);
            ms = (long)Math.Round(seconds * 1000.0);
        }
        Record("timer_stop", ("key", key), ("duration", ms));
        return ms;
    }

    private void Record(string name, params (string Key, object Value)[] fields)
    {
        var list = new List<KeyValuePair<string, object>>(fields.Length + 1);
        foreach (var (k, v) in fields) list.Add(new(k, v));
        // Goes last in the field list: a speed of 50 adds gameSpeed 50, while 100 or no callback
        // adds nothing.
        if (GameSpeed?.Invoke() is { } speed and < 100) list.Add(new("gameSpeed", (long)speed));
        var e = new AnalyticsEvent(name, list);
        // SharedAnalytics reads the last event after each call it forwards, so a public call must
        // add exactly one event here, whether or not a file is open.
        _events.Add(e);
        if (_file is null) return;
        using var ms = new MemoryStream();
        // The writer's own block ends before the stream is read, because disposing it flushes the
        // buffered JSON into the stream.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("O"));
            w.WriteString("session", SessionId);
            w.WriteString("event", name);
            e.WriteFields(w);
            w.WriteEndObject();
        }
        // Off the frame thread; a full disk ends the file there and the events stay in memory.
        _file.Append(System.Text.Encoding.UTF8.GetString(ms.ToArray()));
    }

    public static string Name<T>(T value) where T : Enum
    {
        var s = value.ToString();
        // "RewardReceived" -> "reward_received", as the service's vocabulary spells it.
        var sb = new System.Text.StringBuilder(s.Length + 4);
        for (var i = 0; i < s.Length; i++)
        {
            // Every capital after the first character gets an underscore, so a run of capitals is
            // split letter by letter.
            if (char.IsUpper(s[i]) && i > 0) sb.Append('_');
            sb.Append(char.ToLowerInvariant(s[i]));
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        _file?.Dispose();
        GC.SuppressFinalize(this);
    }
}
