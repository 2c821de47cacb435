/*
 * Tests the chef's jump, his dive, the camera that follows him and the small helper components
 * that switch these on or off. Most tests build a JumpFixture, a minimal scene with ground, chef
 * and camera, send it taps through the headless runner and read back component state. A flight is
 * followed through isFalling, which take-off sets and ground contact clears, while the tag of the
 * ground decides whether the next jump is allowed. The last class repeats the dive in the full
 * game at several frame rates, where the real scene supplies the wiring.
 */
using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>The chef on a board under a following camera, with the jump and dive wired as in the game.</summary>
internal sealed class JumpFixture : IDisposable
{
    public readonly HeadlessRunner H = TestWorld.Create();
    public GameObject Chef = null!, Camera = null!, Ground = null!, Strike = null!, Strike2 = null!, Hold = null!, Stance1 = null!, Stance2 = null!;
    public PlayerJump Jump = null!;
    public Body2D Body = null!;

    /// <summary>
    /// The ground tag picks the landing rule under test: "normal" gives the jump back, another tag
    /// blocks it. The constructor returns only after the chef has come to rest, so tests can tap at
    /// once.
    /// </summary>
    public JumpFixture(string groundTag = "normal", float apex = 1.75f)
    {
        H.Load("J", s =>
        {
            Ground = s.Create("ground");
            Ground.Tag = groundTag;
            Ground.Transform.Position = new Vector3(0, -0.5f, 0);
            Ground.AddComponent<Body2D>().Kind = BodyKind.Kinematic;
            Ground.AddComponent<BoxCollider2D>().Size = new Vector2(6, 1);

            Chef = s.Create("Player");
            Chef.Tag = "Player";
            // The ground's top is at -0.5 + 1 / 2 = 0 and the radius is 0.4, so he rests at about
            // 0.4; starting at 0.41 lets him drop into a real contact instead of overlapping the
            // ground.
            Chef.Transform.Position = new Vector3(0, 0.41f, 0);
            Chef.AddComponent<SpriteRenderer>();
            Body = Chef.AddComponent<Body2D>();
            Body.GravityScale = 1.8f;
            Body.SleepingAllowed = false;
            Chef.AddComponent<CircleCollider2D>().Radius = 0.4f;
            Chef.AddComponent<Animator>();
            Strike = Off(s, "golpewbaixo"); Strike2 = Off(s, "golpewbaixo2"); Hold = Off(s, "efeitoHOLD");
            Stance1 = Off(s, "playerposicao1"); Stance2 = Off(s, "playerposicao2");

            Camera = s.Create("Camera");
            Camera.Transform.Position = new Vector3(0, 0, -10);
            Camera.AddComponent<CameraFollow2D>().objectToFollow = Chef;

            Jump = Chef.AddComponent<PlayerJump>();
            // The last argument has to equal the GravityScale set on the body above, or the force
            // no longer matches the wanted apex.
            Jump.upForce = PlayerJump.UpForceForApex(apex, 1f, 1.8f);
            Jump.golpewbaixo = Strike; Jump.golpewbaixo2 = Strike2; Jump.CameraFollow = Camera; Jump.playeer = Chef;
            Jump.playerposicao1 = Stance1; Jump.playerposicao2 = Stance2; Jump.efeitoHOLD = Hold;
            var dive = Chef.AddComponent<golpebaixo>();
            // The dive starts disabled because the take-off arms it; left enabled, it could react
            // to a tap on the ground.
            dive.playeer = Chef; dive.golpewbaixo = Strike; dive.Enabled = false;
        });
        H.RunFor(0.5f); // settle on the ground
    }

    /// <summary>
    /// Parents the part to the chef, so Chef must be assigned before the first call.
    /// </summary>
    private GameObject Off(Scene s, string name)
    {
        var o = s.Create(name, Chef);
        o.SetActive(false);
        return o;
    }

    public golpebaixo Dive => Chef.Require<golpebaixo>();
    public bool Follows => Camera.Require<CameraFollow2D>().Enabled;
    public float Y => Chef.Transform.Position.Y;

