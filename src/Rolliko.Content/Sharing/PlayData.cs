using System.Collections.Concurrent;
using System.Text.Json;
using Rolliko.Engine;
using Vantrel.Rolliko.Flow;
using Vantrel.Rolliko.Host;
using Vantrel.Rolliko.Level;

namespace Vantrel.Rolliko.Sharing;

/// <summary>
/// The play data stream beside the analytics service: what the designers see (level attempts, the tutorial shown or
/// skipped, options changed, daily attempts), and the analytics events sent off the machine, both only with the
/// player's consent. The game keeps its records in memory for the report whatever the answer; only while the player
/// shares and a server is set are they queued, with the wall-clock time, for the uplink's thread.
/// </summary>
public sealed class PlayData
{
    /// <summary>The answer: 1 share, 0 do not; no key while unanswered.</summary>
    public const string ConsentKey = "shareData";
    public const string Question = "Share anonymous play data to help improve the game?";
    /// <summary>What the uplink's queue may hold before it drops the oldest (a server away for a long session).</summary>
    public const int MaxQueued = 20_000;

    private readonly RollikoGame _game;
    private readonly List<PlayRecord> _records = [];
    private readonly Dictionary<int, int> _attemptsAt = [];
    private Open? _open;
    private string? _cause;
    private int _deleteRequests;
    private int _dropRequests;

    private sealed class Open
    {
        public double StartedAt;
        public int PatternMark;
        /// <summary>Begun by a completed level: it starts only once the director moves past this level.</summary>
        public int AfterLevel;
    }

    /// <summary>One queued item: an analytics event or a record, and when it happened (ms since 1970, UTC).</summary>
    public readonly record struct Item(long AtMs, AnalyticsEvent? Event, string? Session, PlayRecord? Record);

    internal PlayData(RollikoGame game, bool? answer, bool? ask)
    {
        _game = game;
        if (answer is { } a) Settings.SetInt(ConsentKey, a ? 1 : 0);
        // Off from the command line drops what an earlier run left unsent, as a "no" on the screen does.
        if (answer == false) _dropRequests = 1;
        // A replay shows the question exactly when the recorded run did, whatever its settings say.
        Asking = ask ?? !Settings.HasKey(ConsentKey);
        game.PlayerOptions.Changed += OptionChanged;
    }

    private PersistentSettings Settings => _game.Runtime.Settings;

    /// <summary>The start screen asks the question in this run.</summary>
    public bool Asking { get; private set; }

    /// <summary>yes, no or unanswered, as the settings hold it.</summary>
    public string Consent => !Settings.HasKey(ConsentKey) ? "unanswered" : Settings.GetInt(ConsentKey, 0) == 1 ? "yes" : "no";

    public bool Sharing => Settings.HasKey(ConsentKey) && Settings.GetInt(ConsentKey, 0) == 1;

    /// <summary>Set by the front end when a server takes the data: without one nothing is queued.</summary>
    public bool Uplinked { get; set; }

    /// <summary>What the uplink sends, filled only while <see cref="Sharing"/> and <see cref="Uplinked"/>.</summary>
    public ConcurrentQueue<Item> Queue { get; } = new();

    /// <summary>Every record of this run, in order (the report's list).</summary>
    public IReadOnlyList<PlayRecord> Records => _records;

    /// <summary>The player's answer, from the start screen or the options: stored at once; off drops what was queued.</summary>
    public void Answer(bool share)
    {
        Asking = false;
        Settings.SetInt(ConsentKey, share ? 1 : 0);
        if (share) return;
        Queue.Clear();
        Interlocked.Increment(ref _dropRequests);
    }

    /// <summary>"Delete my play data": a request for the server, sent through the outbox; nothing queued stays.</summary>
    public void RequestDelete()
    {
        Queue.Clear();
        Interlocked.Increment(ref _deleteRequests);
    }

    /// <summary>Delete requests since the uplink last looked (its thread).</summary>
    public int TakeDeleteRequests() => Interlocked.Exchange(ref _deleteRequests, 0);

    /// <summary>Whether queued batches on the disk are to go (the player said no since the uplink last looked).</summary>
    public bool TakeDropRequest() => Interlocked.Exchange(ref _dropRequests, 0) > 0;

