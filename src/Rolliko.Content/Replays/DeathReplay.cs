using Rolliko.Engine;
using Vantrel.Rolliko.Services;

namespace Vantrel.Rolliko.Replays;

/// <summary>
/// The look back at a knock-out: from a few seconds before the hit to a little after it, slowed for the last moment
/// before the hit. What the watching game goes through (when it starts, when it ends) follows from its own input log
/// alone, the same whether or not a picture is drawn: it starts on the press, plays in step with the watching game's
/// real time and ends when the frames are played out. The picture is a second game fed the same log: the shadow
/// kept a few seconds behind (<see cref="LookBackShadow"/>), handed over at the very frame the look back starts
/// from, or, without one, a game made as this one started and wound on unseen, a fixed number of frames per frame,
/// until it catches up. Nothing the second game does reaches the player's saves, analytics, best score or report.
/// </summary>
public sealed class DeathReplay : IDisposable
{
    /// <summary>Seconds shown before the hit (fewer when the level began later).</summary>
    public const float LookBack = 5f;
    /// <summary>Seconds shown after the hit.</summary>
    public const float Tail = 1.2f;
    /// <summary>The last seconds before the hit, and the first after it, play slowed.</summary>
    public const float SlowBefore = 1f, SlowAfter = 0.3f;
    public const float SlowSpeed = 0.35f;
    /// <summary>Frames of a picture made afresh wound on per frame of the watching one: about 10 ms of work.</summary>
    public const int RewindPerFrame = 240;
    // The knock-out is looked for no further back than this many frames (5 s at any frame rate below 4000).
    private const int MostFramesBack = 20_000;

    private readonly RollikoGame _main;
    private readonly List<ReplayFrame> _frames;
    private readonly int _start, _end;
    private readonly double _hitAt;
    private int _next;
    private double _watched, _played;
    private bool _begun;
    // The picture, the frames it has run, and the log read on from there while it catches up.
    private RollikoGame? _picture;
    private int _pictureAt;
    private InputLog.Cursor? _wind;
    private LookBackShadow? _lender;
    // The picture's own social controller: the class-wide slot is one per thread, and the watching game's controls
    // must keep reaching the watching game's.
    private SocialSDKController? _social;

    private DeathReplay(RollikoGame main, List<ReplayFrame> frames, int start, int end, double hitAt)
    {
        _main = main;
        _frames = frames;
        _start = start;
        _end = end;
        _hitAt = hitAt;
        _next = start;
    }

    /// <summary>
    /// Its screen in the watching game (what this is, slow motion, Skip), drawn over the picture: the picture is left
    /// as a straight run of the log, so it can go on as the shadow after.
    /// </summary>
    public GameObject? Controls { get; set; }
    /// <summary>The game drawn for it, or null where nobody watches it.</summary>
    public RollikoGame? Game => _picture;
    /// <summary>The picture shows where it is: from now on it is drawn.</summary>
    public bool Ready { get; private set; }
    public bool Finished { get; private set; }
    /// <summary>Why it could not play to its end, or null.</summary>
    public string? Failure { get; private set; }
    public bool Slowed { get; private set; }
    /// <summary>Seconds of the replay shown so far.</summary>
    public double Played => _played;
    /// <summary>The frame of the run it shows from.</summary>
    public int StartFrame => _start;
    /// <summary>Game seconds its picture ran unseen to get there after the press.</summary>
    public double SimulatedSeconds { get; private set; }
    /// <summary>What the world shows at <see cref="StartFrame"/> (<see cref="WorldDigest"/>), once <see cref="Ready"/>.</summary>
    public ulong StartDigest { get; private set; }
    /// <summary>When it was asked for (<see cref="System.Diagnostics.Stopwatch.GetTimestamp"/>).</summary>
    public long AskedAt { get; } = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>Where the look back at a knock-out at <paramref name="hitFrame"/> begins: five seconds before, no earlier than the level.</summary>
    public static int StartFor(InputLog log, int levelStart, int hitFrame)
    {
        var from = Math.Max(Math.Max(0, levelStart), hitFrame - MostFramesBack);
        var frames = new List<ReplayFrame>();
        if (hitFrame < from || !log.TryRead(from, hitFrame, frames)) return -1;
        var start = hitFrame;
        for (var before = 0.0; start > from && before < LookBack; start--) before += Delta(frames[start - 1 - from]);
        return start;
    }

