/*
 * Checks what happens to a piece of sushi riding on a moving platform when something touches it.
 * Build makes the same small scene for each test: a platform with both movers, the sushi as its
 * child, a plus-ten under the sushi, and a player placed far away. A test then adds the component
 * under test to the sushi, sets its fields and hands contacts straight to its hooks, so physics
 * plays no part in when a touch happens. Contacts that should be ignored come first, so that a
 * later change can be put down to the right tag and hook.
 */
using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests.Rules;

public class BonusContactTests
{
    private sealed class Board
    {
        public GameObject Platform = null!;
        public GameObject Sushi = null!;
        public SpriteRenderer Sprite = null!;
        public GameObject Broken = null!;
        public GameObject PlusTen = null!;
        public Collider2D Player = null!;
        public ScoreManager Keeper = null!;
    }

    /// <summary>
    /// The caller owns the returned runner and must dispose of it, which the tests do with a using
    /// declaration right after the call.
    /// </summary>
    private static (HeadlessRunner h, Board b) Build()
    {
        var h = TestWorld.Create();
        var b = new Board();
        h.Load("Sushi", scene =>
        {
            b.Keeper = RulesRig.AddKeeper(scene);
            b.Platform = scene.Create("platform");
            b.Platform.Transform.Position = new Vector3(2f, 5f, 0f);
            b.Platform.AddComponent<PlatMove>();
            b.Platform.AddComponent<PlatMove1>();
            b.Sushi = scene.Create("nigiri", b.Platform);
            b.Sushi.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
            b.Sprite = b.Sushi.AddComponent<SpriteRenderer>();
            b.Sushi.AddComponent<BoxCollider2D>();
            b.PlusTen = scene.Create("plus10", b.Sushi);
            b.PlusTen.Transform.LocalPosition = new Vector3(0.2f, 0.3f, 0f);
            b.Broken = scene.Create("broken");
            // Starts off, so finding it active later shows that a rule switched it on. The payout
            // test also uses it as the pop-up.
            b.Broken.SetActive(false);
            b.Player = RulesRig.Stray(scene, "Player", "player");
        });
        return (h, b);
    }

    /// <summary>
    /// The sushi's collider goes first, as the side that owns the hook, and the touching collider
    /// second.
    /// </summary>
    private static Contact With(Board b, Collider2D other) => new(b.Sushi.Require<Collider2D>(), other);

    [Theory]
    [InlineData(nameof(gameover_collision), false)]
    [InlineData(nameof(gameover_collision1), true)]
    [InlineData(nameof(gameover_collision2), true)]
    public void Landing_on_the_sushi_stops_its_board_and_brings_it_to_the_front(string kind, bool stopsPlatMove)
    {
        var (h, b) = Build();
        using var _ = h;
        Behaviour c;
        // Fields are set through the concrete type, then the component is held as a Behaviour so
        // that the three cases share the contact calls below.
        switch (kind)
        {
            case nameof(gameover_collision):
                var g = b.Sushi.AddComponent<gameover_collision>(); g.speedd = b.Platform.Transform; g.sprite = b.Sprite; g.sortingOrder = 7; c = g;
                break;
            case nameof(gameover_collision1):
                var g1 = b.Sushi.AddComponent<gameover_collision1>(); g1.speedd = b.Platform.Transform; g1.sprite = b.Sprite; g1.sortingOrder = 7; c = g1;
                break;
            default:
                var g2 = b.Sushi.AddComponent<gameover_collision2>(); g2.speedd = b.Platform.Transform; g2.sprite = b.Sprite; g2.sortingOrder = 7; c = g2;
                break;
        }

        // A touch by another tag must leave the layer and both movers as they were.
        c.OnCollisionEnter(With(b, RulesRig.Stray(h.Scene, "normal")));
        Assert.Equal("Default", b.Sprite.SortingLayer);
        Assert.True(b.Platform.Require<PlatMove>().Enabled && b.Platform.Require<PlatMove1>().Enabled);

        c.OnCollisionEnter(With(b, b.Player));
        // The second landing shows that the rule sets a state and does not toggle it.
        c.OnCollisionEnter(With(b, b.Player));
        // One mover stops and the other runs on: gameover_collision stops PlatMove1, the other two
        // stop PlatMove.
        Assert.Equal(!stopsPlatMove, b.Platform.Require<PlatMove>().Enabled);
        Assert.Equal(stopsPlatMove, b.Platform.Require<PlatMove1>().Enabled);
        Assert.Equal("top", b.Sprite.SortingLayer);
        Assert.Equal(7, b.Sprite.SortingOrder);
        Assert.False(b.Sushi.IsDestroyed);
    }

