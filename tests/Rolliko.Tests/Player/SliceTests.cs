/*
 * Tests the chef's slicing controls: the charge button in its hold and toggle modes, the strikes
 * that act on a release, the delayed return to normal play, and the dive that a further tap
 * repeats. Slice tests build a SliceFixture, whose strikes and return object start switched off,
 * so each test turns on just the part it studies; the dive tests use JumpFixture instead. A test
 * sends presses and releases through the runner H, lets frames pass, then reads which objects are
 * active and which components are enabled. PointerDown and PointerUp each run a frame of their
 * own, which the timed tests allow for.
 */
using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>The chef's slice parts and a charge button, one fixed step per frame so holds count exactly.</summary>
internal sealed class SliceFixture : IDisposable
{
    /// <summary>
    /// The offset given to the button's image. Presses meant for the button add (100, 100), half of
    /// its 200 by 200 size.
    /// </summary>
    public static readonly Vector2 ButtonAt = new(200, 1700);
    public readonly HeadlessRunner H = TestWorld.Create();
    /// <summary>
    /// Filled in by the scene callback in the constructor, which has to have run before a test
    /// reads them.
    /// </summary>
    public GameObject Chef = null!, Stance = null!, Bar = null!, Cut = null!, Cut2 = null!, Pose = null!, Hold = null!, Full1 = null!, Full2 = null!, Returner = null!;
    public LongClickButton Button = null!;
    public FilledImage Fill = null!;
    public int LongClicks;

    public SliceFixture()
    {
        // With another delta a frame could hold no fixed step or several, and counts such as 10
        // against 11 frames in the hold test would stop being exact.
        H.FrameDelta = GameClock.FixedStep;
        H.Load("Slice", s =>
        {
            // The chef comes first because Off makes each of the slice's pictures and hit areas a
            // child of it.
            Chef = s.Create("Player");
            Chef.AddComponent<SpriteRenderer>();
            Chef.AddComponent<Body2D>().Kind = BodyKind.Kinematic;
            Stance = Off(s, "playerposicao1"); Cut = Off(s, "cortando"); Cut2 = Off(s, "cortando2"); Pose = Off(s, "playercortandoarte1");
            Hold = Off(s, "holdarte"); Full1 = Off(s, "barracheia"); Full2 = Off(s, "barracheia2");
            var jump = Chef.AddComponent<PlayerJump>();
            jump.playeer = Chef;
            // The strikes start disabled so that a test arms the one it is about. This matters for
            // Cut, which golpelado1 and golpelado both switch on: an active Cut alone would not
            // tell which of them struck.
            var g1 = Chef.AddComponent<golpelado1>();
            g1.cortando = Cut; g1.Enabled = false;
            var g2 = Chef.AddComponent<golpelado2>();
            g2.cortando2 = Cut2; g2.Enabled = false;
            var whole = Chef.AddComponent<golpelado>();
            whole.cortando = Cut; whole.playerposicao1 = Stance; whole.playeer = Chef; whole.Enabled = false;

            var button = s.Create("botao1");
            var img = button.AddComponent<Image>();
            img.Anchor = Vector2.Zero; img.Offset = ButtonAt; img.Size = new Vector2(200, 200);
            Bar = s.Create("barra", button);
            Fill = Bar.AddComponent<FilledImage>();
            Fill.FillAmount = 0f;
            Bar.SetActive(false);
            Button = button.AddComponent<LongClickButton>();
            Button.requiredHoldTime = 0.35f;
            Button.fillImage = Fill; Button.playerposicao1 = Stance; Button.playeer = Chef; Button.barra = Bar;
            // Counts completed charges. Listeners added later, such as the one in
            // SliceToggleTests, run in addition to this one.
            Button.onLongClick.AddListener(() => LongClicks++);

            // A separate object, not a child of the chef, so a test can switch it off without
            // touching the chef. It starts inactive because, while on, it keeps clearing the
            // charge art and giving the jump back, which would disturb the other tests.
            Returner = s.Create("halves");
            var back = Returner.AddComponent<voltandogolpe>();
            back.playeer = Chef; back.playercortandoarte1 = Pose; back.holdarte = Hold; back.barracheia = Full1; back.barracheia2 = Full2;
            Returner.SetActive(false);
        });
    }