    public void Dispose() => H.Dispose();
}

public class JumpTests
{
    [Fact]
    public void A_tap_takes_off_in_order_and_the_landing_on_normal_makes_the_chef_ready_again()
    {
        using var f = new JumpFixture();
        // Everything the take-off should reset is first put in the opposite state, otherwise the
        // checks below would pass without the tap doing anything.
        f.Hold.SetActive(true); f.Stance1.SetActive(true); f.Strike2.SetActive(true);
        f.Chef.Require<SpriteRenderer>().Enabled = false;
        var y0 = f.Y;

        f.H.PointerDown();
        Assert.True(f.Jump.isFalling);
        Assert.False(f.Jump.Enabled);
        Assert.False(f.Follows);
        Assert.False(f.Hold.ActiveSelf || f.Stance1.ActiveSelf || f.Strike2.ActiveSelf);
        Assert.True(f.Chef.Require<SpriteRenderer>().Enabled);
        Assert.Equal("Flap", f.Chef.Require<Animator>().LastTrigger);
        f.H.PointerUp();

        f.H.RunFor(0.2f);
        Assert.True(f.Dive.Enabled); // armed 0.18 s after take-off
        // Holds the height 0.2 s after the release frame; the run then goes on until he is below
        // it again, so the range bounds this sample of the flight and also proves that he comes
        // down.
        var apex = f.Y;
        f.H.RunUntil(() => f.Y < apex, 2f);
        Assert.InRange(apex - y0, 1.3f, 2.2f);

        Assert.True(f.H.RunUntil(() => !f.Jump.isFalling, 2f));
        Assert.True(f.Jump.Enabled);
        Assert.True(f.Follows);
        Assert.False(f.Dive.Enabled);
        Assert.Equal(1.8f, f.Body.GravityScale);
    }

    [Fact]
    public void The_apex_does_not_depend_on_the_speed_at_the_tap()
    {
        using var f = new JumpFixture();
        // Waits until the jump is ready and the chef has rested, then sets the velocity right
        // before the tap, so nothing but that speed differs between two calls. The result is the
        // greatest height over 120 frames, measured from the resting height.
        float Jump(Vector2 velocityAtTap)
        {
            f.H.RunUntil(() => f.Jump.Enabled && !f.Jump.isFalling, 3f);
            f.H.RunFor(0.3f);
            var y0 = f.Y;
            f.Body.Velocity = velocityAtTap;
            f.H.Tap();
            var top = y0;
            for (var i = 0; i < 120; i++) { f.H.Frame(); top = MathF.Max(top, f.Y); }
            return top - y0;
        }
        var still = Jump(Vector2.Zero);
        // A downward speed of 3 would lower the apex if the jump added to the velocity instead of
        // replacing it.
        var moving = Jump(new Vector2(0, -3f));
        Assert.Equal(still, moving, 2);
    }

    [Fact]
    public void The_jump_formula_gives_the_wanted_apex()
    {
        var force = PlayerJump.UpForceForApex(1.75f, 1f, 1.8f);
        // Feeds the force back through the inverse formula, so the two have to be kept in step;
        // the range allows a small error around 1.75.
        Assert.InRange(PlayerJump.ApexForForce(force, 1f, 1.8f), 1.749f, 1.752f);
    }

    [Fact]
    public void Landing_on_a_tag_other_than_normal_ends_the_flight_but_blocks_the_next_jump()
    {
        using var f = new JumpFixture(groundTag: "posicao");
        // Settling on this ground may already have blocked the jump, so it is switched on by hand
        // to let the first tap take off.
        f.Jump.Enabled = true;
        f.H.Tap();
        Assert.True(f.H.RunUntil(() => !f.Jump.isFalling, 2f));
        f.H.RunFor(0.1f);
        Assert.False(f.Jump.Enabled);
        Assert.True(f.Follows);
        // A second jump would lift him well above this height within 0.3 s; two equal decimals
        // mean he stayed down.
        var y = f.Y;
        f.H.Tap();
        f.H.RunFor(0.3f);
        Assert.Equal(y, f.Y, 2);
    }

