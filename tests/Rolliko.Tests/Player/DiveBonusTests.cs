using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

public class DiveBonusTests
{
    [Fact]
    public void A_bubble_met_by_the_body_and_the_dive_strike_in_one_step_drains_the_meter_once()
    {
        using var g = HeadlessGame.Start();
        g.Press("Start");
        g.RunFor(0.25f);
        g.Tap(new Vector2(540, 1500)); // dive: the strike area is on
        Assert.True(g.Object("golpewbaixo").ActiveSelf);
        var chef = g.Object("Player").Transform.Position;
        // A bubble appearing over both the chef and the strike below it.
        var bubble = g.Scene.Create("bubble");
        bubble.Tag = "colisaobonus";
        bubble.Transform.Position = chef + new Vector3(0, -0.5f, 0);
        var trigger = bubble.AddComponent<CircleCollider2D>();
        trigger.Radius = 1f;
        trigger.IsTrigger = true;
        g.RunFor(0.1f);
        Assert.Equal(110f, g.Scene.FindComponent<Energy>()!.max_health);
        Assert.Equal(0, g.Runtime.Log.ErrorCount);
    }
}

public class StrikeBubbleTests
{
    [Theory]
    [InlineData("cortando")]      // the side slice's reach
    [InlineData("golpewbaixo")]   // the dive's strike
    public void A_bubble_a_strike_takes_drains_the_meter_once_and_pops(string strike)
    {
        using var g = HeadlessGame.Start();
        g.RunFor(0.5f);
        var chef = g.Object("Player").Transform.Position;
        var bubble = g.Scene.Create("bubble");
        bubble.Tag = Tags.ColisaoBonus;
        bubble.Transform.Position = chef + new Vector3(strike == "cortando" ? -2f : 0f, strike == "cortando" ? 0f : -0.9f, 0);
        bubble.AddComponent<SpriteRenderer>();
        var trigger = bubble.AddComponent<CircleCollider2D>();
        trigger.Radius = 0.28f;
        trigger.IsTrigger = true;
        bubble.AddComponent<BubblePop>();
        g.RunFor(0.1f);
        Assert.Equal(120f, g.Scene.FindComponent<Energy>()!.max_health); // out of reach of the chef himself
        g.Object(strike).SetActive(true);
        g.RunFor(0.1f);
        Assert.Equal(110f, g.Scene.FindComponent<Energy>()!.max_health);
        Assert.False(bubble.Require<SpriteRenderer>().Enabled); // taken, so it is gone from view too
    }
}
