using System.Globalization;
using System.Text.Json;
using Rolliko.Engine;
using Vantrel.Rolliko.Daily;
using Vantrel.Rolliko.Scoring;

namespace Vantrel.Rolliko.DailyPlay;

/// <summary>
/// The player's best attempt of the date, played again beside the attempt being played: a second game fed from that
/// attempt's recording, kept in step by game time. It has no data folder and its report is read by no one, so nothing
/// it does reaches the saves, analytics, score or report; a front end only draws its chef.
/// </summary>
public sealed class DailyGhost : IDisposable
{
    public const string FolderName = "daily";
    /// <summary>The most ghost frames one player frame may catch up (a ghost made late comes in within a few frames).</summary>
    public const int MaxCatchUpFrames = 240;

    private readonly string _dataFolder;
    private readonly Action<string> _warn;
    private Task<Made?>? _making;
    private Made? _made;
    private int _attemptsSeen;
    private int _endedSeen;
    private double _playerStart;
    private bool _missing;
    // The keeping of a game over's recording, which the next ghost waits for; and what went wrong in it, said on the frame thread.
    private Task _keeping = Task.CompletedTask;
    private volatile string? _keepProblem;
    private ScoreManager? _score;

    /// <summary>How long a ghost waits for the last game over's recording to be kept (a recording that stopped never hands it over).</summary>
    public static readonly TimeSpan KeepWait = TimeSpan.FromSeconds(5);

    private sealed class Made(RollikoGame game, Replay replay, ReplayCursor cursor, double start, DailyRun.GhostPlayed played)
    {
        public RollikoGame Game { get; } = game;
        public Replay Replay { get; } = replay;
        public ReplayCursor Cursor = cursor;
        public double Start { get; } = start;
        public DailyRun.GhostPlayed Played { get; } = played;
    }

    /// <summary>The setting that makes the leaderboard's top run of the day the ghost (1) instead of the player's best (0).</summary>
    public const string ChoiceSetting = "dailyGhost";

    private readonly Func<bool>? _preferTop;

    /// <param name="preferTop">
    /// asked at each attempt's start (the Daily screen may change it): play the leaderboard's top run of the day when it
    /// has been fetched (else the player's best).
    /// </param>
    public DailyGhost(string dataFolder, Action<string> warn, Func<bool>? preferTop = null)
    {
        _dataFolder = dataFolder;
        _warn = warn;
        _preferTop = preferTop;
    }

    /// <summary>Where the sender keeps the leaderboard's top run of a date.</summary>
    public static string TopFile(string dataFolder, DateOnly date) =>
        Path.Combine(dataFolder, FolderName, "top-" + DailyRun.Format(date) + ReplayFormat.FileExtension);

    /// <summary>The ghost's game while it follows an attempt, else null.</summary>
    public RollikoGame? Game => _made?.Game;

    /// <summary>The ghost's score as it stands, while it follows an attempt.</summary>
    public int? Score
    {
        get
        {
            if (_made is not { } m) return null;
            // Found once per scene of the ghost's: a walk over every object each frame would cost the frame.
            if (_score is null || _score.GameObject.IsDestroyed || !ReferenceEquals(_score.GameObject.Scene, m.Game.Scene)) _score = m.Game.Scene.FindComponent<ScoreManager>();
            return _score?.scorenormal;
        }
    }

    public static string BestFile(string dataFolder, DateOnly date) =>
        Path.Combine(dataFolder, FolderName, "best-" + DailyRun.Format(date) + ReplayFormat.FileExtension);

    private static string InfoFile(string dataFolder, DateOnly date) => Path.ChangeExtension(BestFile(dataFolder, date), ".json");