    [Fact]
    public void A_tap_while_falling_does_nothing_even_with_the_jump_enabled()
    {
        using var f = new JumpFixture();
        f.H.Tap();
        f.Jump.Enabled = true; // some rule enabled it in mid-air
        f.H.RunFor(0.05f);
        var vy = f.Body.Velocity.Y;
        f.H.Tap();
        // A second jump would have pushed the vertical speed up, so a lower value than before the
        // tap shows that it was ignored.
        Assert.True(f.Body.Velocity.Y < vy); // still only gravity acting
    }

    [Fact]
    public void A_tap_in_the_first_018_s_neither_jumps_nor_dives_and_a_later_tap_dives()
    {
        using var f = new JumpFixture();
        f.H.Tap();
        f.H.Tap(); // about 0.03 s after take-off
        Assert.False(f.Strike.ActiveSelf);
        // The gravity scale tells the two states apart: 1.8 in a plain jump, 4.5 in a dive.
        Assert.Equal(1.8f, f.Body.GravityScale);
        f.H.RunFor(0.2f);
        f.H.Tap();
        Assert.True(f.Strike.ActiveSelf);
        Assert.Equal(4.5f, f.Body.GravityScale);
        Assert.False(f.Chef.Require<SpriteRenderer>().Enabled);
        Assert.True(f.H.RunUntil(() => !f.Jump.isFalling, 2f));
        Assert.False(f.Strike.ActiveSelf); // the contact ends the dive at once
        Assert.Equal(1.8f, f.Body.GravityScale);
    }

    [Fact]
    public void A_press_on_a_button_is_also_a_tap()
    {
        var clicked = 0;
        using var g = new JumpFixture();
        var button = g.H.Scene.Create("Btn");
        var img = button.AddComponent<Image>();
        img.Size = new Vector2(200, 200);
        var b = button.AddComponent<Button>();
        b.onClick.AddListener(() => clicked++);
        g.H.Frame();
        // The image keeps its default placement and this point lies within its 200 by 200 area;
        // the click count proves the hit, so the jump cannot come from a missed button.
        g.H.Tap(new Vector2(540, 960));
        Assert.Equal(1, clicked);
        Assert.True(g.Jump.isFalling);
    }
}

public class CameraFollowTests
{
    /// <summary>
    /// The fraction is speed × delta held to 1 at most: 2 / 60 gives 1/30, while 120 / 60 = 2 is
    /// cut to 1 so the camera does not overshoot.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f / 60f, 1f / 30f)]   // closes a thirtieth of the gap per frame
    [InlineData(120f, 1f / 60f, 1f)]       // speed × delta at 1 or more snaps onto the target
    [InlineData(0f, 1f / 60f, 0f)]         // speed 0 stays still
    public void The_camera_closes_a_fraction_of_the_gap_and_never_touches_z(float speed, float delta, float fraction)
    {
        using var h = TestWorld.Create();
        h.FrameDelta = delta;
        GameObject cam = null!, target = null!;
        h.Load("C", s =>
        {
            target = s.Create("t");
            target.Transform.Position = new Vector3(3, 6, 5);
            cam = s.Create("cam");
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent<CameraFollow2D>().speed = speed;
            cam.Require<CameraFollow2D>().objectToFollow = target;
        });
        // Put back after the load, so that the single frame below is the only movement measured.
        cam.Transform.Position = new Vector3(0, 0, -10);
        h.Frame();
        var p = cam.Transform.Position;
        // With a fraction of 1/30 the camera goes from 0 to 0.1 in x and 0.2 in y.
        Assert.Equal(3 * fraction, p.X, 4);
        Assert.Equal(6 * fraction, p.Y, 4);
        // Compared exactly, although the target sits at z = 5: following in depth would move the
        // camera off its distance from the scene.
        Assert.Equal(-10f, p.Z);
    }
}

