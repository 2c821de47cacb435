/*
 * Checks the energy meter, the points it pays as it drains, and the contacts that drain or refill
 * it. Some tests call the meter directly to walk down its rungs; others go through the character's
 * scoreplayer, by a real landing, a real overlap or a contact handed to its hook. Meter and score
 * keeper are linked in the rig, so one drain can change the energy, the score, its labels, a
 * pop-up and the number of bonus platforms.
 */
using System.Globalization;
using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests.Rules;

public class EnergyTests
{
    private static readonly string[] PopUps = ["um", "dois", "tres", "quatro", "cinco"];

    /// <summary>
    /// Counts copies by name. The tests expect 0 before any is thrown in, so the template they are
    /// copied from must not be counted.
    /// </summary>
    private static int BonusPlatforms(HeadlessRunner h) => h.Scene.Objects.Count(o => o.Name == "bonusplat" && !o.IsDestroyed);

    [Fact]
    public void Ladder_pays_each_rung_and_from_ten_down_throws_in_a_bonus_platform_until_a_refill()
    {
        using var rig = RulesRig.Create();
        var (h, energy, keeper) = (rig.H, rig.Energy, rig.Score);
        Assert.Equal(120f, energy.max_health);

        // Drain n (1-based): energy 120 - 10n, the pop-up shown, the score after it, bonus platforms so far.
        (string popUp, int score, int platforms)[] ladder =
        [
            ("um", 0, 0), ("dois", 1, 0), ("dois", 2, 0), ("tres", 4, 0), ("tres", 6, 0), ("tres", 8, 0),
            ("quatro", 11, 0), ("quatro", 14, 0), ("quatro", 17, 0), ("quatro", 20, 0),
            ("cinco", 24, 1), ("cinco", 28, 2), ("cinco", 32, 3),
        ];
        // Drains pay by the energy left: 110 pays 0, 100 and 90 pay 1, 80 to 60 pay 2, 50 to 20
        // pay 3, and from 10 down 4 plus a platform. The thirteenth drain leaves -10, so the meter
        // does not stop at zero.
        for (var n = 0; n < ladder.Length; n++)
        {
            // Pop-ups from the previous drain are cleared, so the one found active belongs to this
            // drain.
            foreach (var p in PopUps) h.Object(p).SetActive(false);
            energy.decreaseHealth();
            var (popUp, score, platforms) = ladder[n];
            Assert.Equal(120f - 10f * (n + 1), energy.max_health);
            foreach (var p in PopUps) Assert.Equal(p == popUp, h.Object(p).ActiveSelf);
            Assert.Equal(score, keeper.scorenormal);
            Assert.Equal(score.ToString(CultureInfo.InvariantCulture), keeper.showscore.Text);
            Assert.Equal(platforms, BonusPlatforms(h));
        }

        // Either spawn point will do, but position and rotation must come from the same one.
        foreach (var clone in h.Scene.Objects.Where(o => o.Name == "bonusplat"))
            Assert.Contains(rig.SpawnPoints, s => s.Position == clone.Transform.Position && s.Rotation == clone.Transform.Rotation);

        energy.creaseHealth();
        h.Object("um").SetActive(false);
        energy.decreaseHealth();
        // The refill went to 120, so this drain is a first rung again: it shows "um", pays nothing
        // and adds no platform.
        Assert.Equal(110f, energy.max_health);
        Assert.True(h.Object("um").ActiveSelf);
        Assert.Equal(32, keeper.scorenormal);
        Assert.Equal(3, BonusPlatforms(h));
    }

    [Fact]
    public void Meter_without_spawn_points_still_pays_the_bottom_rung()
    {
        using var rig = RulesRig.Create();
        rig.Energy.spawnPoints = [];
        // One drain takes 20 to 10, the first value on the bottom rung, which pays 4 even with
        // nowhere to place a platform.
        rig.Energy.max_health = 20f;

        rig.Energy.decreaseHealth();

        Assert.Equal(4, rig.Score.scorenormal);
        Assert.Equal("4", rig.Score.showscore.Text);
        Assert.Equal(0, BonusPlatforms(rig.H));
    }

    [Theory]
    [InlineData("barra")]
    [InlineData("barra7")]
    [InlineData("plat")]
    public void Marker_or_goal_landing_scores_one_point_and_the_marker_goes(string tag)
    {
        using var rig = RulesRig.Create();
        var marker = rig.Board(tag);

        rig.Land();

        Assert.Equal(1, rig.Score.scorenormal);
        Assert.Equal(["1", "1", "1"], RulesRig.Labels(rig.Score));
        Assert.True(marker.IsDestroyed);
        // The high-score label is read after one more frame, while the three score labels are
        // already right on landing.
        rig.H.Frame();
        Assert.Equal("1", rig.Score.showhiscoree.Text);
        rig.AssertNoErrors();
    }

    [Fact]
    public void Energy_contact_refills_without_points()
    {
        using var rig = RulesRig.Create();
        rig.Energy.max_health = 40f;
        var scoring = rig.Player.Require<scoreplayer>();

        scoring.OnCollisionEnter(new Contact(rig.PlayerCollider, RulesRig.Stray(rig.H.Scene, "energy")));

        Assert.Equal(120f, rig.Energy.max_health);
        Assert.Equal(0, rig.Score.scorenormal);
        // A refill at full leaves 120, so it sets the meter and does not add to it.
        scoring.OnCollisionEnter(new Contact(rig.PlayerCollider, RulesRig.Stray(rig.H.Scene, "energy")));
        Assert.Equal(120f, rig.Energy.max_health);
    }

    [Fact]
    public void Bonus_bubble_drains_once_then_only_its_shape_is_gone()
    {
        using var rig = RulesRig.Create();
        var h = rig.H;
        // Without gravity the character stays inside the bubble instead of falling out of it.
        rig.Player.Require<Body2D>().GravityScale = 0f;
        var bubble = h.Scene.Create("bubble-in-play");
        bubble.Tag = "colisaobonus";
        bubble.Transform.Position = RulesRig.Start;
        var shape = bubble.AddComponent<CircleCollider2D>();
        shape.IsTrigger = true;
        shape.Radius = 0.3f;

        h.RunFor(0.1f);
        // Several frames of overlap cost one drain of 10.
        Assert.Equal(110f, rig.Energy.max_health);
        Assert.True(rig.H.Object("um").ActiveSelf);

        // Out and back in: a shape that were still there would drain again.
        rig.Player.Transform.Position = new Vector3(6f, RulesRig.Start.Y, 0f);
        h.RunFor(0.1f);
        rig.Player.Transform.Position = RulesRig.Start;
        h.RunFor(0.1f);

        Assert.Equal(110f, rig.Energy.max_health);
        Assert.False(bubble.IsDestroyed);
        Assert.Null(bubble.GetComponent<Collider2D>());
        rig.AssertNoErrors();
    }

    [Fact]
    public void Other_trigger_tags_leave_the_meter_alone()
    {
        using var rig = RulesRig.Create();
        var other = RulesRig.Stray(rig.H.Scene, "energy");

        // The tag that refills by collision must neither drain the meter nor lose its collider
        // when it arrives by trigger.
        rig.Player.Require<scoreplayer>().OnTriggerEnter(new Contact(rig.PlayerCollider, other));
        rig.H.Frame();

        Assert.Equal(120f, rig.Energy.max_health);
        Assert.NotNull(other.GameObject.GetComponent<Collider2D>());
    }
}
