using Rolliko.Engine;
using Vantrel.Rolliko.Services;

namespace Vantrel.Rolliko.Replays;

/// <summary>
/// A second game kept a few seconds of game time behind this one, fed this game's input log as it grows, so the
/// look back at a knock-out (<see cref="DeathReplay"/>) has its picture the moment it is asked for, however long the
/// session: once a knock-out is noted it runs on to where that look back would start and waits there. It is lent
/// to the look back and given back after, and follows on from where the look back left it. A couple of its frames
/// per frame of this game at most; it keeps one game and two places in the log.
/// </summary>
public sealed class LookBackShadow : IDisposable
{
    /// <summary>Game seconds it keeps behind: just more than a look back reaches, a frame at its longest included.</summary>
    public const double Lag = DeathReplay.LookBack + GameClock.MaxFrameDelta + 0.1;
    /// <summary>Its frames per frame of the watching game at most: it catches up after a wait at up to four times the pace.</summary>
    public const int MostPerFrame = 4;

    private readonly RollikoGame _main;
    private RollikoGame? _game;
    private bool _lent;
    private InputLog.Cursor? _lead, _run;
    // Game seconds of the log it has not run yet, and the next frame it would run.
    private double _ahead;
    private ReplayFrame _peek;
    private bool _peeked;
    private int _ran;
    private int _holdAt = -1;
    private int _freeTo;
    private SocialSDKController? _social;

    public LookBackShadow(RollikoGame main) => _main = main;

    /// <summary>Frames of the log it has run (the next one's number); -1 while it has no game.</summary>
    public int Frames => _game is null ? -1 : _ran;
    /// <summary>Its game, while it has one and has not lent it.</summary>
    public RollikoGame? Game => _game;
    /// <summary>After each of its frames, with the frames it has run (checks compare it with a straight run there).</summary>
    public Action<int, RollikoGame>? AfterFrame { get; set; }
    /// <summary>Frames it ran since it was made, for the bench.</summary>
    public long FramesRun { get; private set; }

    /// <summary>Runs no further than <paramref name="frame"/> (a knock-out's look back starts there) until <see cref="Release"/>.</summary>
    public void HoldAt(int frame) => _holdAt = frame;
    public void Release() => _holdAt = -1;
    /// <summary>A level began at <paramref name="frame"/>: no look back starts before it, so it may run on to it at once.</summary>
    public void FreeTo(int frame) => _freeTo = frame;

    /// <summary>After each frame of the watching game.</summary>
    public void Follow()
    {
        if (_lent || _main.Runtime.InputLog is not { Header: { } header } log) return;
        var watching = DeathReplay.SwapSocial(_social);
        try
        {
            if (_game is null)
            {
                _game = GameReplays.CreatePlayer(header, consoleLog: false, keepInputLog: false, sprites: _main.Runtime.Sprites);
                (_lead, _run, _ahead, _ran, _peeked) = (log.CursorAt(0), log.CursorAt(0), 0, 0, false);
            }
            while (log.TryNext(_lead!, out var f)) _ahead += DeathReplay.Delta(f);
            for (var n = 0; n < MostPerFrame; n++)
            {
                if (!_peeked && !(_peeked = log.TryNext(_run!, out _peek))) break;
                var d = DeathReplay.Delta(_peek);
                if (_holdAt >= 0 ? _ran >= _holdAt : _ran >= _freeTo && _ahead - d < Lag) break;
                _game.Frame(_peek);
                _peeked = false;
                _ran++;
                FramesRun++;
                _ahead -= d;
                while (_game.Runtime.Audio.TryTake(out _)) { }
                AfterFrame?.Invoke(_ran, _game);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // A fault of the shadow is no fault of the game: the look back makes its own picture instead.
            _main.Runtime.Log.LogWarning("the look back's shadow stopped (" + ex.Message + ")");
            DropGame();
        }
        finally { _social = DeathReplay.SwapSocial(watching); }
    }

    /// <summary>Its game, when it stands at or before <paramref name="start"/>; it follows no more until given back.</summary>
    internal (RollikoGame Game, int At, SocialSDKController? Social)? Lend(int start)
    {
        if (_lent || _game is null || _ran > start) return null;
        var lent = (_game, _ran, _social);
        _game = null;
        _social = null;
        _lent = true;
        return lent;
    }

    /// <summary>The lent game back, <paramref name="at"/> frames into the log (null: it failed; a new one is made).</summary>
    internal void GiveBack(RollikoGame? game, int at, SocialSDKController? social)
    {
        _lent = false;
        // Past the knock-out it waited for: it follows on behind.
        _holdAt = -1;
        DropGame();
        if (game is null) return;
        if (_main.Runtime.InputLog is not { } log) { game.Dispose(); return; }
        _game = game;
        _social = social;
        _ran = at;
        _run = log.CursorAt(at);
        _lead = log.CursorAt(at);
        _ahead = 0;
        _peeked = false;
    }

    private void DropGame()
    {
        _game?.Dispose();
        _game = null;
        _social = null;
    }

    public void Dispose()
    {
        DropGame();
        _lent = false;
    }
}
