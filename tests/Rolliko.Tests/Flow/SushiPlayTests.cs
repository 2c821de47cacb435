/*
 * Plays slices, dives and landings in a headless game and checks the outcome through objects,
 * statistics and events. The autoplayer brings the chef to the interesting spot on a swapped-in
 * first level. For the slice tests it is then switched off and pointer presses take over, while
 * the dive and flag tests leave it playing. The seed is fixed and the level is replaced before the
 * first frame, so each run meets the same boards. Holding the left button charges a slice, and
 * letting go after the charge is full performs it.
 */
using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>The sushi board of lvl1_15 (step 4, from the left) and the roll after it, played through the real controls.</summary>
public class SushiPlayTests
{
    /// <summary>
    /// Returns the game with the chef standing on the sushi board and nothing pressed. The button
    /// botao1 being shown is the sign that he is there. The caller owns the game and must dispose
    /// of it.
    /// </summary>
    private static HeadlessGame OnSushiBoard()
    {
        var g = HeadlessGame.Start(seed: 1, autoplay: true);
        MainSceneEdits.ReplaceFirstLevel(g.Scene, typeof(lvl1_15));
        g.Frame();
        Assert.True(g.RunUntil(() => g.Game.IsShown("botao1"), 15f), "the bot never stood on the sushi board");
        g.Game.AutoPlayer!.Enabled = false; // from here on, by hand
        return g;
    }

    private static Vector2 Center(HeadlessGame g, string control) => g.Object(control).Require<UiElement>().Rect.Center;

    /// <summary>
    /// Horizontal distance from the chef's centre to the near edge of the roll: with centres 4
    /// apart and a roll 2 wide, the gap is 3. It turns negative once his centre is inside the
    /// roll's width. Single throws unless exactly one roll is active, so callers first check that
    /// there is one.
    /// </summary>
    private static float RollGap(HeadlessGame g)
    {
        var roll = g.Scene.Behaviours.OfType<QuebraSushiLado>().Single(q => q.GameObject.ActiveInHierarchy);
        return MathF.Abs(roll.Transform.Position.X - g.Object("Player").Transform.Position.X) - SushiKinds.RollWidth / 2;
    }

