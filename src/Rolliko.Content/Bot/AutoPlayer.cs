using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Level;
using Vantrel.Rolliko.Player;
using Vantrel.Rolliko.Scoring;
using Vantrel.Rolliko.Vocabulary;
using Vantrel.Rolliko.Wiring;

namespace Vantrel.Rolliko.Bot;

/// <summary>
/// The built-in bot. It reads the scene the way a player's eyes would (where the boards are, how fast they come)
/// and acts only through the pointer: taps on the screen and on the screens' buttons.
/// </summary>
public sealed class AutoPlayer(RollikoGame game)
{
    private static readonly Vector2 PlayArea = new(UiCanvas.Width / 2, UiCanvas.Height * 0.7f);

    private bool _releaseNext;
    private int _cooldown;
    private GameObject? _holding;
    private double _jumpedAt = double.NegativeInfinity;

    public RollikoGame Game { get; } = game;
    /// <summary>When off, the bot keeps its hands away (tests use it to let a board through).</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>Game seconds (unscaled) it plays the chef for; after that only the screens' main controls.</summary>
    public double? PlayFor { get; init; }
    public int Taps { get; private set; }
    public int Restarts { get; private set; }
    public int Holds { get; private set; }
    public int DiveTaps { get; private set; }

    /// <summary>Seconds before the last moment to clear a nigiri board's edge that the bot jumps, so it is over the nigiri in time to dive.</summary>
    public float DiveLead { get; set; } = 0.12f;

    public void Write(System.Text.Json.Utf8JsonWriter w)
    {
        w.WriteStartObject("autoplay");
        w.WriteNumber("taps", Taps);
        w.WriteNumber("holds", Holds);
        w.WriteNumber("diveTaps", DiveTaps);
        w.WriteNumber("restarts", Restarts);
        w.WriteEndObject();
    }

    /// <summary>Seconds the bot lands after the board's edge has passed under the chef's centre.</summary>
    public float LandingMargin { get; set; } = 0.06f;

    public void BeforeFrame()
    {
        var input = Game.Runtime.Input;
        if (_releaseNext) { input.Release(); _releaseNext = false; return; }
        if (!Enabled)
        {
            if (_holding is not null) { input.Release(); _holding = null; }
            return;
        }
        if (_cooldown > 0) { _cooldown--; return; }
        var scene = Game.Scene;
        if (scene.Name != Scenes.Main) return;

        if (TryButton("Start") || TryButton("Continue") || TryButton(TutorialLevel.JumpOk) || TryButton(TutorialLevel.SliceOk) || TryButton(TutorialLevel.TapPrompt)) return;
        if (Game.IsShown("gameoverr") && TryButton("Restart")) return;
        _screenSince = null;
        if (PlayFor is { } t && Game.Runtime.Clock.UnscaledTimeExact >= t)
        {
            if (_holding is not null) { input.Release(); _holding = null; }
            return;
        }
        if (_holding is { } held)
        {
            if (ShouldRelease(scene, held)) { input.Release(); _holding = null; }
            return;
        }
        if (TryHold(scene)) return;
        if (ShouldDive(scene)) { Tap(PlayArea); DiveTaps++; return; }
        if (ShouldJump(scene)) { Tap(PlayArea); _jumpedAt = Game.Runtime.Clock.TimeExact; }
    }

