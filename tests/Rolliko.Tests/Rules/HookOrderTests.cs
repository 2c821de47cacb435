using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests.Rules;

/// <summary>The chef's hook order is declared once (ChefHookOrder) and holds however a builder adds the components.</summary>
public class HookOrderTests
{
    private static readonly Type[] Declared = [typeof(PlayerJump), typeof(gameoverplayer), typeof(Player_NxtLvl), typeof(scoreplayer)];

    private static Type[] OrderOn(GameObject chef) =>
        chef.Components.Select(c => c.GetType()).Where(t => Declared.Contains(t)).ToArray();

    [Fact]
    public void The_main_scene_and_the_rigs_run_the_landing_before_game_over_completion_and_scoring()
    {
        using (var game = HeadlessGame.Start())
            Assert.Equal(Declared, OrderOn(game.Object("Player")));
        using (var rig = RulesRig.Create())
            Assert.Equal(Declared, OrderOn(rig.Player));
        using (var backwards = RulesRig.Create(chefAddedBackwards: true))
            Assert.Equal(Declared, OrderOn(backwards.Player));
    }

    // A blocker's rule switches the camera off after the landing switched it on; the other way round it would follow.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_landing_on_a_blocker_runs_before_its_rule(bool chefAddedBackwards)
    {
        using var rig = RulesRig.Create(chefAddedBackwards: chefAddedBackwards);
        rig.Jump.Enabled = false;
        rig.Follow.Enabled = false;
        rig.Board(Tags.Disable);

        rig.Land();

        Assert.False(rig.Follow.Enabled);
        Assert.False(rig.Jump.Enabled);
        Assert.Equal(1, rig.Logged("disablecontrole"));
        rig.AssertNoErrors();
    }
}