    /// <summary>
    /// Creates a child of the chef that starts inactive, so a later ActiveSelf of true means the
    /// code under test, or the test itself, switched it on.
    /// </summary>
    private GameObject Off(Scene s, string name)
    {
        var o = s.Create(name, Chef);
        o.SetActive(false);
        return o;
    }

    public bool Drawn => Chef.Require<SpriteRenderer>().Enabled;
    public PlayerJump Jump => Chef.Require<PlayerJump>();
    public int Logged(string line) => H.Runtime.Memory.Count(line, LogLevel.Info);

    public void Dispose() => H.Dispose();
}

/// <summary>
/// Covers the plain hold: the charge grows in fixed steps, completes once per press, and is cleared
/// by the release wherever the pointer then is.
/// </summary>
public class LongClickButtonTests
{
    [Theory]
    [InlineData(9, 0)]
    [InlineData(10, 0)]   // exactly the hold time: not yet
    [InlineData(11, 1)]   // the first step past it
    [InlineData(40, 1)]   // holding on does not fire again
    public void The_hold_completes_at_the_first_step_past_the_hold_time_and_fires_once_per_press(int stepsHeld, int fired)
    {
        using var f = new SliceFixture();
        // Exactly what the button counts: ten fixed steps added up in single precision.
        var ten = 0f;
        // Added up in a loop because 10 * FixedStep could round differently, and the row for 10
        // steps depends on the count being equal to the hold time, not above it.
        for (var i = 0; i < 10; i++) ten += GameClock.FixedStep;
        f.Button.requiredHoldTime = ten;

        f.H.PointerDown(SliceFixture.ButtonAt + new Vector2(100, 100));
        Assert.True(f.Stance.ActiveSelf && f.Bar.ActiveSelf);
        Assert.False(f.Drawn);
        Assert.Equal(1, f.Logged("OnPointerDown"));
        f.H.RunFrames(stepsHeld);

        Assert.Equal(fired, f.LongClicks);
        // Before completion the fill is the share of the hold time: 9 steps give 0.9 and 10 give
        // 1. Completion empties it, so 11 and 40 steps both read 0, even though the button is
        // still held.
        Assert.Equal(fired == 1 ? 0f : stepsHeld / 10f, f.Fill.FillAmount, 4);
        Assert.True(f.Stance.ActiveSelf); // the stance stays until the release

        f.H.PointerUp(); // (the release frame's own fixed step still counts before the release arrives)
        Assert.Equal(0f, f.Fill.FillAmount);
        Assert.False(f.Stance.ActiveSelf);
        Assert.True(f.Drawn);
        Assert.True(f.Bar.ActiveSelf); // the bar is never switched off here
        // Read after the release, not before it: in the row for 10 steps, the release frame's own
        // step is the eleventh and can complete the charge.
        var before = f.LongClicks;
        f.H.PointerDown(SliceFixture.ButtonAt + new Vector2(100, 100));
        f.H.RunFrames(10);
        Assert.Equal(before, f.LongClicks); // a new press counts afresh
        f.H.Frame();
        Assert.Equal(before + 1, f.LongClicks);
    }

    [Fact]
    public void A_press_elsewhere_does_not_charge_and_a_release_always_reaches_the_button_that_took_the_press()
    {
        using var f = new SliceFixture();
        f.H.PointerDown(new Vector2(900, 300));
        f.H.RunFrames(30);
        Assert.Equal(0, f.LongClicks);
        Assert.False(f.Stance.ActiveSelf);
        f.H.PointerUp();

        // The release comes at (900, 300), outside the button, yet must still clear the stance and
        // the fill. Were releases sent to whatever lies under the pointer, the chef would stay
        // stuck in the stance.
        f.H.PointerDown(SliceFixture.ButtonAt + new Vector2(100, 100));
        f.Runtime().Input.MoveTo(new Vector2(900, 300)); // the thumb slides off
        f.H.RunFrames(5);
        f.H.PointerUp();
        Assert.False(f.Stance.ActiveSelf);
        Assert.Equal(0f, f.Fill.FillAmount);
    }
}