public class JumpHelperComponentTests
{
    [Fact]
    public void ativajump_enables_the_jump_half_a_second_after_its_first_frame_unless_switched_off()
    {
        using var f = new JumpFixture(groundTag: "posicao");
        f.Jump.Enabled = false;
        var enabler = f.H.Scene.Create("enabler");
        enabler.AddComponent<ativajump>().playeer = f.Chef;
        // The checks at 0.4 s and 0.6 s enclose the half second.
        f.H.RunFor(0.4f);
        Assert.False(f.Jump.Enabled);
        f.H.RunFor(0.2f);
        Assert.True(f.Jump.Enabled);

        f.Jump.Enabled = false;
        var other = f.H.Scene.Create("enabler2");
        other.AddComponent<ativajump>().playeer = f.Chef;
        f.H.RunFor(0.2f);
        // Switched off 0.2 s into its wait. Being switched on again neither resumes nor restarts
        // that wait, since 0.6 s later the jump is still disabled.
        other.SetActive(false);
        f.H.RunFor(0.5f);
        other.SetActive(true);
        f.H.RunFor(0.6f);
        Assert.False(f.Jump.Enabled);
    }

    [Fact]
    public void disableJUMP_undoes_any_enable_at_the_next_fixed_step_and_the_clamps_hold_sprites_off()
    {
        using var f = new JumpFixture();
        var blocker = f.H.Scene.Create("blocker");
        blocker.AddComponent<disableJUMP>().playeer = f.Chef;
        var clamp = blocker.AddComponent<debugposicao1>();
        clamp.playeer = f.Chef;
        clamp.abaixado = f.Stance2;
        blocker.AddComponent<debugposicao>().posicaone = f.Stance1;
        // The components run for a while before the parts are switched on, so the test shows that
        // they keep undoing changes and do not act just once at their start.
        f.H.RunFor(0.1f);
        f.Jump.Enabled = true;
        f.Stance1.SetActive(true);
        f.Stance2.SetActive(true);
        f.Chef.Require<SpriteRenderer>().Enabled = true;
        f.H.RunFor(0.05f);
        Assert.False(f.Jump.Enabled);
        Assert.False(f.Stance1.ActiveSelf || f.Stance2.ActiveSelf);
        Assert.False(f.Chef.Require<SpriteRenderer>().Enabled);
    }
}

public class DiveInTheGameTests
{
    [Theory]
    [InlineData(60, 0.25f)]
    [InlineData(300, 0.33f)]   // high frame rates: the dive meets the ground in few steps
    [InlineData(300, 0.52f)]
    public void A_dive_drops_the_chef_fast_and_it_lands_visible_in_its_landing_pose(int fps, float tapAfter)
    {
        using var g = HeadlessGame.Start(frameDelta: 1f / fps);
        // Counts as the take-off tap, so tapAfter is measured from the jump and has to exceed 0.18
        // s for the dive to be armed.
        g.Press("Start");           // the press is also a tap: the chef jumps
        g.RunFor(tapAfter);         // armed 0.18 s after take-off
        var chef = g.Object("Player");
        g.Tap(new System.Numerics.Vector2(540, 1500));
        Assert.Equal(4.5f, chef.Require<Body2D>().GravityScale);
        Assert.True(g.Object("golpewbaixo").ActiveSelf);
        Assert.False(chef.Require<SpriteRenderer>().Enabled);
        Assert.True(g.RunUntil(() => !chef.Require<PlayerJump>().isFalling, 2f));
        // One more frame after the contact lets the strike areas and the pose settle before they
        // are read.
        g.Frame();
        Assert.False(g.Object("golpewbaixo").ActiveSelf);
        Assert.True(g.Object("golpewbaixo2").ActiveSelf); // the dive's strike area met the base's "normal" top
        Assert.Equal(1.8f, chef.Require<Body2D>().GravityScale);
        Assert.Equal(0, g.Runtime.Log.ErrorCount);
    }
}
