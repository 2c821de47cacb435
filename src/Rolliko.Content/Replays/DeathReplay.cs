using Rolliko.Engine;
using Vantrel.Rolliko.Services;

namespace Vantrel.Rolliko.Replays;

/// <summary>
/// The look back at a knock-out: a second game, made as this one started and fed this game's own input log. It is
/// wound on, unseen, to a few seconds before the hit, a fixed number of frames per frame of the watching game (so
/// a replay of the watching game sees it ready at the same frame), then played in step with it, slowed for the
/// last moment before the hit, until a little after it. It keeps everything in memory and is thrown away at
/// the end: nothing it does reaches the player's saves, analytics, best score or report.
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

    private readonly RollikoGame _main;
    private readonly List<ReplayFrame> _frames;
    /// <summary>Frames of the second game wound on per frame of the watching one: about 10 ms of work.</summary>
    public const int RewindPerFrame = 240;
    private readonly int _start, _end;
    private readonly double _hitAt;
    private int _next;
    private double _watched, _played;
    // The second game's own social controller: the class-wide slot is one per thread, and the watching game's
    // controls must keep reaching the watching game's.
    private SocialSDKController? _social;

    private DeathReplay(RollikoGame main, RollikoGame game, List<ReplayFrame> frames, int start, int end, double hitAt)
    {
        _main = main;
        Game = game;
        _frames = frames;
        _start = start;
        _end = end;
        _hitAt = hitAt;
        _next = 0;
    }

    public RollikoGame Game { get; }
    /// <summary>Wound on to where it shows from: from now on it is drawn.</summary>
    public bool Ready { get; private set; }
    public bool Finished { get; private set; }
    /// <summary>Why it could not play to its end, or null.</summary>
    public string? Failure { get; private set; }
    public bool Slowed { get; private set; }
    /// <summary>Seconds of the replay shown so far, and in all.</summary>
    public double Played => _played;
    /// <summary>The frame of the run it shows from.</summary>
    public int StartFrame => _start;
    /// <summary>Game seconds run unseen to get there.</summary>
    public double SimulatedSeconds { get; private set; }
    /// <summary>What the world shows at <see cref="StartFrame"/> (<see cref="WorldDigest"/>), once <see cref="Ready"/>.</summary>
    public ulong StartDigest { get; private set; }
    /// <summary>When it was asked for (<see cref="System.Diagnostics.Stopwatch.GetTimestamp"/>).</summary>
    public long AskedAt { get; } = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>
    /// A look back at the knock-out at frame <paramref name="hitFrame"/> of <paramref name="main"/>'s log, from no
    /// earlier than <paramref name="levelStart"/>; null with the reason when the log cannot give one.
    /// </summary>
    public static DeathReplay? TryStart(RollikoGame main, int levelStart, int hitFrame, out string? why)
    {
        why = null;
        var log = main.Runtime.InputLog;
        if (log?.Header is not { } header) { why = "this run kept no record of its input"; return null; }
        var frames = new List<ReplayFrame>(log.Frames);
        if (hitFrame < 0 || hitFrame >= log.Frames || !log.TryRead(0, log.Frames, frames)) { why = "its record is damaged"; return null; }
        var end = hitFrame + 1;
        for (var after = 0.0; end < frames.Count && after < Tail; end++) after += Delta(frames[end]);
        var start = hitFrame;
        var before = 0.0;
        for (; start > Math.Max(0, levelStart) && before < LookBack; start--) before += Delta(frames[start - 1]);
        RollikoGame game;
        try { game = GameReplays.CreatePlayer(header, consoleLog: false, keepInputLog: false, sprites: main.Runtime.Sprites); }
        catch (ReplayException e) { why = e.Message; return null; }
        return new DeathReplay(main, game, frames, start, end, before);
    }

    private static double Delta(in ReplayFrame f) => Math.Clamp(f.Delta, 0f, GameClock.MaxFrameDelta);

    // The run up to where the look back begins, heard by nobody.
    private void Rewind()
    {
        var watching = SwapSocial(_social);
        try
        {
            for (var n = 0; n < RewindPerFrame && _next < _start; n++)
            {
                SimulatedSeconds += Delta(_frames[_next]);
                Game.Frame(_frames[_next++]);
                while (Game.Runtime.Audio.TryTake(out _)) { }
            }
        }
        finally { _social = SwapSocial(watching); }
        if (_next < _start) return;
        ShowOverlay();
        StartDigest = WorldDigest.Of(Game.Runtime);
        Ready = true;
    }

    // Its own replay screen says what this is and shows Skip; the presses go to the watching game's.
    private void ShowOverlay()
    {
        if (Game.Scene.Find(DeathReplayer.ScreenName) is not { } screen) return;
        screen.SetActive(true);
        var list = new List<UiElement>();
        screen.GetComponentsInChildren(list);
        foreach (var e in list) e.RaycastTarget = false;
    }

    /// <summary>One frame of the watching game, <paramref name="realDelta"/> seconds long; on its frame thread.</summary>
    public void Step(float realDelta)
    {
        if (Finished) return;
        if (!Ready)
        {
            try { Rewind(); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { Fail("it could not be played back (" + ex.Message + ")"); }
            return;
        }
        var fromHit = _played - _hitAt;
        Slowed = fromHit > -SlowBefore && fromHit < SlowAfter;
        _watched += realDelta * (Slowed ? SlowSpeed : 1f);
        var watching = SwapSocial(_social);
        try
        {
            while (_next < _end && _played + Delta(_frames[_next]) <= _watched)
            {
                _played += Delta(_frames[_next]);
                Game.Frame(_frames[_next++]);
                // What it plays is heard through the watching game.
                while (Game.Runtime.Audio.TryTake(out var cue)) _main.Runtime.Audio.Play(cue.Name);
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Fail("it could not be played back (" + ex.Message + ")");
        }
        finally { _social = SwapSocial(watching); }
        if (Game.Scene.Find(DeathReplayer.SlowName) is { } slow && slow.ActiveSelf != Slowed) slow.SetActive(Slowed);
        if (_next >= _end) Finished = true;
    }

    public void Skip() => Finished = true;

    private static SocialSDKController? SwapSocial(SocialSDKController? to)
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

    public void Dispose() => Game.Dispose();
}
