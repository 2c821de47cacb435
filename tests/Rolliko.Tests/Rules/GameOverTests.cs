/*
 * Checks the game-over driver by itself, without a death: either entry point stops the run at
 * once, and the rest follows on a timer. The test steps the clock to just before and just after
 * each deadline.
 */
namespace Vantrel.Rolliko.Tests.Rules;

public class GameOverTests
{
    private static readonly string[] Off = ["bt1", "bt2", "bar1", "bar2", "bar3", "bar4", "bar5", "bar6"];

    [Theory]
    [InlineData("Go1")]
    [InlineData("Go2")]
    public void Game_over_saves_shows_the_screen_after_a_second_and_freezes_after_three(string go)
    {
        using var rig = RulesRig.Create();
        var driver = rig.Controller.Require<GameOver2>();

        if (go == "Go1") driver.Go1(); else driver.Go2();

        Assert.True(rig.On("stopplats"));
        Assert.False(rig.Follow.Enabled);
        foreach (var o in Off) Assert.False(rig.On(o), o);
        Assert.True(rig.On("UIlevelgame"));

        // The steps add up to 0.95, 1.05, 2.9 and 3.0 seconds, which brackets the screen at one
        // second and the freeze at three.
        rig.H.RunFor(0.95f);
        Assert.False(rig.On("gameoverr"));
        Assert.Empty(rig.H.EventNames());
        rig.H.RunFor(0.1f);
        Assert.True(rig.On("gameoverr"));
        Assert.False(rig.On("UIlevelgame"));
        Assert.Equal(["progression:fail:match"], rig.H.EventNames());

        rig.H.RunFor(1.85f);
        Assert.Equal(1f, rig.H.Clock.TimeScale);
        rig.H.RunFor(0.1f);
        Assert.Equal(0f, rig.H.Clock.TimeScale);

        // The long run afterwards shows that the fail event is not sent again.
        rig.H.RunFor(5f);
        Assert.Equal(["progression:fail:match"], rig.H.EventNames());
        // Nothing else of the run was touched.
        foreach (var o in new[] { "botao1", "botao2", "efeitos", "playerposicao1" }) Assert.True(rig.On(o), o);
        Assert.False(rig.Player.IsDestroyed);
        rig.AssertNoErrors();
    }
}
