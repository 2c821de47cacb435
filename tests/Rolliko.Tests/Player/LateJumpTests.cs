/*
 * Plays the full game up to its first incoming board, makes the chef jump at a chosen moment
 * before the edge reaches him, and classifies the result. Jump runs the whole scenario and returns
 * the outcome with a text for the test log and the time from tap to landing or death. The theory
 * repeats it for several leads and frame rates, since the outcome should depend on the lead and
 * not on the step size.
 */
using System.Numerics;
using Rolliko.Engine;
using Xunit.Abstractions;

namespace Vantrel.Rolliko.Tests;

public class LateJumpTests(ITestOutputHelper output)
{
    private static readonly Vector2 PlayArea = new(540, 1400);

    public enum Outcome { OnBoard, KnockedOut, Other }

    /// <summary>The run's first board comes in; the chef takes off when its leading edge is <paramref name="lead"/> seconds from him.</summary>
    internal static (Outcome Outcome, string Detail, double After) Jump(float lead, int fps, int seed = 1)
    {
        using var g = HeadlessGame.Start(seed: seed, frameDelta: 1f / fps);
        // Done before Start is pressed, so the first boards follow a known pattern.
        MainSceneEdits.ReplaceFirstLevel(g.Scene, PatternTimetables.Patterns[0]);
        g.Frame();
        g.Press("Start");
        var chef = g.Object("Player");
        DockingMover? mover = null;
        // Distance between the facing edges of chef and board top, with the side chosen by the
        // sign of the speed. It shrinks as the board comes in and turns negative once they overlap
        // in x. Valid only after mover is set.
        float Gap()
        {
            var top = mover!.GameObject.FindChild("top")!.Require<BoxCollider2D>();
            var half = top.Size.X / 2;
            var x = mover.Transform.Position.X;
            var c = chef.Transform.Position.X;
            return mover.speed > 0 ? (c - ChefBuilder.Radius) - (x + half) : (x - half) - (c + ChefBuilder.Radius);
        }
        var found = g.RunUntil(() =>
        {
            if (mover is null)
                foreach (var b in g.Scene.Behaviours)
                    if (b is DockingMover { Enabled: true } m && b.GameObject.ActiveInHierarchy && b.GameObject.FindChild("top") is not null
                        && MathF.Abs(b.Transform.Position.Y - BoardKinds.BoardHeight / 2 - (chef.Transform.Position.Y - ChefBuilder.Radius)) < 0.1f) { mover = m; break; }
            // Turns the lead into a distance: at speed 5 a lead of 0.2 s means tapping once the
            // gap is 1 or less. The jump must also be ready, or the tap would be lost.
            return mover is not null && chef.Require<PlayerJump>() is { Enabled: true, isFalling: false } && Gap() <= lead * MathF.Abs(mover.speed);
        }, 30f);
        Assert.True(found, "no board came");
        var board = mover!.GameObject;
        var info = $"gap {Gap():F2} speed {mover.speed:F2} t {g.Clock.Time:F2} board y {board.Transform.Position.Y:F2} chef y {chef.Transform.Position.Y:F2}";
        var tapped = g.Clock.TimeExact;
        g.Tap(PlayArea);
        bool Died() => g.Events.Names().Any(n => n.StartsWith("design:PlayerDeathCause"));
        // Stops at death or landing, whichever comes first, and gives up after 1.5 s; after is
        // read at that moment.
        g.RunUntil(() => Died() || !chef.Require<PlayerJump>().isFalling, 1.5f);
        var after = g.Clock.TimeExact - tapped;
        // The extra time lets a late death, or a second death event, show up before the outcome is
        // decided.
        g.RunFor(0.15f);
        if (Died())
        {
            // One knock-out, one death event, whether the corner or the side met him first.
            Assert.Single(g.Events.Names(), n => n.StartsWith("design:PlayerDeathCause"));
            return (Outcome.KnockedOut, info, after);
        }
        var top = board.FindChild("top")!.Require<BoxCollider2D>();
        var surface = top.Transform.Position.Y + top.Size.Y / 2;
        var feet = chef.Transform.Position.Y - ChefBuilder.Radius;
        // The 0.1 beyond half the board's width accepts a chef standing on its very edge.
        var onIt = MathF.Abs(feet - surface) < 0.05f && MathF.Abs(chef.Transform.Position.X - board.Transform.Position.X) < BoardKinds.BoardWidth / 2 + 0.1f;
        return (onIt ? Outcome.OnBoard : Outcome.Other, $"feet {feet:F2} surface {surface:F2} chef x {chef.Transform.Position.X:F2} board x {board.Transform.Position.X:F2}", after);
    }

    /// <summary>Early enough, the board slides under and he lands on it; too late, its edge knocks him out at once. Never a jam.</summary>
    [Theory]
    [InlineData(0.30f, 30)]
    [InlineData(0.30f, 60)]
    [InlineData(0.30f, 1000)]
    [InlineData(0.20f, 30)]
    [InlineData(0.20f, 144)]
    [InlineData(0.20f, 1000)]
    [InlineData(0.16f, 30)]
    [InlineData(0.16f, 60)]
    [InlineData(0.16f, 300)]
    [InlineData(0.06f, 30)]
    [InlineData(0.06f, 144)]
    [InlineData(0.06f, 1000)]
    [InlineData(0.08f, 30)]
    [InlineData(0.08f, 60)]
    [InlineData(0.08f, 300)]
    [InlineData(0.05f, 10)]
    [InlineData(0.05f, 60)]
    [InlineData(0.05f, 1000)]
    public void A_jump_lands_on_the_board_or_its_edge_knocks_the_chef_out_at_once(float lead, int fps)
    {
        var (outcome, detail, after) = Jump(lead, fps);
        output.WriteLine($"lead {lead:F2} s at {fps} fps: {outcome} after {after:F2} s {detail}");
        // No lead between 0.08 and 0.16 s is tried, so the 0.15 here only separates the two groups
        // and is not a measured limit.
        Assert.Equal(lead >= 0.15f ? Outcome.OnBoard : Outcome.KnockedOut, outcome);
        // The knock-out comes with the hit, not a second later.
        if (outcome == Outcome.KnockedOut) Assert.True(after < 0.25f, $"the knock-out came {after:F2} s after the take-off");
    }
}