    [Fact]
    public void A_charged_hold_on_the_left_button_then_a_release_cuts_the_roll_pays_ten_and_gives_the_jump_back()
    {
        using var g = OnSushiBoard();
        var chef = g.Object("Player");
        // Kept from before the cut, because the same board top must change its tag from posicao to
        // normal once the roll is cut.
        var top = g.Scene.Behaviours.OfType<ativarpulocortar>().Single(a => a.GameObject.ActiveInHierarchy).platanda;
        Assert.Equal("posicao", top.Tag);
        Assert.False(chef.Require<PlayerJump>().Enabled);
        Assert.False(g.Game.IsShown("botao2"));

        g.PointerDown(Center(g, "botao1"));
        g.RunFor(0.2f);
        var fill = g.Object("botao1Bar").Require<FilledImage>();
        // Halfway through the hold the bar is partly filled. After another 0.2 seconds the charge
        // is complete: the bar is back at zero and barracheia is shown in its place, so an empty
        // bar here does not mean an uncharged one.
        Assert.InRange(fill.FillAmount, 0.3f, 0.9f);
        Assert.True(g.Object("playerposicao1").ActiveSelf);
        Assert.False(chef.Require<SpriteRenderer>().Enabled);
        g.RunFor(0.2f);
        Assert.Equal(0f, fill.FillAmount);
        Assert.True(g.Game.IsShown("barracheia"));
        Assert.True(g.Object("holdarte").ActiveSelf);
        Assert.True(chef.Require<golpelado1>().Enabled);

        // Any must come before RollGap, which throws while no roll is active. Releasing before the
        // roll is this near would risk a cut that meets nothing.
        Assert.True(g.RunUntil(() => g.Scene.Behaviours.OfType<QuebraSushiLado>().Any(q => q.GameObject.ActiveInHierarchy) && RollGap(g) < 2.4f, 5f));
        // Read just before the release, so points earned on the way here do not count towards the
        // ten.
        var score = g.Game.Score!.Value;
        g.PointerUp();
        g.RunFor(0.1f);
        Assert.Equal(1, g.Game.Stats.SushiBrokenBySlice);
        Assert.Equal(1, g.Game.Stats.Slices);
        Assert.Equal(score + 10, g.Game.Score);
        Assert.True(g.Game.IsShown("maisdez"));
        Assert.Equal("normal", top.Tag);
        Assert.False(g.Game.IsShown("barracheia"));
        Assert.False(g.Object("holdarte").ActiveSelf);
        g.RunFor(0.5f);
        Assert.True(chef.Require<PlayerJump>().Enabled);
        Assert.False(chef.Require<golpelado1>().Enabled);
        Assert.True(chef.Require<SpriteRenderer>().Enabled);
        // Runs on well past the cut, so that a roll which still knocked the chef out would show up
        // as a death.
        g.RunFor(1.5f);
        Assert.False(g.Game.IsShown("gameoverr"));
        Assert.Empty(g.Game.Stats.Deaths);
        Assert.Equal(0, g.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void A_charged_release_that_cuts_nothing_still_ends_the_slice_so_the_next_release_cuts_nothing()
    {
        using var g = OnSushiBoard();
        var chef = g.Object("Player");
        g.PointerDown(Center(g, "botao1"));
        Assert.True(g.RunUntil(() => g.Game.IsShown("barracheia"), 1f));
        // Let go at once, long before the roll is in reach.
        Assert.DoesNotContain(g.Scene.Behaviours.OfType<QuebraSushiLado>(), q => q.GameObject.ActiveInHierarchy && RollGap(g) < SliceWiring.Reach + 1f);
        g.PointerUp();
        Assert.True(g.Object("cortando").ActiveSelf);
        Assert.False(chef.Require<golpelado1>().Enabled);
        g.RunFor(0.55f);
        Assert.False(g.Object("cortando").ActiveSelf);
        Assert.False(g.Object("holdarte").ActiveSelf);
        Assert.True(chef.Require<PlayerJump>().Enabled);
        Assert.True(chef.Require<SpriteRenderer>().Enabled);

        // The next tap's release (a jump, then its landing) brings no knife out.
        g.Tap();
        // Looks in every frame, because a knife shown briefly would be gone by the end of the
        // loop. The slice count then stays at 1: the charged release counted although it cut
        // nothing, and the tap added none.
        for (var i = 0; i < 60; i++)
        {
            g.Frame();
            Assert.False(g.Object("cortando").ActiveSelf || g.Object("cortando2").ActiveSelf);
        }
        Assert.Equal(1, g.Game.Stats.Slices);
        Assert.Equal(0, g.Game.Stats.SushiBrokenBySlice);
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("a tap")]        // a quick tap is no charge
    [InlineData("a held jump")]  // holding elsewhere on the screen charges nothing
    public void A_player_who_does_not_slice_is_knocked_out_by_the_roll(string does)
    {
        using var g = OnSushiBoard();
        if (does == "a tap") g.Tap(Center(g, "botao1"));
        // The pointer goes down away from the button and is not lifted, so this stays a hold until
        // the knock-out. The case "nothing" passes both conditions without any input.
        if (does == "a held jump") g.PointerDown(new Vector2(540, 1000));
        Assert.True(g.RunUntil(() => g.Game.IsShown("gameoverr"), 6f));
        Assert.Contains("design:PlayerDeathCause:GO1", g.Events.Names());
        Assert.Equal(1, g.Game.Stats.Deaths["GO1"]);
        Assert.Equal(0, g.Game.Stats.SushiBrokenBySlice);
    }

    [Fact]
    public void A_dive_onto_a_nigiri_breaks_it_pays_ten_and_its_plus_ten_stays_behind()
    {
        using var g = HeadlessGame.Start(seed: 1, autoplay: true);
        MainSceneEdits.ReplaceFirstLevel(g.Scene, typeof(lvl1_12)); // step 10: a fixed board from the right with a nigiri
        g.Frame();
        Assert.True(g.RunUntil(() => g.Game.Stats.SushiBrokenByDive > 0, 25f), "no dive broke a nigiri");
        Assert.Contains(g.Runtime.Memory.Entries, e => e.Message == "quebrandosushi");
        // The freed plus10 is told from the others by having no parent, which is why it can
        // outlast the nigiri it belonged to. The run stops at the first break, so just one should
        // be loose; two would make SingleOrDefault throw.
        var plus = g.Scene.Objects.SingleOrDefault(o => o.Name == "plus10" && o.Transform.Parent is null);
        Assert.NotNull(plus);
        Assert.True(plus!.Require<SpriteRenderer>().Enabled);
        // The others still ride their nigiri unseen.
        Assert.All(g.Scene.Objects.Where(o => o.Name == "plus10" && o != plus), o => Assert.False(o.Require<SpriteRenderer>().Enabled));
        g.RunFor(1f);
        Assert.True(plus.IsDestroyed); // it rose, faded and went
        Assert.Equal(0, g.Runtime.Log.ErrorCount);
    }
}

/// <summary>
/// Checks that the bot's first flag leaves the chef able to jump, on the tutorial level and on a
/// pattern level.
/// </summary>
public class FlagLandingTests
{
    [Theory]
    [InlineData(true)]   // the tutorial's first flag
    [InlineData(false)]  // a pattern's
    public void Landing_on_a_flag_leaves_the_next_jump_ready_at_once(bool tutorial)
    {
        using var g = HeadlessGame.Start(seed: 1, autoplay: true);
        if (!tutorial) MainSceneEdits.ReplaceFirstLevel(g.Scene, typeof(lvl1_8));
        g.Frame();
        // The first flag taken is the first board's (the bot starts the run).
        Assert.True(g.RunUntil(() => g.Label("showsporcentagem") != "0", 20f));
        var jump = g.Object("Player").Require<PlayerJump>();
        Assert.False(jump.isFalling);
        Assert.True(jump.Enabled); // the flag's mat and the board's top are met by the one landing
    }
}
