using System.Globalization;
using System.Text.Json;
using Rolliko.Engine;
using Vantrel.Rolliko.Flow;
using Vantrel.Rolliko.Vocabulary;

namespace Vantrel.Rolliko.Daily;

/// <summary>
/// The daily run of one date: the same boards for everyone that day (level content from a generator seeded by the
/// date alone), attempts from level 2's first pattern, its own level numbers and its own best for the date. Kept
/// across reloads of "Main"; each reload while it is on is a new attempt.
/// </summary>
public sealed class DailyRun
{
    public const string DateKey = "dailyDate";
    public const string BestKey = "dailyBest";
    /// <summary>Where daily runs are posted when no flag says: a text setting the player may put in the file.</summary>
    public const string LeaderboardUrlKey = "leaderboardUrl";
    /// <summary>A daily attempt begins here: level 1 is the tutorial's.</summary>
    public const int FirstLevel = 2;

    private readonly List<Attempt> _attempts = [];

    public DailyRun(DateOnly date) => Date = date;

    public DateOnly Date { get; }
    /// <summary>The run is in daily mode (from the start with --daily, or since the Daily control).</summary>
    public bool Active { get; private set; }
    public IReadOnlyList<Attempt> Attempts => _attempts;
    public Attempt? Current => _attempts.Count > 0 ? _attempts[^1] : null;

    public string DateText => Format(Date);
    public static string Format(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static bool TryParse(string text, out DateOnly date) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    public static DateOnly TodayUtc() => DateOnly.FromDateTime(DateTime.UtcNow);

    /// <summary>The level content's seed: the date and nothing else, the same on every machine.</summary>
    public static int SeedOf(DateOnly d)
    {
        // A fixed mix of the day number, so neighbouring days do not start from neighbouring seeds.
        var x = (uint)d.DayNumber * 0x9E3779B1u;
        x ^= x >> 16;
        x *= 0x85EBCA6Bu;
        x ^= x >> 13;
        return (int)(x & 0x7fffffff);
    }

    public void Activate() => Active = true;

    /// <summary>Attempts that have reached their game over.</summary>
    public int Ended { get; private set; }

    /// <summary>The current attempt's game over (once per attempt).</summary>
    public void EndAttempt()
    {
        if (Current is { Over: false } a)
        {
            a.Over = true;
            Ended++;
        }
    }

    /// <summary>A new attempt: the content generator goes back to the date's seed, so every attempt gets the same boards.</summary>
    public Attempt BeginAttempt(GameRuntime runtime)
    {
        runtime.SplitContentRandom(SeedOf(Date));
        var a = new Attempt { Level = FirstLevel };
        _attempts.Add(a);
        return a;
    }

    /// <summary>The attempt with the highest score (the first of equals), or null before the first.</summary>
    public Attempt? Best
    {
        get
        {
            Attempt? best = null;
            foreach (var a in _attempts)
                if (best is null || a.Score > best.Score) best = a;
            return best;
        }
    }

    /// <summary>This date's stored best; another date's best counts as none.</summary>
    public int StoredBest(PersistentSettings s) =>
        s.GetInt(DateKey, 0) == DateNumber ? Math.Max(0, s.GetInt(BestKey, 0)) : 0;

    /// <summary>This date's stored best, or null when no attempt of it has ended here.</summary>
    public int? TryStoredBest(PersistentSettings s) => s.GetInt(DateKey, 0) == DateNumber ? Math.Max(0, s.GetInt(BestKey, 0)) : null;

    public void StoreBest(PersistentSettings s, int best)
    {
        s.SetInt(DateKey, DateNumber);
        s.SetInt(BestKey, best);
    }

    private int DateNumber => Date.Year * 10000 + Date.Month * 100 + Date.Day;

    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject("daily");
        w.WriteString("date", DateText);
        w.WriteStartArray("attempts");
        foreach (var a in _attempts)
        {
            w.WriteStartObject();
            w.WriteNumber("score", a.Score);
            w.WriteNumber("level", a.Level);
            w.WriteStartArray("patterns");
            foreach (var p in a.Patterns) w.WriteStringValue(p);
            w.WriteEndArray();
            if (a.Ghost is { } ghost)
            {
                w.WriteStartObject("ghost");
                w.WriteString("recording", ghost.Recording);
                w.WriteNumber("attempt", ghost.Attempt);
                w.WriteNumber("score", ghost.Score);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>The run as the game says it, when the game keeps one.</summary>
    public static DailyRun? Of(Behaviour b) => b.GameObject.Scene?.Runtime.Services.Find<DailyRun>() is { Active: true } d ? d : null;

    public sealed class Attempt
    {
        public int Score { get; internal set; }
        public int Level { get; internal set; }
        public bool Over { get; internal set; }
        public List<string> Patterns { get; } = [];
        /// <summary>The recording whose attempt raced this one as its ghost, where one did.</summary>
        public GhostPlayed? Ghost { get; set; }
    }

    /// <summary>A ghost's recording (its file name), which of its attempts it played, and that attempt's score.</summary>
    public sealed record GhostPlayed(string Recording, int Attempt, int Score);
}

/// <summary>On the game controller: a daily attempt starts as "Main" loads, without the start screen or the tutorial.</summary>
public sealed class DailyAttempt : Behaviour
{
    public botoesUI1 Starter = null!;
    public GameObject Director = null!;
    /// <summary>The game-over screen's line under Restart, which speaks of the kept level in a normal run.</summary>
    public Label? RestartHint;

    public const string DailyRestartHint = "Restart: another try at today's boards";

    public override void Start()
    {
        if (DailyRun.Of(this) is not { } daily) return;
        daily.BeginAttempt(Runtime);
        RestartHint?.Text = DailyRestartHint;
        Starter.StartDaily();
        // After every Start of the scene: the director has read its daily numbers by then.
        Invoke(Director.Require<spawnLVLS>().addLVL, 0f);
    }

    /// <summary>The start screen's Daily control: the game turns to the daily run, and "Main" starts again in it.</summary>
    public void Begin()
    {
        if (Services.Find<DailyRun>() is not { } daily) return;
        daily.Activate();
        // Everyone's daily boards come at the same speed.
        Services.Find<Options>()?.HoldToFullSpeed();
        Time.TimeScale = 1f;
        SceneManager.Load(Scenes.Main);
    }
}