/// <summary>
/// Covers the strikes themselves, without the charge button: golpelado handles both press and
/// release, while golpelado2 strikes on the release alone.
/// </summary>
public class SideSliceTests
{
    [Fact]
    public void golpelado_press_and_release_in_one_frame_both_act_press_first()
    {
        using var f = new SliceFixture();
        f.Chef.Require<golpelado>().Enabled = true;
        // Queued straight into the input so that both edges fall in one frame; PointerDown and
        // PointerUp would spread them over two.
        f.H.Runtime.Input.Press();
        f.H.Runtime.Input.Release();
        f.H.Frame();
        Assert.True(f.Cut.ActiveSelf);
        Assert.False(f.Stance.ActiveSelf);
        Assert.False(f.Drawn); // the press hid it; only the return draws it again
        Assert.False(f.Chef.Require<golpelado>().Enabled);
        // The log gives the order, which the final state cannot: the press writes "preparando" and
        // the release "soltando".
        var lines = f.H.Runtime.Memory.Entries.Select(e => e.Message).Where(m => m is "preparando" or "soltando").ToList();
        Assert.Equal(["preparando", "soltando"], lines);
    }

    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(0.46f, false)]
    [InlineData(0.56f, true)]
    public void golpelado_ignores_presses_until_half_a_second_after_its_release(float after, bool reacts)
    {
        using var f = new SliceFixture();
        f.Chef.Require<golpelado>().Enabled = true;
        f.H.Tap();
        // One step is held back because PointerDown runs a frame itself, so the press lands about
        // the given time after the tap. At 0.46 s golpelado is still disabled and logs nothing
        // new; at 0.56 s its return has enabled it again and the press counts as the second
        // "preparando".
        f.H.RunFor(after - GameClock.FixedStep);
        f.H.PointerDown();
        Assert.Equal(reacts ? 2 : 1, f.Logged("preparando"));
        Assert.Equal(reacts, f.Chef.Require<golpelado>().Enabled);
        if (!reacts) return;
        Assert.True(f.Stance.ActiveSelf);
        Assert.False(f.Cut.ActiveSelf); // the return switched the hit area off
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_release_strike_switches_its_hit_area_on_only_while_enabled(bool enabled, bool strikes)
    {
        using var f = new SliceFixture();
        f.Chef.Require<golpelado2>().Enabled = enabled;
        f.H.PointerDown();
        Assert.False(f.Cut2.ActiveSelf);
        f.H.PointerUp();
        Assert.Equal(strikes, f.Cut2.ActiveSelf);
        Assert.Equal(enabled, f.Chef.Require<golpelado2>().Enabled); // it never disables itself
        Assert.False(f.Cut.ActiveSelf);
    }
}