    // Analytics events come here after the analytics service has recorded them.
    internal void Analytics(AnalyticsEvent e, string session)
    {
        Enqueue(new Item(0, e, session, null));
        if (e.Name == "design" && e["id"] is string id && id.StartsWith(DeathCausePrefix, StringComparison.Ordinal))
            _cause = id[DeathCausePrefix.Length..];
        if (e.Name != "progression" || e["status"] is not string status) return;
        switch (status)
        {
            case "start": Started(); break;
            case "complete": Completed(); break;
            case "fail": Failed(); break;
        }
    }

    private const string DeathCausePrefix = "PlayerDeathCause:";

    private void Started()
    {
        Close("quit");
        _cause = null;
        if (_game.Daily.Active) return;
        var skips = _game.Scene.FindComponent<TutorialChoice>()?.Skips ?? false;
        Add(new PlayRecord { Type = PlayRecord.Tutorial, Outcome = skips ? "skipped" : "shown" });
        // Skipping, the start control has already sent the stored level's pattern.
        var mark = _game.Stats.Patterns.Count - (skips ? 1 : 0);
        _open = new Open { StartedAt = _game.Clock.TimeExact, PatternMark = Math.Max(0, mark), AfterLevel = 0 };
    }

    private void Completed()
    {
        if (_game.Daily.Active) return;
        var level = _game.Level ?? 0;
        Close("complete");
        _open = new Open { StartedAt = _game.Clock.TimeExact, PatternMark = _game.Stats.Patterns.Count, AfterLevel = level };
    }

    private void Failed()
    {
        if (_game.Daily is { Active: true } daily)
        {
            if (daily.Current is { } a)
                Add(new PlayRecord
                {
                    Type = PlayRecord.Daily, Date = daily.DateText, Number = daily.Attempts.Count, Level = a.Level, Cause = _cause,
                    GameTime = _game.Clock.TimeExact,
                });
            _cause = null;
            return;
        }
        Close("fail");
        _cause = null;
    }

    /// <summary>The attempt under way ends (the game is closing).</summary>
    public void End() => Close("quit");

    private void Close(string outcome)
    {
        if (Pending(outcome) is not { } r) return;
        _open = null;
        _attemptsAt[r.Level] = r.Number;
        Add(r);
    }

    // The open attempt as it would end now; null when none has begun.
    private PlayRecord? Pending(string outcome)
    {
        if (_open is not { } o) return null;
        var level = _game.Level ?? 0;
        if (o.AfterLevel != 0 && level == o.AfterLevel) return null;
        var patterns = _game.Stats.Patterns;
        return new PlayRecord
        {
            Type = PlayRecord.Attempt,
            Level = level,
            Band = LevelBands.For(level)?.Band ?? 0,
            Pattern = patterns.Count > o.PatternMark ? patterns[o.PatternMark] : "tutorial",
            Number = (_attemptsAt.TryGetValue(level, out var n) ? n : 0) + 1,
            Outcome = outcome,
            Cause = outcome == "fail" ? _cause : null,
            GameTime = _game.Clock.TimeExact - o.StartedAt,
            GameSpeed = _game.PlayerOptions.GameSpeedPercent,
        };
    }

    private void OptionChanged(OptionEntry e) =>
        Add(new PlayRecord { Type = PlayRecord.Option, Key = e.Key, Value = _game.PlayerOptions[e] });

    private void Add(PlayRecord r)
    {
        _records.Add(r);
        Enqueue(new Item(0, null, null, r));
    }

    private void Enqueue(Item item)
    {
        if (!Uplinked || !Sharing) return;
        if (Queue.Count >= MaxQueued) Queue.TryDequeue(out _);
        Queue.Enqueue(item with { AtMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
    }

    /// <summary>The report's part: the answer and every record (an attempt under way as if the player quit now).</summary>
    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject("playData");
        w.WriteString("consent", Consent);
        w.WriteStartArray("records");
        foreach (var r in _records) WriteOne(w, r);
        if (Pending("quit") is { } open) WriteOne(w, open);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void WriteOne(Utf8JsonWriter w, PlayRecord r)
    {
        w.WriteStartObject();
        r.Write(w);
        w.WriteEndObject();
    }

    public static PlayData? Of(Behaviour b) => b.GameObject.Scene?.Runtime.Services.Find<PlayData>();
}
