using Rolliko.Engine;
using Vantrel.Rolliko;
using Vantrel.Rolliko.Flow;
using Vantrel.Rolliko.Level;

namespace Rolliko.Lab;

public enum Outcome : byte { Unfinished, Completed, KnockedOut }

/// <summary>One go at a level: from its first board's pattern (or the tutorial) to the level-up, a knock-out or the end of the session.</summary>
public readonly record struct Attempt(int Level, int Band, string Pattern, Outcome Outcome, string? Cause, double Seconds);

/// <summary>What one simulated player did in a session.</summary>
public sealed record PlayerRecord(int Index, IReadOnlyList<Attempt> Attempts, long Frames, int Taps, int Holds, int Dives, int Errors);

/// <summary>
/// One player's session: a fresh game with its data in memory, started at level 1 (tutorial and all), played for
/// the given minutes of real time, restarted after every knock-out as a player would.
/// </summary>
public static class PlayerSession
{
    public const string TutorialPattern = "tutorial";
    public const int Fps = 60;

    /// <summary>Plays player <paramref name="index"/> of a lab run seeded <paramref name="seed"/>.</summary>
    public static PlayerRecord Play(int index, long seed, Population population, double minutes)
    {
        var traitsRng = new LabRandom(LabRandom.Derive(seed, 1, index));
        var traits = population.Draw(ref traitsRng);
        var gameSeed = (int)(LabRandom.Derive(seed, 2, index) & 0x7fffffff);
        return Play(index, traits, gameSeed, LabRandom.Derive(seed, 3, index), minutes);
    }

    public static PlayerRecord Play(int index, PlayerTraits traits, int gameSeed, ulong handSeed, double minutes)
    {
        using var game = RollikoGame.Create(new RollikoGameOptions
        {
            DataFolder = null,
            Seed = gameSeed,
            ConsoleLog = false,
            FileLog = false,
            AnalyticsFile = false,
            KeepInputLog = false,
            // A fixed date: nothing of a normal run reads it, and a lab run must not depend on the day.
            DailyDate = new DateOnly(2026, 1, 1),
        });
        var player = new SimulatedPlayer(game, traits, handSeed);
        var watch = new AttemptWatch(game, player);
        const float delta = 1f / Fps;
        var frames = (long)Math.Round(minutes * 60 * Fps);
        for (long f = 0; f < frames; f++)
        {
            player.BeforeFrame();
            game.Frame(delta);
            watch.AfterFrame();
            // The memory log is for tests; a long session would only pile it up.
            if ((f & 1023) == 0) game.Runtime.Memory.Clear();
        }
        watch.Finish();
        return new PlayerRecord(index, watch.Attempts, frames, player.Taps, player.Holds, player.Dives, game.Runtime.Log.ErrorCount);
    }

    /// <summary>Follows the game's own counters to tell where an attempt begins and how it ends.</summary>
    private sealed class AttemptWatch(RollikoGame game, SimulatedPlayer player)
    {
        private readonly Dictionary<string, int> _practice = new(StringComparer.Ordinal);
        private Scene? _scene;
        private GameObject? _tutorial;
        private lvlTUTORIAL? _tutorialSteps;
        private spawnLVLS? _director;
        private DeathReport? _report;
        private bool _tutorialWasOn;
        private int _patterns, _deaths, _events;
        private bool _open;
        private int _level, _band;
        private string _pattern = "";
        private double _since;

        public List<Attempt> Attempts { get; } = [];

        public void AfterFrame()
        {
            if (!ReferenceEquals(game.Scene, _scene))
            {
                _scene = game.Scene;
                player.Rebind();
                _tutorial = _scene.Find("lvltutorial");
                _tutorialSteps = _tutorial?.GetComponent<lvlTUTORIAL>();
                _director = _scene.FindComponent<spawnLVLS>();
                _report = _scene.FindComponent<DeathReport>();
                _tutorialWasOn = false;
            }
            var now = game.Clock.UnscaledTimeExact;
            var stats = game.Stats;
            if (stats.DeathCount != _deaths)
            {
                _deaths = stats.DeathCount;
                End(Outcome.KnockedOut, CauseWord(_report?.Cause), now);
            }
            var events = game.Analytics.Events;
            for (; _events < events.Count; _events++)
                if (events[_events] is { Name: "progression" } e && e["status"] as string == "complete") End(Outcome.Completed, null, now);
            if (_tutorial is { } t && t.ActiveSelf && !_tutorialWasOn && _tutorialSteps is { } steps)
            {
                _tutorialWasOn = true;
                Begin(TutorialPattern, 0, TutorialBoards(steps), now);
            }
            if (stats.Patterns.Count != _patterns)
            {
                _patterns = stats.Patterns.Count;
                var level = _director?.CurrentLevel ?? 0;
                if (NewestPattern(game.Scene) is { } pattern)
                    Begin(stats.Patterns[^1], LevelBands.For(level)?.Band ?? 0, Boards(pattern), now);
            }
        }

        public void Finish() => End(Outcome.Unfinished, null, game.Clock.UnscaledTimeExact);

        private void Begin(string pattern, int band, GameObject?[] boards, double now)
        {
            End(Outcome.Unfinished, null, now);
            _open = true;
            _level = _director?.CurrentLevel ?? 0;
            _band = band;
            _pattern = pattern;
            _since = now;
            var before = _practice.GetValueOrDefault(pattern);
            _practice[pattern] = before + 1;
            player.BeginLevel(boards, before);
        }

        private void End(Outcome outcome, string? cause, double now)
        {
            if (!_open) return;
            _open = false;
            Attempts.Add(new Attempt(_level, _band, _pattern, outcome, cause, now - _since));
        }

        private static PlatformPattern? NewestPattern(Scene scene)
        {
            var all = scene.Behaviours;
            for (var i = all.Count - 1; i >= 0; i--)
                if (all[i] is PlatformPattern p && !p.GameObject.IsDestroyed) return p;
            return null;
        }

        private static GameObject?[] Boards(PlatformPattern p)
        {
            var n = p.Pattern.Boards;
            var boards = new GameObject?[2 * n];
            for (var k = 1; k <= n; k++)
            {
                boards[2 * k - 2] = p.GetPlat(k, false);
                boards[2 * k - 1] = p.GetPlat(k, true);
            }
            return boards;
        }

        private static GameObject?[] TutorialBoards(lvlTUTORIAL t) =>
        [
            t.plat1, t.plat1B, t.plat2, t.plat2B, t.plat3, t.plat3B, t.plat4, t.plat4B, t.plat5, t.plat5B,
            t.plat6, t.plat6B, t.plat7, t.plat7B, t.plat8, t.plat8B, t.plat9, t.plat9B, t.plat10, t.plat10B,
        ];
    }

    /// <summary>The knock-out's cause as one word (the game-over screen's words are for players).</summary>
    public static string CauseWord(string? cause) => cause switch
    {
        DeathReport.Fall => "fall",
        DeathReport.Edge => "edge",
        DeathReport.Wasabi => "wasabi",
        DeathReport.Roll => "roll",
        _ => "hazard",
    };
}