    [Fact]
    public void Dive_breaks_the_nigiri_and_leaves_its_plus_ten_in_place()
    {
        var (h, b) = Build();
        using var _ = h;
        var g2 = b.Sushi.AddComponent<gameover_collision2>();
        g2.quebrando = b.Broken;
        g2.myChildObject = b.PlusTen.Transform;
        g2.speedd = b.Platform.Transform;
        g2.sprite = b.Sprite;
        // From the offsets in Build this is 2 + 0 + 0.2 = 2.2 across and 5 + 0.5 + 0.3 = 5.8 up.
        // The platform's mover stays enabled, so the plus-ten must be detached to keep this
        // position.
        var at = b.PlusTen.Transform.Position;

        g2.OnTriggerEnter(With(b, b.Player));
        Assert.False(b.Broken.ActiveSelf);

        g2.OnTriggerEnter(With(b, RulesRig.Stray(h.Scene, "Golpebaixow")));
        h.Frame();

        Assert.True(b.Broken.ActiveSelf);
        Assert.True(b.Sushi.IsDestroyed);
        Assert.False(b.PlusTen.IsDestroyed);
        Assert.Null(b.PlusTen.Transform.Parent);
        Assert.Equal(at, b.PlusTen.Transform.Position);
        Assert.Equal(1, h.Runtime.Memory.Count("quebrandosushi", LogLevel.Info));
        Assert.True(b.Platform.Require<PlatMove>().Enabled);
    }

    [Fact]
    public void Roll_breaks_under_the_side_slice_by_trigger_and_under_the_character_by_collision()
    {
        var (h, b) = Build();
        using var _ = h;
        var slice = RulesRig.Stray(h.Scene, "Golpeladow");
        var bySlice = b.Sushi.AddComponent<QuebraSushiLado>();
        bySlice.sushiquebra = b.Sushi;
        bySlice.quebrandoanim = b.Broken;

        bySlice.OnTriggerEnter(With(b, b.Player));
        Assert.True(b.Sushi.ActiveSelf);
        bySlice.OnTriggerEnter(With(b, slice));
        Assert.False(b.Sushi.ActiveSelf);
        Assert.True(b.Broken.ActiveSelf);

        // Brought back so that the second component has something to hide.
        b.Sushi.SetActive(true);
        var byBump = b.Sushi.AddComponent<QuebraSushiLado1>();
        byBump.sushiquebra = b.Sushi;
        // Both contacts are the wrong pairing for this component: the character by trigger, then
        // the slice by collision.
        byBump.OnTriggerEnter(With(b, b.Player));
        byBump.OnCollisionEnter(With(b, slice));
        Assert.True(b.Sushi.ActiveSelf);
        byBump.OnCollisionEnter(With(b, b.Player));
        Assert.False(b.Sushi.ActiveSelf);

        // One line for each of the two breaks; the ignored contacts log nothing.
        Assert.Equal(2, h.Runtime.Memory.Count("quebra1", LogLevel.Info));
    }

    [Fact]
    public void Slice_unlock_reaching_the_roll_pays_ten_and_shows_the_pop_up()
    {
        var (h, b) = Build();
        using var _ = h;
        var pays = b.Sushi.AddComponent<ativarscorequebralado>();
        pays.ScoreManagerr = b.Keeper.GameObject;
        pays.maisdez = b.Broken;
        // Starting from 3 tells adding ten (13) from setting the score to ten.
        b.Keeper.scorenormal = 3;

        pays.OnTriggerEnter(With(b, b.Player));
        Assert.Equal(3, b.Keeper.scorenormal);

        pays.OnTriggerEnter(With(b, RulesRig.Stray(h.Scene, "ativarpulo")));
        Assert.Equal(13, b.Keeper.scorenormal);
        Assert.Equal(["13", "13", "13"], RulesRig.Labels(b.Keeper));
        Assert.True(b.Broken.ActiveSelf);
    }
}
