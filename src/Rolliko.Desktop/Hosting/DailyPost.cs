using Rolliko.Desktop.Cli;
using Vantrel.Rolliko;
using Vantrel.Rolliko.Daily;
using Vantrel.Rolliko.DailyPlay;
using Vantrel.Rolliko.Posting;

namespace Rolliko.Desktop.Hosting;

/// <summary>
/// The desktop's side of the leaderboard: the sender starts with the game (leftovers from earlier runs go first); when
/// a daily run ends, its finished recording and claim go into the outbox, and the sender gets up to 2 s to post them.
/// </summary>
internal sealed class DailyPost : IDisposable
{
    public static readonly TimeSpan AtQuit = TimeSpan.FromSeconds(2);

    private readonly DesktopOptions _options;
    private readonly TextWriter _stderr;
    private RollikoGame? _game;
    private OutboxSender? _sender;
    private PlayDataUplink? _uplink;
    private Uri? _server;
    // One id for this run, made now: posting the same run twice is one run on the server.
    private readonly string _clientRunId = Guid.NewGuid().ToString("N");

    private static readonly AsyncLocal<DailyPost?> Ambient = new();

    public DailyPost(DesktopOptions options, TextWriter stderr)
    {
        _options = options;
        _stderr = stderr;
        Ambient.Value = this;
    }

    /// <summary>This run's, for the host's session to hand its game to (the hosts need not carry it).</summary>
    public static DailyPost? Current => Ambient.Value;

    /// <summary>The game is made: the server's address is known now (flag, else the settings), and the sender starts.</summary>
    public void Track(RollikoGame game)
    {
        if (_game is not null || _options.Replay is not null) return;
        _game = game;
        // --name is kept as the Daily screen keeps a name, whether or not runs are posted now.
        if (_options.PlayerName is { } name)
        {
            game.Profile.Save(name);
            // Before the sender's first post, which may be a run left from last time: it goes under the new name.
            if (!game.Profile.WaitSaved(TimeSpan.FromSeconds(2))) Warn("the name could not be kept in time for the first post.");
        }
        // Delete requests are kept in the outbox even with no server set; play data is queued only with one.
        _uplink = new PlayDataUplink(_options.DataDir, game.PlayData, Warn);
        // Before the sender's first post: a "no" given on the command line removes the batches left unsent.
        _uplink.Collect(final: false);
        var url = _options.Leaderboard ?? game.Runtime.Settings.GetText(DailyRun.LeaderboardUrlKey);
        if (url is null) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var server) || server.Scheme is not ("http" or "https"))
        {
            game.Runtime.Log.LogWarning($"The {DailyRun.LeaderboardUrlKey} setting is not an http or https address; nothing is posted.");
            return;
        }
        _server = server.AbsolutePath.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        _sender = new OutboxSender(_options.DataDir, _server, Warn);
        game.PlayData.Uplinked = true;
        _sender.Attach(_uplink);
        game.Profile.HasLeaderboard = true;
        FetchTopIfChosen();
    }

    private bool _topAsked;

    // The day's top run as the ghost: fetched once the player has chosen it (at start, or on the Daily screen).
    private void FetchTopIfChosen()
    {
        if (_topAsked || _sender is null || _game is null || _game.Runtime.Settings.GetInt(DailyGhost.ChoiceSetting) != 1) return;
        _topAsked = true;
        _sender.FetchTop(_game.Options.DailyDate, DailyGhost.TopFile(_options.DataDir, _game.Options.DailyDate));
    }

    private int _endedSeen;

    /// <summary>
    /// Frame thread, before each frame: a daily attempt that reached its game over goes to the outbox as a whole recording
    /// of the run so far, written and posted off this thread, so a crash later cannot lose it.
    /// </summary>
    public void BeforeFrame()
    {
        FetchTopIfChosen();
        if (_game is not { Daily: { Active: true } daily } game || daily.Ended == _endedSeen) return;
        _endedSeen = daily.Ended;
        if (_server is null || game.Runtime.Recorder is not { } recorder || daily.Best is not { } best) return;
        var claim = new Outbox.Claim(_clientRunId + "-" + _endedSeen.ToString(System.Globalization.CultureInfo.InvariantCulture),
            daily.DateText, best.Score, best.Level, GameReplays.Version);
        var folder = _options.DataDir;
        var sender = _sender;
        recorder.Snapshot(bytes =>
        {
            Outbox.Put(folder, claim, bytes);
            sender?.Wake();
        });
    }

    private void Warn(string line) => _stderr.WriteLine($"{CommandLine.Program}: {line}");

    /// <summary>After the game is disposed (its recording finished): the daily run's claim into the outbox, then a short drain.</summary>
    public void Finish()
    {
        // The game's last play data (its attempt under way ended as it closed) as the last batch.
        var playData = _uplink?.Collect(final: true) == true && _sender is not null;
        if (!PutDaily() && !playData) return;
        if (_sender is { } s && !s.Drain(AtQuit)) Warn("the leaderboard did not answer in time; what is left goes at the next start.");
    }

    // The daily run's claim into the outbox; true when there is something for the sender.
    private bool PutDaily()
    {
        if (_game is not { Daily: { Active: true, Best: { } best } daily } game) return false;
        if (game.Runtime.Recorder?.FilePath is not { } file)
        {
            if (_server is not null) Warn("this daily run was not recorded (--no-record), so it cannot be posted to the leaderboard.");
            return false;
        }
        // The date's best attempt so far becomes the ghost of the next daily runs of that date.
        try { DailyGhost.KeepIfBest(_options.DataDir, daily, file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Warn($"cannot keep the daily run's best attempt: {e.Message}"); }
        if (_server is null) return false;
        try
        {
            var claim = new Outbox.Claim(_clientRunId, daily.DateText, best.Score, best.Level, GameReplays.Version);
            Outbox.Put(_options.DataDir, claim, File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"cannot put the daily run in the outbox: {e.Message}");
            return false;
        }
        return true;
    }

    public void Dispose()
    {
        if (Ambient.Value == this) Ambient.Value = null;
        _sender?.Dispose();
    }
}
