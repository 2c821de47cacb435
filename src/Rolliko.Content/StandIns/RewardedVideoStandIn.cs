using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Art;
using Vantrel.Rolliko.Host;

namespace Vantrel.Rolliko.StandIns;

/// <summary>How the stand-in's shows end: as the player decides, or forced for tests and demos.</summary>
public enum AdOutcome
{
    /// <summary>The player skips or watches to the end and closes.</summary>
    Player,
    /// <summary>Every show plays to the end and closes itself.</summary>
    Finished,
    /// <summary>Every show is skipped as soon as skipping is allowed.</summary>
    Skipped,
    /// <summary>Every show fails at once.</summary>
    Failed,
    /// <summary>No video ever becomes ready.</summary>
    NoFill,
}

public sealed record RewardedVideoSettings
{
    public const string OutcomeVariable = "ROLLIKO_AD_OUTCOME";

    /// <summary>Seconds (real time) from initialise to the first ready callback.</summary>
    public double ReadyDelay { get; init; } = 2.0;
    public double VideoLength { get; init; } = 15.0;
    public double SkipAfter { get; init; } = 5.0;
    public AdOutcome Outcome { get; init; } = AdOutcome.Player;
    /// <summary>The placements the service loads, reported ready in this order.</summary>
    public IReadOnlyList<string> Placements { get; init; } = ["rewardedVideo", "video"];

    public static bool TryParseOutcome(string? text, out AdOutcome outcome)
    {
        outcome = AdOutcome.Player;
        if (string.IsNullOrWhiteSpace(text)) return false;
        switch (text.Trim().ToLowerInvariant())
        {
            case "player": outcome = AdOutcome.Player; return true;
            case "finished": outcome = AdOutcome.Finished; return true;
            case "skipped": outcome = AdOutcome.Skipped; return true;
            case "failed": outcome = AdOutcome.Failed; return true;
            case "nofill" or "no-fill": outcome = AdOutcome.NoFill; return true;
            default: return false;
        }
    }

    public const string OutcomeNames = "player, finished, skipped, failed, nofill";
}

/// <summary>
/// The offline advertising service: ready after a short simulated load; a show covers the game with a "video"
/// card (countdown, progress bar, a skip control after a few seconds, a close at the end) and reports how it
/// ended through the listeners. Runs on real (unscaled) time, so the game's own freezes do not stop a video;
/// it is ticked by the game once per frame, so a paused application pauses it too.
/// </summary>
public sealed class RewardedVideoStandIn : IRewardedVideoService
{
    private readonly GameRuntime _runtime;
    private readonly List<IRewardedVideoListener> _listeners = new();
    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    private readonly List<(string Placement, AdShowResult? Result)> _pending = new();
    private double _readyAt = double.PositiveInfinity;
    private Playback? _show;

    private sealed class Playback(string placement)
    {
        public readonly string Placement = placement;
        public double Watched;
        public bool StartedSent;
        public ServiceOverlay? View;
        public Image Screen = null!, Chef = null!;
        public FilledImage Progress = null!;
        public Label Countdown = null!, Time = null!, SkipWait = null!, Thanks = null!;
        public Button Skip = null!, Close = null!;
        public int ShownSecond = -1;
    }

    public RewardedVideoStandIn(GameRuntime runtime, RewardedVideoSettings settings)
    {
        _runtime = runtime;
        Settings = settings;
    }

    public RewardedVideoSettings Settings { get; }
    public bool Initialized { get; private set; }
    public string? GameId { get; private set; }
    public bool IsShowing => _show is not null;
    /// <summary>Seconds of the current show watched so far.</summary>
    public double Watched => _show?.Watched ?? 0;
    public int Shows { get; private set; }

    public const string CardName = "AdVideoCard";
    public const string SkipControl = "AdSkip";
    public const string CloseControl = "AdClose";

    public bool IsReady(string placementId) => _ready.Contains(placementId);

