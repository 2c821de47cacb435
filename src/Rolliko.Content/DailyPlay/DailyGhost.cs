using System.Globalization;
using System.Text.Json;
using Rolliko.Engine;
using Vantrel.Rolliko.Daily;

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
    private double _playerStart;
    private bool _missing;

    private sealed class Made(RollikoGame game, Replay replay, ReplayCursor cursor, double start)
    {
        public RollikoGame Game { get; } = game;
        public Replay Replay { get; } = replay;
        public ReplayCursor Cursor = cursor;
        public double Start { get; } = start;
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
        var attempt = 0;
        for (var i = 0; i < daily.Attempts.Count; i++)
            if (ReferenceEquals(daily.Attempts[i], best)) attempt = i;
        AtomicFile.Write(BestFile(dataFolder, daily.Date), File.ReadAllBytes(recording));
        var info = string.Create(CultureInfo.InvariantCulture, $"{{\"score\":{best.Score},\"attempt\":{attempt}}}");
        AtomicFile.Write(InfoFile(dataFolder, daily.Date), System.Text.Encoding.UTF8.GetBytes(info));
        return true;
    }

    /// <summary>Frame thread, after the player's frame: a new attempt makes the ghost again (on a worker); then it keeps step.</summary>
    public void Follow(RollikoGame player)
    {
        var daily = player.Daily;
        if (!daily.Active || _missing) return;
        if (daily.Attempts.Count != _attemptsSeen)
        {
            _attemptsSeen = daily.Attempts.Count;
            _playerStart = player.Clock.TimeExact;
            _made?.Game.Dispose();
            _made = null;
            var folder = _dataFolder;
            var date = daily.Date;
            var top = _preferTop?.Invoke() == true;
            _making = Task.Run(() => Make(folder, date, top));
        }
        if (_made is null && _making is { IsCompleted: true } done)
        {
            _making = null;
            if (done.IsCompletedSuccessfully && done.Result is { } m) _made = m;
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
            var attempts = scout.Daily.Attempts;
            var index = 0;
            for (var i = 0; i < attempts.Count; i++)
                if (ReferenceEquals(attempts[i], scout.Daily.Best)) index = i;
            return FastForward(top, index);
        }
        if (StoredBest(folder, date) is not { } best) return null;
        return FastForward(Replay.Load(BestFile(folder, date)), best.Attempt);
    }

    private static Made FastForward(Replay replay, int attempt)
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
            return new Made(game, replay, cursor, game.Clock.TimeExact);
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
        if (_making is { } t) _ = t.ContinueWith(static d => { if (d.IsCompletedSuccessfully) d.Result?.Game.Dispose(); }, TaskScheduler.Default);
    }
}
