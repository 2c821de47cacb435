using System.Globalization;
using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Player;
using Vantrel.Rolliko.Wiring;

namespace Vantrel.Rolliko.Testing;

/// <summary>What one random-play run saw.</summary>
public sealed record RandomPlayResult(int Seed, int Fps, int Deaths, int Completes, double LongestQuiet, double? StuckAt,
    double? InvisibleAt, IReadOnlyList<string> Errors, string Situation)
{
    public bool Stuck => StuckAt is not null;
}

/// <summary>
/// Random play: taps anywhere at random moments (about 2.5 a second), now and then holds a shown charge button for
/// 0.2 to 1.2 s, presses each screen's button (Start, the tutorial's OKs, Continue, the video's close or skip) as
/// soon as it shows, restarts after every game over. "Stuck" is a whole minute with neither a completed level nor a game over.
/// </summary>
public static class RandomPlay
{
    public const double StuckAfter = 60;

    // Knocked out in the very frame the level-up screen comes, the chef is gone when Continue enables its jump and
    // the continue control stops at that step: the design's own, and harmless.
    private const string KnownContinueFault = "Continue/Button.onClick: MissingComponentException: 'Player' has no PlayerJump";

    /// <param name="onStuck">Sees the game at the moment it is found stuck (to look into why).</param>
    public static RandomPlayResult Run(int seed, int fps, double seconds, bool stopWhenStuck = true, Action<HeadlessGame>? onStuck = null)
    {
        using var g = HeadlessGame.Start(seed: seed, frameDelta: 1f / fps);
        var rng = new Random(seed);
        var deaths = 0;
        var lastOutcome = 0.0;
        var outcomes = 0;
        var completes = 0;
        var seen = 0;
        var longest = 0.0;
        double? stuckAt = null, invisibleAt = null;
        var situation = "";
        double? holdUntil = null;
        var frames = (long)Math.Ceiling(seconds * fps);
        for (long frame = 0; frame < frames; frame++)
        {
            var events = g.Game.Analytics.Events;
            var now = g.Clock.UnscaledTimeExact;
            for (; seen < events.Count; seen++)
            {
                if (events[seen].Name != "progression") continue;
                var status = events[seen]["status"] as string;
                if (status == "complete") completes++;
                if (status is "complete" or "fail") { outcomes++; lastOutcome = now; }
            }
            longest = Math.Max(longest, now - lastOutcome);
            if (stuckAt is null && now - lastOutcome >= StuckAfter)
            {
                stuckAt = now;
                situation = Describe(g);
                onStuck?.Invoke(g);
                if (stopWhenStuck) break;
            }

            // A tap on the game-over screen may start the video: skip it or watch it to the end.
            if (g.Game.IsShown("AdVideoCard"))
            {
                if (g.Game.IsShown("AdClose")) g.Press("AdClose");
                else if (g.Game.IsShown("AdSkip") && rng.Next(2) == 0) g.Press("AdSkip");
                else g.Frame();
                continue;
            }
            if (g.Game.IsShown("StartScreen")) { g.Press("Start"); continue; }
            // The tutorial's two instruction screens freeze the game until their OK.
            if (g.Game.IsShown(TutorialLevel.JumpOk)) { g.Press(TutorialLevel.JumpOk); continue; }
            if (g.Game.IsShown(TutorialLevel.SliceOk)) { g.Press(TutorialLevel.SliceOk); continue; }
            if (g.Game.IsShown("LEVELUPUI")) { g.Press("Continue"); continue; }
            if (g.Game.IsShown("gameoverr") && g.Clock.TimeScale == 0f) { deaths++; g.Press("Restart"); g.Frame(); continue; }
            // A shown charge button is now and then held for a while, then let go: a slice.
            if (holdUntil is { } until)
            {
                if (now >= until) { holdUntil = null; g.PointerUp(); }
                else g.Frame();
                continue;
            }
            var button = g.Game.IsShown("botao1") ? "botao1" : g.Game.IsShown("botao2") ? "botao2" : null;
            if (button is not null && rng.NextDouble() < 1.5 / fps)
            {
                holdUntil = now + 0.2 + rng.NextDouble();
                g.PointerDown(g.Object(button).Require<UiElement>().Rect.Center);
                continue;
            }
            if (rng.NextDouble() < 2.5 / fps) g.Tap(new Vector2(rng.Next(100, 980), rng.Next(700, 1800)));
            else g.Frame();

            if (invisibleAt is null && !g.Game.IsShown("StartScreen") && g.Scene.Find("Player") is { ActiveInHierarchy: true } chef && !Visible(g, chef))
                invisibleAt = g.Clock.Time;
        }
        var errors = new List<string>();
        foreach (var e in g.Runtime.Memory.Entries)
            if (e.Level == LogLevel.Error && !e.Message.StartsWith(KnownContinueFault, StringComparison.Ordinal)) errors.Add(e.Message);
        return new RandomPlayResult(seed, fps, deaths, completes, longest, stuckAt, invisibleAt, errors, situation);
    }

    // The chef's own picture or one of the poses that stand in for it (dive, landing, stances, crouch, slices).
    private static readonly string[] Poses =
        ["golpewbaixo", "golpewbaixo2", "playerposicao1", "playerposicao2", "Abaixado", "playercortandoarte", "playercortandoarte1"];

    private static bool Visible(HeadlessGame g, GameObject chef)
    {
        if (chef.Require<SpriteRenderer>().Enabled) return true;
        foreach (var p in Poses)
            if (g.Scene.Find(p) is { ActiveInHierarchy: true }) return true;
        return false;
    }

    /// <summary>Where the chef and the boards near him are, for a stuck run's report.</summary>
    private static string Describe(HeadlessGame g)
    {
        var sb = new System.Text.StringBuilder();
        if (g.Scene.Find("Player") is { } chef && !chef.IsDestroyed)
        {
            var p = chef.Transform.Position;
            var jump = chef.GetComponent<PlayerJump>();
            sb.Append(CultureInfo.InvariantCulture, $"chef ({p.X:F2}, {p.Y:F2}) jump={jump?.Enabled} falling={jump?.isFalling} v={chef.GetComponent<Body2D>()?.Velocity}");
            sb.Append(CultureInfo.InvariantCulture, $" level={g.Game.Level} t={g.Clock.Time:F1} scale={g.Clock.TimeScale}");
        }
        else sb.Append("no chef");
        return sb.ToString();
    }
}