    /// <summary>The stored best of the date: its score and which attempt of its recording it is, or null.</summary>
    public static (int Score, int Attempt)? StoredBest(string dataFolder, DateOnly date)
    {
        try
        {
            var info = InfoFile(dataFolder, date);
            if (!File.Exists(info) || new FileInfo(info).Length > 1024) return null;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(info));
            return (doc.RootElement.GetProperty("score").GetInt32(), doc.RootElement.GetProperty("attempt").GetInt32());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>After a run (its recording finished): keeps it as the date's ghost when its best attempt beats the kept one.</summary>
    public static bool KeepIfBest(string dataFolder, DailyRun daily, string recording)
    {
        if (daily.Best is not { } best) return false;
        if (StoredBest(dataFolder, daily.Date) is { } kept && kept.Score >= best.Score) return false;
        return KeepIfBest(dataFolder, daily.Date, best.Score, IndexOfBest(daily), File.ReadAllBytes(recording));
    }

    /// <summary>Keeps <paramref name="recording"/> (the run so far) as the date's ghost when its attempt beats the kept one. Any thread.</summary>
    public static bool KeepIfBest(string dataFolder, DateOnly date, int score, int attempt, byte[] recording)
    {
        if (StoredBest(dataFolder, date) is { } kept && kept.Score >= score) return false;
        AtomicFile.Write(BestFile(dataFolder, date), recording);
        var info = string.Create(CultureInfo.InvariantCulture, $"{{\"score\":{score},\"attempt\":{attempt}}}");
        AtomicFile.Write(InfoFile(dataFolder, date), System.Text.Encoding.UTF8.GetBytes(info));
        return true;
    }

    private static int IndexOfBest(DailyRun daily)
    {
        var attempt = 0;
        for (var i = 0; i < daily.Attempts.Count; i++)
            if (ReferenceEquals(daily.Attempts[i], daily.Best)) attempt = i;
        return attempt;
    }

    // A game over whose attempt is the run's best: the recording so far is handed over by the recorder's writer
    // and kept there, so the next attempt of this process races it.
    private void KeepAtGameOver(RollikoGame player, DailyRun daily)
    {
        if (player.Runtime.Recorder is not { } recorder || daily.Best is not { } best || !ReferenceEquals(best, daily.Current)) return;
        var (folder, date, score, attempt) = (_dataFolder, daily.Date, best.Score, IndexOfBest(daily));
        var kept = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _keeping = kept.Task;
        recorder.Snapshot(bytes =>
        {
            try { KeepIfBest(folder, date, score, attempt, bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _keepProblem = $"The daily run's best attempt cannot be kept as the ghost: {e.Message}"; }
            finally { kept.TrySetResult(); }
        });
    }

    /// <summary>Frame thread, after the player's frame: a new attempt makes the ghost again (on a worker); then it keeps step.</summary>
    public void Follow(RollikoGame player)
    {
        var daily = player.Daily;
        if (!daily.Active) return;
        if (_keepProblem is { } problem)
        {
            _keepProblem = null;
            _warn(problem);
        }
        if (daily.Ended != _endedSeen)
        {
            _endedSeen = daily.Ended;
            KeepAtGameOver(player, daily);
        }
        if (daily.Attempts.Count != _attemptsSeen)
        {
            _attemptsSeen = daily.Attempts.Count;
            _playerStart = player.Clock.TimeExact;
            _made?.Game.Dispose();
            _made = null;
            _score = null;
            // A game over's keeping may have brought the first ghost of the date.
            _missing = false;
            var folder = _dataFolder;
            var date = daily.Date;
            var top = _preferTop?.Invoke() == true;
            var keeping = _keeping;
            _making = Task.Run(async () =>
            {
                // At most KeepWait for the keeping; past it the ghost is made from what is on the disk.
                await keeping.WaitAsync(KeepWait).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                return Make(folder, date, top);
            });
        }
        if (_missing) return;
        if (_made is null && _making is { IsCompleted: true } done)
        {
            _making = null;
            if (done.TryResult(out var m) && m is not null)
            {
                _made = m;
                daily.Current?.Ghost = m.Played;
            }
            else
            {
                if (done.Exception?.InnerException is { } e) _warn($"The daily ghost cannot be played: {e.Message}");
                _missing = done.IsCompletedSuccessfully;
                return;
            }
        }
        if (_made is not { } ghost) return;
        var want = player.Clock.TimeExact - _playerStart;
        for (var i = 0; i < MaxCatchUpFrames && ghost.Game.Clock.TimeExact - ghost.Start < want && ghost.Cursor.HasMore; i++)
        {
            if (!ghost.Cursor.TryNext(out var f)) break;
            ghost.Game.Frame(in f);
            while (ghost.Game.Runtime.Audio.TryTake(out _)) { }
        }
    }

    /// <summary>Worker: the kept recording read and played up to the start of its best attempt.</summary>
    private static Made? Make(string folder, DateOnly date, bool preferTop)
    {
        if (preferTop && File.Exists(TopFile(folder, date)))
        {
            // Someone else's run: which of its attempts is the best is found by playing it through once.
            var top = Replay.Load(TopFile(folder, date));
            using var scout = ReplayPlayback.Play(top);
            var index = IndexOfBest(scout.Daily);
            return FastForward(top, index, new DailyRun.GhostPlayed(Path.GetFileName(TopFile(folder, date)), index, scout.Daily.Best?.Score ?? 0));
        }
        if (StoredBest(folder, date) is not { } best) return null;
        return FastForward(Replay.Load(BestFile(folder, date)), best.Attempt, new DailyRun.GhostPlayed(Path.GetFileName(BestFile(folder, date)), best.Attempt, best.Score));
    }

    private static Made FastForward(Replay replay, int attempt, DailyRun.GhostPlayed played)
    {
        var best = (Score: 0, Attempt: attempt);
        var game = GameReplays.CreatePlayer(replay, consoleLog: false);
        try
        {
            var cursor = replay.Frames();
            while (game.Daily.Attempts.Count <= best.Attempt && cursor.HasMore)
            {
                if (!cursor.TryNext(out var f)) break;
                game.Frame(in f);
                while (game.Runtime.Audio.TryTake(out _)) { }
            }
            if (game.Daily.Attempts.Count <= best.Attempt) throw new ReplayException("its best attempt is not in its recording");
            return new Made(game, replay, cursor, game.Clock.TimeExact, played);
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        _made?.Game.Dispose();
        _made = null;
        if (_making is { } t) _ = t.ContinueWith(static d => { if (d.TryResult(out var m)) m?.Game.Dispose(); }, TaskScheduler.Default);
    }
}
