using System.Numerics;
using Rolliko.Engine;
using Vantrel.Rolliko.Level;
using Vantrel.Rolliko.Player;
using Vantrel.Rolliko.Wiring;

namespace Rolliko.Lab;

/// <summary>The player's moves: when to jump, hold, let go and dive, worked out once per event.</summary>
internal sealed partial class SimulatedPlayer
{
    /// <summary>The spread of this player's moments now: the timing σ, shrunk by practice on the level.</summary>
    private double TimingError() => (_t.TimingBiasMs + _t.TimingSigmaMs * _rng.Normal()) * _practice / 1000;

    private double Hesitation() => _rng.Chance(_t.HesitationChance * _practice) ? _rng.LogNormal(_t.HesitationMs, 0.5) / 1000 : 0;

    private void Decide(double now)
    {
        if (_v.Chef is not { ActiveInHierarchy: true, IsDestroyed: false } chef || _v.Jump is not { } jump || _v.Body is not { } body) return;
        if (jump.isFalling || MathF.Abs(body.Velocity.Y) > 0.3f) return;
        var rate = Rate;
        if (rate <= 0) return;
        if (!jump.Enabled) PlanHold(now, rate);
        else if (_pending.Count > 0) PlanJump(now, rate, chef, jump, body);
    }

    /// <summary>Standing, free to jump: the most pressing thing at the chef's height decides the moment.</summary>
    private void PlanJump(double now, double rate, GameObject chef, PlayerJump jump, Body2D body)
    {
        var c = chef.Transform.Position;
        var r = ChefBuilder.Radius;
        var launch = GameClock.FixedStep * (jump.upForce / body.Mass - PlayerJump.LandingGravityScale * 9.81f);
        var g = PlayerJump.LandingGravityScale * 9.81f;
        Hazard? target = null;
        double early = double.NegativeInfinity, late = double.PositiveInfinity;
        foreach (var h in _pending)
        {
            double e, l;
            if (h.Kind == Kind.Board && h.Mover is { } mover && IncomingBoard.TryRead(mover, c, out var board))
            {
                var v = MathF.Abs(board.Speed);
                if (board.Gap < -2 * r) continue;
                var (rise, land) = Crossings(launch, g, board.Surface - (c.Y - r) + 0.03f);
                if (rise < 0) continue;
                // Land once the board is under the chef's centre, leave before its edge meets him.
                e = (board.Gap + r) / v + 0.06 - land;
                l = board.Gap / v - rise - 0.02;
            }
            else if (h.Kind == Kind.Fireball && h.Ball is { Enabled: true } ball && FireballWindow(ball, c, r, launch, g, out e, out l)) { }
            else continue;
            if (target is null || l < late)
            {
                // The most pressing one sets the window; a second at the same height narrows it where they overlap.
                if (target is not null && e <= late && early <= l) { early = Math.Max(early, e); late = Math.Min(late, l); }
                else { early = e; late = l; }
                target = h;
            }
            else if (e <= late && early <= l) { early = Math.Max(early, e); }
        }
        if (target is null) return;
        // Aimed a lead before the last moment that still clears it (a late tap is the one that costs), and never in
        // the first quarter of the moments that work.
        var aim = now + (early > late ? late : Math.Max(early + 0.25 * (late - early), late - _t.AimLeadMs / 1000 * rate));
        var at = aim + TimingError() * rate + target.Hesitate;
        at = Math.Max(at, Math.Max(now, target.SeenAt));
        _plan = Plan.Jump;
        _planAt = at;
        _planFor = target;
    }

    private static bool FireballWindow(boladefogovel ball, Vector3 c, float r, float launch, float g, out double early, out double late)
    {
        early = late = 0;
        var p = ball.Transform.Position;
        var radius = BoardKinds.FireballRadius;
        var chefBottom = c.Y - r;
        if (p.Y + radius <= chefBottom + 0.02f || p.Y - radius >= c.Y + r) return false;
        var vx = ball.speed * Transform.Rotate(Vector2.UnitX, ball.Transform.Rotation).X;
        if (vx == 0f) return false;
        var dist = vx > 0 ? (c.X - r) - (p.X + radius) : (p.X - radius) - (c.X + r);
        if (dist < -2 * r) return false;
        var speed = MathF.Abs(vx);
        var (rise, land) = Crossings(launch, g, p.Y + radius - chefBottom + 0.05f);
        if (rise < 0) return false;
        // Over the ball from when it reaches the chef until it has gone by.
        late = dist / speed - rise;
        early = (dist + 2 * r + 2 * radius) / speed - land;
        return true;
    }