    public void AddListener(IRewardedVideoListener listener)
    {
        // Each load of the scene adds its controller: the dead ones go now, or each would hold its whole scene.
        _listeners.RemoveAll(static l => l is Component { IsAlive: false });
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void Initialize(string gameId, bool testMode)
    {
        if (Initialized) return;
        if (!ServicesConfig.IsGameId(gameId))
        {
            Deliver(l => l.OnVideoError($"Unknown game id '{gameId}'."));
            return;
        }
        Initialized = true;
        GameId = gameId;
        if (Settings.Outcome != AdOutcome.NoFill) _readyAt = _runtime.Clock.UnscaledTimeExact + Settings.ReadyDelay;
    }

    public void Show(string placementId)
    {
        if (_show is not null)
        {
            Deliver(l => l.OnVideoError("A video is already showing."));
            return;
        }
        Shows++;
        if (!IsReady(placementId) || Settings.Outcome == AdOutcome.Failed)
        {
            // Reported at the next tick, as a real service answers later.
            _pending.Add((placementId, AdShowResult.Failed));
            return;
        }
        _show = new Playback(placementId);
    }

    /// <summary>Once per game frame, after the frame: load progress, the card, forced outcomes, callbacks.</summary>
    public void Tick()
    {
        var now = _runtime.Clock.UnscaledTimeExact;
        if (now >= _readyAt)
        {
            _readyAt = double.PositiveInfinity;
            foreach (var p in Settings.Placements)
            {
                _ready.Add(p);
                Deliver(l => l.OnVideoReady(p));
            }
        }
        if (_pending.Count > 0)
        {
            var due = _pending.ToArray();
            _pending.Clear();
            foreach (var (placement, result) in due) Deliver(l => l.OnVideoFinished(placement, result!.Value));
        }
        if (_show is { } show) TickShow(show);
    }

    // Its own method: the callbacks' closure over the show is made only while one runs, not every frame.
    private void TickShow(Playback show)
    {
        if (show.View is null || !show.View.IsUpIn(_runtime.Scene)) Build(show, _runtime.Scene);
        if (!show.StartedSent)
        {
            show.StartedSent = true;
            Deliver(l => l.OnVideoStarted(show.Placement));
        }
        else show.Watched = Math.Min(Settings.VideoLength, show.Watched + _runtime.Clock.UnscaledDeltaTime);

        if (Settings.Outcome == AdOutcome.Skipped && show.Watched >= Settings.SkipAfter) { End(AdShowResult.Skipped); return; }
        if (Settings.Outcome == AdOutcome.Finished && show.Watched >= Settings.VideoLength) { End(AdShowResult.Finished); return; }
        Refresh(show);
    }

    /// <summary>The player's skip control.</summary>
    public void SkipNow()
    {
        if (_show is { } s && s.Watched >= Settings.SkipAfter && s.Watched < Settings.VideoLength) End(AdShowResult.Skipped);
    }

    /// <summary>The player's close control at the end of the video.</summary>
    public void CloseNow()
    {
        if (_show is { } s && s.Watched >= Settings.VideoLength) End(AdShowResult.Finished);
    }

    private void End(AdShowResult result)
    {
        if (_show is not { } show) return;
        _show = null;
        show.View?.Close();
        Deliver(l => l.OnVideoFinished(show.Placement, result));
    }

    private void Deliver(Action<IRewardedVideoListener> call)
    {
        // Listeners of an unloaded scene are gone; a fault in one must not stop the others or the frame.
        _listeners.RemoveAll(static l => l is Component { IsAlive: false });
        foreach (var l in _listeners.ToArray())
        {
            try { call(l); }
            catch (Exception e) { _runtime.Log.LogError($"Rewarded video listener {l.GetType().Name} failed: {e.Message}"); }
        }
    }

    private static Vector2 A(float x, float y) => new(x, y);

    private void Build(Playback show, Scene scene)
    {
        var v = ServiceOverlay.Open(scene, CardName, Rgba.Hex(0x07050f));
        show.View = v;
        v.Text("AdBadge", "Sponsored video", A(0.26f, 0.06f), 44, ServiceOverlay.Muted, new Vector2(420, 60), TextAlign.Left);
        var dot = v.Panel("AdCountdownDot", A(0.88f, 0.06f), new Vector2(110, 110), Rgba.Hex(0x2a2344));
        dot.Shape = ImageShape.Circle;
        show.Countdown = v.Text("AdCountdown", "", A(0.88f, 0.06f), 54, ServiceOverlay.Paper, new Vector2(110, 110));
        show.Screen = v.Panel("AdScreen", A(0.5f, 0.4f), new Vector2(1000, 760), Rgba.Hex(0x2b1d4f), 0.06f);
        v.Text("AdHeadline", "Rolliko Kitchen", A(0.5f, 0.25f), 92, GameArt.Gold);
        v.Text("AdTagline", "Fresh boards every level", A(0.5f, 0.3f), 50, ServiceOverlay.Paper);
        show.Chef = v.Picture("AdChef", "chef", A(0.5f, 0.45f), new Vector2(260, 312));
        show.Progress = v.Bar("AdProgress", A(0.5f, 0.62f), new Vector2(1000, 26), ServiceOverlay.Action);
        show.Time = v.Text("AdTime", "", A(0.5f, 0.655f), 42, ServiceOverlay.Muted);
        show.SkipWait = v.Text("AdSkipWait", "", A(0.5f, 0.76f), 48, ServiceOverlay.Muted);
        show.Skip = v.Button(SkipControl, "Skip video", A(0.5f, 0.76f), new Vector2(480, 130), Rgba.Hex(0x3a335a), SkipNow);
        show.Thanks = v.Text("AdThanks", "Thanks for watching", A(0.5f, 0.72f), 56, ServiceOverlay.Paper);
        show.Close = v.Button(CloseControl, "Close", A(0.5f, 0.8f), new Vector2(480, 140), ServiceOverlay.Action, CloseNow);
        // Esc skips once skipping is allowed; the end's Close takes the focus when it comes up.
        show.Skip.Require<UiElement>().Pad = PadAim.Back;
        show.Close.Require<UiElement>().Pad = PadAim.Main;
        show.ShownSecond = -1;
        Refresh(show);
    }

    private void Refresh(Playback show)
    {
        var length = Settings.VideoLength;
        var t = show.Watched;
        var ended = t >= length;
        show.Progress.FillAmount = length > 0 ? (float)(t / length) : 1f;
        // The "video": the chef hops across the screen while the colours drift.
        var phase = (float)(t / Math.Max(0.1, length));
        show.Chef.Offset = new Vector2((phase - 0.5f) * 700f, -MathF.Abs(MathF.Sin((float)t * 4f)) * 90f);
        var hue = 0.5f + 0.5f * MathF.Sin((float)t * 0.8f);
        show.Screen.Color = new Rgba((byte)(43 + 40 * hue), 29, (byte)(79 + 30 * (1 - hue)), 255);

        var left = (int)Math.Ceiling(length - t);
        var second = (int)Math.Floor(t);
        if (second != show.ShownSecond)
        {
            // Texts change once a second, so a frame allocates no strings.
            show.ShownSecond = second;
            show.Countdown.Text = ended ? "0" : left.ToString(System.Globalization.CultureInfo.InvariantCulture);
            show.Time.Text = $"{Clock(Math.Min(second, (int)length))} / {Clock((int)Math.Ceiling(length))}";
            var skipIn = (int)Math.Ceiling(Settings.SkipAfter - t);
            show.SkipWait.Text = skipIn > 0 ? $"You can skip in {skipIn} s" : "";
        }
        var canSkip = !ended && t >= Settings.SkipAfter;
        Set(show.SkipWait.GameObject, !ended && !canSkip);
        Set(show.Skip.GameObject, canSkip);
        Set(show.Thanks.GameObject, ended);
        Set(show.Close.GameObject, ended);
    }

    private static string Clock(int seconds) => $"{seconds / 60}:{seconds % 60:00}";

    private static void Set(GameObject o, bool on)
    {
        if (o.ActiveSelf != on) o.SetActive(on);
    }
}