    /// <summary>Standing on a sushi board with its charge button up: put a thumb on the button and keep it there.</summary>
    private bool TryHold(Scene scene)
    {
        if (Game.Runtime.Clock.TimeScale == 0f) return false;
        if (scene.Find("Player") is not { ActiveInHierarchy: true } chef) return false;
        if (chef.GetComponent<PlayerJump>() is not { Enabled: false, isFalling: false }) return false;
        // A slice out or a roll just cut: the jump is on its way back.
        if (scene.Find("cortando") is { ActiveSelf: true } || scene.Find("cortando2") is { ActiveSelf: true }) return false;
        var rollComing = false;
        // By index: the list seen through its interface would box an enumerator every frame.
        var behaviours = scene.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b is voltandogolpe && b.GameObject.ActiveInHierarchy) return false;
            if (b is QuebraSushiLado { GameObject.ActiveInHierarchy: true } q && q.sushiquebra.ActiveInHierarchy) rollComing = true;
        }
        // A player charges once the roll is on its way, not the moment the board stops (the tutorial's second
        // screen opens then).
        if (!rollComing) return false;
        foreach (var name in ChargeButtons)
        {
            if (scene.Find(name) is not { ActiveInHierarchy: true } button || button.GetComponent<UiElement>() is not { } e) continue;
            Game.Runtime.Input.Press(e.Rect.Center);
            _holding = button;
            Holds++;
            return true;
        }
        return false;
    }

    private static readonly string[] ChargeButtons = ["botao1", "botao2"];

    /// <summary>Let go once charged and the roll is within the slice's reach (or about to hit, charged or not).</summary>
    private bool ShouldRelease(Scene scene, GameObject held)
    {
        if (!held.ActiveInHierarchy) return true;
        if (scene.Find("Player") is not { ActiveInHierarchy: true } chef) return true;
        if (chef.GetComponent<PlayerJump>() is { Enabled: true }) return true;
        var charged = scene.Find(held.Name == "botao1" ? "barracheia" : "barracheia2") is { ActiveInHierarchy: true };
        var c = chef.Transform.Position;
        var behaviours = scene.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b is not QuebraSushiLado q || !b.GameObject.ActiveInHierarchy || !q.sushiquebra.ActiveInHierarchy) continue;
            var p = b.Transform.Position;
            if (MathF.Abs(p.Y - c.Y) > 1f) continue;
            var gap = MathF.Abs(p.X - c.X) - SushiKinds.RollWidth / 2;
            if (gap < 0f) continue;
            if (charged && gap <= SliceWiring.Reach - 0.4f) return true;
            if (gap <= ChefBuilder.Radius + 0.3f) return true;
        }
        return false;
    }

    /// <summary>In the air over a board with a nigiri on it, dive: the break pays.</summary>
    private bool ShouldDive(Scene scene)
    {
        var clock = Game.Runtime.Clock;
        if (clock.TimeScale == 0f || clock.TimeExact - _jumpedAt < 0.2) return false;
        if (scene.Find("Player") is not { ActiveInHierarchy: true } chef) return false;
        if (chef.GetComponent<PlayerJump>() is not { isFalling: true }) return false;
        if (scene.Find("golpewbaixo") is { ActiveSelf: true }) return false; // already diving
        var c = chef.Transform.Position;
        var behaviours = scene.Behaviours;
        for (var i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b is not gameover_collision2 || !b.GameObject.ActiveInHierarchy || b.GameObject.IsDestroyed) continue;
            var board = b.Transform.Parent;
            if (board is null) continue;
            var bp = board.Position;
            var top = bp.Y + BoardKinds.BoardHeight / 2;
            if (top > c.Y - ChefBuilder.Radius || top < c.Y - 3f) continue;
            if (MathF.Abs(bp.X - c.X) <= BoardKinds.BoardWidth / 2 - ChefBuilder.Radius - 0.1f) return true;
        }
        return false;
    }

    /// <summary>Seconds a screen stays up before the bot presses its button, so a watcher can read it.</summary>
    public float ScreenDwell { get; set; } = 1f;

    private double? _screenSince;

    private bool TryButton(string name)
    {
        if (Game.Scene.Find(name) is not { ActiveInHierarchy: true } obj || obj.GetComponent<UiElement>() is not { } e) return false;
        var now = Game.Runtime.Clock.UnscaledTimeExact;
        _screenSince ??= now;
        if (now - _screenSince < ScreenDwell) return true;
        _screenSince = null;
        Tap(e.Rect.Center);
        if (name == "Restart") Restarts++; // counted once per press, not per frame of the wait before it
        _cooldown = 10;
        return true;
    }

    private void Tap(Vector2 at)
    {
        Game.Runtime.Input.Press(at);
        _releaseNext = true;
        Taps++;
    }

    private bool ShouldJump(Scene scene)
    {
        if (Game.Runtime.Clock.TimeScale == 0f) return false;
        if (scene.Find("Player") is not { ActiveInHierarchy: true } chef) return false;
        if (chef.GetComponent<PlayerJump>() is not { Enabled: true, isFalling: false } jump) return false;
        if (chef.GetComponent<Body2D>() is not { } body || MathF.Abs(body.Velocity.Y) > 0.3f) return false;

        var c = chef.Transform.Position;
        var r = ChefBuilder.Radius;
        var chefBottom = c.Y - r;
        var launch = LaunchSpeed(jump.upForce, body.Mass);
        var gravity = PlayerJump.LandingGravityScale * 9.81f;
        var jumpNow = false;
        var all = scene.Behaviours;
        for (var i = 0; i < all.Count; i++)
        {
            var b = all[i];
            if (b is boladefogovel { Enabled: true } ball && ball.GameObject.ActiveInHierarchy)
            {
                if (FireballDue(ball, c, r, launch, gravity)) jumpNow = true;
                continue;
            }
            if (b is not DockingMover mover || !IncomingBoard.TryRead(mover, c, out var incoming)) continue;
            var surface = incoming.Surface;
            // Distance from the board's leading edge to the chef's near side, along its motion.
            var dist = incoming.Gap;
            if (dist < -2 * r) continue; // already past
            var v = MathF.Abs(incoming.Speed);
            var tHit = dist / v;
            var tCover = (dist + r) / v;
            var h = surface - chefBottom;
            var (tRise, tLand) = Crossings(launch, gravity, h + 0.03f);
            if (tRise < 0) continue; // cannot clear it at all
            var lateEnough = tCover + LandingMargin <= tLand;
            var lastChance = tHit - tRise <= 0.05f;
            // A nigiri board: leave late, so it is under the chef while there is height left to dive from.
            if (HasNigiri(b.GameObject)) { if (tHit - tRise <= DiveLead) jumpNow = true; }
            else if (lateEnough || lastChance) jumpNow = true;
        }
        return jumpNow;
    }

    private static bool HasNigiri(GameObject board) =>
        board.FindChild("nigiri") is { ActiveInHierarchy: true, IsDestroyed: false } n && n.GetComponent<gameover_collision2>() is not null;

    /// <summary>A ball at body height: leave the ground at the last moment, so the chef is over it as it passes.</summary>
    private static bool FireballDue(boladefogovel ball, Vector3 c, float r, float launch, float gravity)
    {
        var p = ball.Transform.Position;
        var radius = BoardKinds.FireballRadius;
        var chefBottom = c.Y - r;
        if (p.Y + radius <= chefBottom + 0.02f || p.Y - radius >= c.Y + r) return false;
        var vx = ball.speed * Transform.Rotate(Vector2.UnitX, ball.Transform.Rotation).X;
        if (vx == 0f) return false;
        var dist = vx > 0 ? (c.X - r) - (p.X + radius) : (p.X - radius) - (c.X + r);
        if (dist < -2 * r) return false;
        var tHit = dist / MathF.Abs(vx);
        var (tRise, _) = Crossings(launch, gravity, p.Y + radius - chefBottom + 0.05f);
        return tRise >= 0 && tHit - tRise <= 0.06f;
    }

    /// <summary>Upward speed after the one-step force and that step's gravity.</summary>
    private static float LaunchSpeed(float force, float mass) =>
        GameClock.FixedStep * (force / mass - PlayerJump.LandingGravityScale * 9.81f);

    /// <summary>When the rising chef's bottom passes height h, and when it comes down through it again.</summary>
    private static (float Rise, float Land) Crossings(float u, float g, float h)
    {
        var disc = u * u - 2 * g * h;
        if (disc < 0) return (-1, -1);
        var s = MathF.Sqrt(disc);
        return ((u - s) / g, (u + s) / g);
    }
}
