using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>The chef is never left without a picture, and a slice leaves none of its pictures behind.</summary>
public class PictureRuleTests
{
    [Theory]
    // A dive that lands before its strike met anything: the chef's picture is off and nothing stands in; the pose comes.
    [InlineData(false, false, false, false, true, true)]
    // Not yet landed, or drawn himself, or another picture already stands in: nothing to do.
    [InlineData(true, false, false, false, true, false)]
    [InlineData(false, true, false, false, true, false)]
    [InlineData(false, false, false, true, true, false)]
    // Before the run has drawn him once (the start screen) he is hidden on purpose.
    [InlineData(false, false, false, false, false, false)]
    // Already shown, it stays.
    [InlineData(false, false, true, false, true, true)]
    public void After_a_landing_the_landing_pose_stands_in_only_when_no_picture_of_the_chef_is_drawn(bool falling, bool drawn, bool poseOn, bool otherOn, bool drawnBefore, bool poseAfter)
    {
        using var h = TestWorld.Create();
        GameObject chef = null!, pose = null!, other = null!;
        h.Load("Pose", s =>
        {
            chef = s.Create("chef");
            var sprite = chef.AddComponent<SpriteRenderer>();
            sprite.Enabled = drawnBefore;
            chef.AddComponent<Body2D>().Kind = BodyKind.Kinematic;
            chef.AddComponent<PlayerJump>().playeer = chef;
            pose = s.Create("pose", chef);
            pose.SetActive(false);
            other = s.Create("other", chef);
            other.SetActive(false);
            var guard = chef.AddComponent<LandingPoseGuard>();
            guard.Pose = pose;
            guard.OtherPictures = [other];
        });
        h.Frame();
        chef.Require<SpriteRenderer>().Enabled = drawn;
        chef.Require<PlayerJump>().isFalling = falling;
        pose.SetActive(poseOn);
        other.SetActive(otherOn);
        h.Frame();
        Assert.Equal(poseAfter, pose.ActiveSelf);
    }

    [Fact]
    public void A_charged_release_that_cuts_nothing_takes_every_picture_of_the_slice_away()
    {
        using var g = HeadlessGame.Start(seed: 1, autoplay: true);
        MainSceneEdits.ReplaceFirstLevel(g.Scene, typeof(lvl1_15));
        g.Frame();
        Assert.True(g.RunUntil(() => g.Game.IsShown("botao1"), 15f), "the bot never stood on the sushi board");
        g.Game.AutoPlayer!.Enabled = false;
        g.PointerDown(g.Object("botao1").Require<UiElement>().Rect.Center);
        Assert.True(g.RunUntil(() => g.Game.IsShown("barracheia"), 1f));
        g.PointerUp();
        // "Let go!" goes at the release; the swing, its slash and the stance half a second later.
        g.Frame();
        Assert.False(g.Game.IsShown("barracheia") || g.Game.IsShown("barracheia2") || g.Object("holdarte").ActiveSelf);
        Assert.True(g.Object("playercortandoarte1").ActiveSelf);
        g.RunFor(0.55f);
        foreach (var n in new[] { "playercortandoarte1", "cortando", "cortando2", "barracheia", "barracheia2", "holdarte", "playerposicao1" })
            Assert.False(g.Object(n).ActiveSelf, n + " is still shown");
        Assert.True(g.Object("Player").Require<SpriteRenderer>().Enabled);
        Assert.True(g.Object("Player").Require<PlayerJump>().Enabled);
    }
}