    /// <summary>
    /// A look back at the knock-out at frame <paramref name="hitFrame"/> of <paramref name="main"/>'s log, from no
    /// earlier than <paramref name="levelStart"/>; null with the reason when the log cannot give one.
    /// </summary>
    public static DeathReplay? TryStart(RollikoGame main, int levelStart, int hitFrame, out string? why)
    {
        why = null;
        var log = main.Runtime.InputLog;
        if (log?.Header is not { } header) { why = "this run kept no record of its input"; return null; }
        if (hitFrame < 0 || hitFrame >= log.Frames) { why = "its record is damaged"; return null; }
        var start = StartFor(log, levelStart, hitFrame);
        if (start < 0) { why = "its record is damaged"; return null; }
        var frames = new List<ReplayFrame>();
        if (!log.TryRead(start, log.Frames, frames)) { why = "its record is damaged"; return null; }
        var end = hitFrame + 1;
        for (var after = 0.0; end < log.Frames && after < Tail; end++) after += Delta(frames[end - start]);
        var before = 0.0;
        for (var i = start; i < hitFrame; i++) before += Delta(frames[i - start]);
        frames.RemoveRange(end - start, frames.Count - (end - start));
        var replay = new DeathReplay(main, frames, start, end, before);
        foreach (var shadow in main.Shadows)
            if (shadow.Lend(start) is { } lent)
            {
                (replay._picture, replay._pictureAt, replay._social) = lent;
                replay._lender = shadow;
                break;
            }
        if (main.Shadows.Length > 0 && replay._lender is null)
            main.Runtime.Log.Log("No look back's shadow is where it starts; a picture is wound on afresh.");
        if (replay._picture is null)
        {
            try { replay._picture = GameReplays.CreatePlayer(header, consoleLog: false, keepInputLog: false, sprites: main.Runtime.Sprites); }
            catch (ReplayException e) { why = e.Message; return null; }
        }
        if (replay._pictureAt < start) replay._wind = log.CursorAt(replay._pictureAt);
        return replay;
    }

    internal static double Delta(in ReplayFrame f) => Math.Clamp(f.Delta, 0f, GameClock.MaxFrameDelta);

    private ReplayFrame Frame(int n) => _frames[n - _start];

    /// <summary>One frame of the watching game, <paramref name="realDelta"/> seconds long; on its frame thread.</summary>
    public void Step(float realDelta)
    {
        if (Finished) return;
        // The press's own frame shows where it starts from.
        if (_begun)
        {
            var fromHit = _played - _hitAt;
            Slowed = fromHit > -SlowBefore && fromHit < SlowAfter;
            _watched += realDelta * (Slowed ? SlowSpeed : 1f);
            while (_next < _end && _played + Delta(Frame(_next)) <= _watched) _played += Delta(Frame(_next++));
        }
        _begun = true;
        if (_picture is not null)
        {
            var watching = SwapSocial(_social);
            try { Picture(); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { Fail("it could not be played back (" + ex.Message + ")"); }
            finally { _social = SwapSocial(watching); }
        }
        if (_next >= _end) Finished = true;
    }

    // The picture brought to where the look back is: wound on unseen to its start, then in step, heard through the
    // watching game. Nothing else is done to it.
    private void Picture()
    {
        var picture = _picture!;
        if (_pictureAt < _start)
        {
            var log = _main.Runtime.InputLog!;
            for (var n = 0; n < RewindPerFrame && _pictureAt < _start; n++)
            {
                if (!log.TryNext(_wind!, out var f)) throw new InvalidOperationException("its record is damaged");
                SimulatedSeconds += Delta(f);
                picture.Frame(f);
                _pictureAt++;
                while (picture.Runtime.Audio.TryTake(out _)) { }
            }
            if (_pictureAt < _start) return;
            _wind = null;
        }
        if (!Ready)
        {
            StartDigest = WorldDigest.Of(picture.Runtime);
            Ready = true;
        }
        while (_pictureAt < _next)
        {
            picture.Frame(Frame(_pictureAt++));
            while (picture.Runtime.Audio.TryTake(out var cue, out var pan, out var step)) _main.Runtime.Audio.Play(cue.Name, pan, step);
        }
    }

    public void Skip() => Finished = true;

    internal static SocialSDKController? SwapSocial(SocialSDKController? to)
    {
        var was = SocialSDKController.instance;
        SocialSDKController.instance = to;
        return was;
    }

    private void Fail(string why)
    {
        Failure = why;
        Finished = true;
    }

    /// <summary>The picture goes back to the shadow, which follows the game on from where it stopped; else it is thrown away.</summary>
    public void Dispose()
    {
        if (_picture is not { } picture) return;
        if (Failure is null && _lender is { } shadow) shadow.GiveBack(picture, _pictureAt, _social);
        else
        {
            _lender?.GiveBack(null, 0, null);
            picture.Dispose();
        }
        _picture = null;
    }
}