/// <summary>
/// Covers voltandogolpe, which while on queues a return at each step, due half a second later. A
/// return draws the chef, enables the jump, disables golpelado1 and hides the pose.
/// </summary>
public class SliceReturnTests
{
    [Fact]
    public void While_on_it_undoes_the_charge_art_at_once_and_from_half_a_second_gives_the_jump_back_within_a_step()
    {
        using var f = new SliceFixture();
        f.Jump.Enabled = false;
        f.Chef.Require<golpelado1>().Enabled = true;
        f.Pose.SetActive(true);
        f.Chef.Require<SpriteRenderer>().Enabled = false;
        f.Returner.SetActive(true);
        // Two frames pass before the art is shown, so the check proves that the clearing goes on
        // while the object is active and is not done only when it is switched on.
        f.H.RunFrames(2);
        f.Hold.SetActive(true); f.Full1.SetActive(true); f.Full2.SetActive(true);
        f.H.Frame();
        Assert.False(f.Hold.ActiveSelf || f.Full1.ActiveSelf || f.Full2.ActiveSelf);
        // The three frames and 0.4 s stay short of the half second, so no return is due yet; the
        // next 0.15 s goes past it.
        f.H.RunFor(0.4f);
        Assert.False(f.Jump.Enabled);
        f.H.RunFor(0.15f);
        Assert.True(f.Jump.Enabled);
        Assert.False(f.Chef.Require<golpelado1>().Enabled);
        Assert.False(f.Pose.ActiveSelf);
        Assert.True(f.Drawn);
        // Whatever disables the jump now is undone at the next step.
        for (var i = 0; i < 5; i++)
        {
            // Returns queued at successive steps also fall due at successive steps, so each frame
            // here brings another one that enables the jump.
            f.Jump.Enabled = false;
            f.H.Frame();
            Assert.True(f.Jump.Enabled);
        }
    }

    [Theory]
    [InlineData(true, false)]    // object switched off: every waiting return ends without giving the jump back
    [InlineData(false, true)]    // component disabled: those already waiting still run, each once
    public void Stopping_it_before_half_a_second(bool switchOff, bool jumpComesBack)
    {
        using var f = new SliceFixture();
        f.Jump.Enabled = false;
        f.Returner.SetActive(true);
        f.H.RunFor(0.3f);
        if (switchOff) f.Returner.SetActive(false);
        else f.Returner.Require<voltandogolpe>().Enabled = false;
        // The first returns were queued at about 0 s and are due at 0.5 s. This run ends at about
        // 0.6 s, so they have acted if they outlived the stop at 0.3 s.
        f.H.RunFor(0.3f);
        Assert.Equal(jumpComesBack, f.Jump.Enabled);
        // 0.5 s after it stopped nothing is waiting any more.
        f.H.RunFor(0.3f);
        // Disabled again to catch a late return: the last could be queued at 0.3 s and due at 0.8
        // s, and the clock now stands at about 0.9 s.
        f.Jump.Enabled = false;
        f.H.RunFor(0.5f);
        Assert.False(f.Jump.Enabled);
    }
}

internal static class SliceFixtureExtensions
{
    public static GameRuntime Runtime(this SliceFixture f) => f.H.Runtime;
}

/// <summary>
/// Covers the dive's own state: the raised gravity of 4.5 lasts through repeated taps and falls
/// back to 1.8 on landing.
/// </summary>
public class DiveRepeatTests
{
    [Fact]
    public void A_tap_during_a_dive_repeats_it_and_the_gravity_stays_high_until_the_next_contact()
    {
        using var f = new JumpFixture();
        f.H.Tap();
        f.H.RunFor(0.2f);
        f.H.Tap();
        Assert.Equal(4.5f, f.Body.GravityScale);
        // Something shows the chef again mid-dive; the next tap hides it again and keeps the strike out.
        f.Chef.Require<SpriteRenderer>().Enabled = true;
        // Both effects of the dive are undone by hand, so the checks after the tap can pass only
        // if that tap applied them again.
        f.Strike.SetActive(false);
        f.H.Tap();
        Assert.False(f.Chef.Require<SpriteRenderer>().Enabled);
        Assert.True(f.Strike.ActiveSelf);
        Assert.Equal(4.5f, f.Body.GravityScale);
        Assert.True(f.H.RunUntil(() => !f.Jump.isFalling, 2f));
        Assert.Equal(1.8f, f.Body.GravityScale);
        Assert.False(f.Dive.Enabled);
    }

    [Fact]
    public void A_tap_on_the_ground_does_not_dive_even_with_the_jump_blocked()
    {
        using var f = new JumpFixture(groundTag: "posicao");
        // With the jump disabled the tap cannot lift the chef, so a strike or raised gravity here
        // could come only from a dive begun on the ground.
        f.Jump.Enabled = false;
        f.H.Tap();
        Assert.False(f.Strike.ActiveSelf);
        Assert.Equal(1.8f, f.Body.GravityScale);
    }
}