    /// <summary>On a sushi board: the thumb goes on the charge button once the player sees it is one, before the roll shows.</summary>
    private void PlanHold(double now, double rate)
    {
        if (now < _holdAgainAt || (!Shown(_v.Button1) && !Shown(_v.Button2))) return;
        _plan = Plan.Hold;
        _planAt = now + (Reaction() / 1000 + Hesitation()) * rate;
    }

    private void Execute(double now)
    {
        var plan = _plan;
        var target = _planFor;
        DropPlan();
        if (plan == Plan.Jump)
        {
            Tap(PlayArea);
            if (target is { Nigiri: true, Mover: { } m } && _rng.Chance(_t.DiveChance)) PlanDive(now, m);
            return;
        }
        var button = Shown(_v.Button1) ? _v.Button1 : Shown(_v.Button2) ? _v.Button2 : null;
        if (button?.GetComponent<LongClickButton>() is not { } charge || button.GetComponent<UiElement>() is not { } e) return;
        _game.Runtime.Input.Press(e.Rect.Center);
        _holding = charge;
        _holdButton = button;
        Holds++;
        _chargedAt = now + charge.requiredHoldTime + 2 * GameClock.FixedStep;
        _releaseAt = double.NaN;
        _lateRelease = _rng.Chance(_t.LateReleaseChance * _practice);
        // Let go while it fills: no cut, and the roll still to come.
        if (_rng.Chance(_t.EarlyReleaseChance * _practice)) _releaseAt = now + charge.requiredHoldTime * (0.3 + 0.6 * _rng.NextDouble());
    }

    /// <summary>Holding, the roll in sight: let go as its near edge is halfway between the chef and the far end of the reach.</summary>
    private void PlanRelease(double now)
    {
        Hazard? roll = null;
        foreach (var h in _pending)
            if (h.Kind == Kind.Roll) { roll = h; break; }
        if (roll is null || now < roll.SeenAt || _v.Chef is not { IsDestroyed: false } chef) return;
        var rate = Rate;
        var c = chef.Transform.Position.X;
        var p = roll.Obj.Transform.Position.X;
        var speed = MathF.Abs(roll.Obj.GetComponent<PlatMove2>()?.speed ?? 0f);
        var gap = MathF.Abs(p - c) - SushiKinds.RollWidth / 2;
        var want = (ChefBuilder.Radius + SliceWiring.Reach) / 2;
        var aim = speed > 0 ? now + (gap - want) / speed : now;
        var at = Math.Max(_chargedAt, aim + TimingError() * rate);
        if (_lateRelease) at += _rng.LogNormal(_t.LateReleaseMs, 0.4) / 1000 * rate;
        _releaseAt = at;
    }

    private void LetGo(double now)
    {
        _game.Runtime.Input.Release();
        _holding = null;
        _holdButton = null;
        _releaseAt = double.NaN;
        // The cut's way back takes half a second; whether it missed is seen after it.
        _holdAgainAt = now + 0.5 * Rate;
    }

    /// <summary>Over the nigiri board: a tap in the air, once the board is under the chef.</summary>
    private void PlanDive(double now, DockingMover board)
    {
        var rate = Rate;
        var v = MathF.Abs(board.speed);
        if (v <= 0 || _v.Chef is not { } chef) return;
        var dx = MathF.Abs(board.Transform.Position.X - chef.Transform.Position.X);
        var under = BoardKinds.BoardWidth / 2 - ChefBuilder.Radius - 0.1f;
        var aim = now + Math.Max(0, (dx - under) / v) + 0.05;
        // The dive opens 0.18 s after the take-off.
        _diveAt = Math.Max(now + 0.2 * rate, aim + TimingError() * rate);
    }

    private void Tap(Vector2 at)
    {
        _game.Runtime.Input.Press(at);
        _releaseNext = true;
        Taps++;
    }

    /// <summary>When the rising chef's bottom passes height h, and when it comes down through it again.</summary>
    private static (float Rise, float Land) Crossings(float u, float g, float h)
    {
        var disc = u * u - 2 * g * h;
        if (disc < 0) return (-1, -1);
        var s = MathF.Sqrt(disc);
        return ((u - s) / g, (u + s) / g);
    }
}