/// <summary>
/// Compares the two ways of charging. With toggle off a release ends the charge; with toggle on the
/// charge outlives a short press, and a later press either cancels it or, once full, leads to the
/// strike.
/// </summary>
public class SliceToggleTests
{
    private static readonly Vector2 OnButton = SliceFixture.ButtonAt + new Vector2(100, 100);

    private static SliceFixture Fixture(bool toggle)
    {
        var f = new SliceFixture();
        f.Button.toggle = toggle;
        // As the game wires it: a full charge arms the left strike.
        f.Button.onLongClick.AddListener(() => f.Chef.Require<golpelado1>().Enabled = true);
        return f;
    }

    /// <summary>
    /// A short press on the button that takes two frames, one for each edge.
    /// </summary>
    private static void TapButton(SliceFixture f)
    {
        f.H.PointerDown(OnButton);
        f.H.PointerUp();
    }

    [Theory]
    // Holding: a short press fires nothing and strikes nothing, as ever.
    [InlineData(false, 0, false)]
    // Toggle: the charge goes on after a short press and fires at the hold time; the next press's release strikes.
    [InlineData(true, 1, true)]
    public void A_short_press_charges_only_with_toggle_and_the_hold_time_is_the_same(bool toggle, int fired, bool strikes)
    {
        using var f = Fixture(toggle);
        TapButton(f);
        Assert.Equal(toggle, f.Stance.ActiveSelf);
        // Counted from the press: the same 0.35 s as a hold (the tap took two steps of it).
        f.H.RunFor(0.35f - 3 * GameClock.FixedStep);
        Assert.Equal(0, f.LongClicks);
        // Carries the count past 0.35 s. With toggle the charge now completes and arms golpelado1,
        // but Cut stays off until the next release; without toggle the first release had already
        // ended the charge.
        f.H.RunFor(0.1f);
        Assert.Equal(fired, f.LongClicks);
        Assert.False(f.Cut.ActiveSelf);
        TapButton(f);
        Assert.Equal(strikes, f.Cut.ActiveSelf);
        Assert.False(f.Stance.ActiveSelf);
        Assert.True(f.Drawn);
    }

    [Fact]
    public void With_toggle_a_second_press_before_the_charge_is_full_calls_it_off()
    {
        using var f = Fixture(toggle: true);
        TapButton(f);
        f.H.RunFor(0.1f);
        TapButton(f);
        // Far longer than the hold time, so a charge that was merely paused or still running would
        // have completed by now.
        f.H.RunFor(1f);
        Assert.Equal(0, f.LongClicks);
        Assert.False(f.Stance.ActiveSelf);
        Assert.True(f.Drawn);
        Assert.Equal(0f, f.Fill.FillAmount);
        // The next press starts a fresh charge.
        TapButton(f);
        f.H.RunFor(0.4f);
        Assert.Equal(1, f.LongClicks);
    }

    [Fact]
    public void With_toggle_holding_through_still_strikes_at_the_release_and_the_next_press_charges_afresh()
    {
        using var f = Fixture(toggle: true);
        f.H.PointerDown(OnButton);
        // Past 0.35 s with the button still held, so the charge completes during the press and
        // this same press's release strikes.
        f.H.RunFor(0.5f);
        Assert.Equal(1, f.LongClicks);
        f.H.PointerUp();
        Assert.True(f.Cut.ActiveSelf);
        // Put back by hand because Returner is off here. Were golpelado1 left enabled, the release
        // of the next tap would switch Cut on again and hide whether that tap had only begun a new
        // charge.
        f.Cut.SetActive(false);
        f.Chef.Require<golpelado1>().Enabled = false;
        TapButton(f);
        Assert.True(f.Stance.ActiveSelf);
        Assert.False(f.Cut.ActiveSelf);
        f.H.RunFor(0.4f);
        Assert.Equal(2, f.LongClicks);
    }
}
