/*
 * Checks how pointer and key input travels from the input queue to buttons and to code that polls
 * the pointer. Input calls only queue events; the next frame applies them in order, before Update.
 * Helpers such as PointerDown, Tap and Click also run the frames they need, while calls on
 * Runtime.Input run none, which lets a test put several events into one frame. Make builds one
 * button with a probe, and the tests compare the probe's log and the click count.
 */
using System.Numerics;

namespace Rolliko.Engine.Tests;

public class PointerTests
{
    // The default element: 100 x 100 px in the middle of the 1080 x 1920 canvas.
    private static readonly Vector2 Inside = new(540, 960);
    private static readonly Vector2 Outside = new(100, 100);

    private sealed class Ui
    {
        public required HeadlessRunner H;
        public required Button Button;
        public required List<string> Log;
        public int Clicks;
    }

    /// <summary>
    /// The runner is handed over open, so each caller has to dispose it through ui.H.
    /// </summary>
    private static Ui Make(bool interactable = true)
    {
        var h = Game.Empty();
        var log = new List<string>();
        var o = h.Scene.Create("btn");
        o.AddComponent<Image>();
        var b = o.AddComponent<Button>();
        b.interactable = interactable;
        o.Probe(log);
        var ui = new Ui { H = h, Button = b, Log = log };
        b.onClick.AddListener(() => ui.Clicks++);
        // Runs the first frame and then clears the log, so Awake, Start and the first Update are
        // gone and a test sees only what its own input causes.
        h.Frame();
        log.Clear();
        return ui;
    }

    [Theory]
    [InlineData(true, true, true)]    // press and release over the button: a click
    [InlineData(true, false, false)]  // dragged off before the release: the release still reaches it, no click
    public void A_click_is_a_release_over_the_control_that_took_the_press(bool downInside, bool upInside, bool clicked)
    {
        var ui = Make();
        using var h = ui.H;
        h.PointerDown(downInside ? Inside : Outside);
        Assert.True(ui.Button.IsPressed);
        // Only queues the move; the frame run by PointerUp applies it ahead of the release.
        h.Runtime.Input.MoveTo(upInside ? Inside : Outside);
        h.PointerUp();

        // The button gets its release even when the pointer has left it, because it took the
        // press. In each frame the pointer hooks come before Update.
        Assert.Equal(["btn.OnPointerDown", "btn.Update", "btn.OnPointerUp", "btn.Update"], ui.Log);
        Assert.Equal(clicked ? 1 : 0, ui.Clicks);
        Assert.False(ui.Button.IsPressed);
    }

    [Fact]
    public void A_release_over_a_control_that_did_not_take_the_press_does_nothing()
    {
        var ui = Make();
        using var h = ui.H;
        h.PointerDown(Outside);
        h.Runtime.Input.MoveTo(Inside);
        h.PointerUp();
        Assert.DoesNotContain(ui.Log, e => e.Contains("Pointer"));
        Assert.Equal(0, ui.Clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_gives_no_click()
    {
        var ui = Make(interactable: false);
        using var h = ui.H;
        h.Tap(Inside);
        Assert.Equal(0, ui.Clicks);
    }

    [Fact]
    public void A_press_on_a_button_is_also_a_tap()
    {
        var ui = Make();
        using var h = ui.H;
        var taps = new List<long>();
        // Polls the pointer from an unrelated object. The button must not swallow the press, and
        // WentDown must be true for one frame only.
        h.Scene.Create("player").Probe().OnUpdate = p => { if (p.Pointer.WentDown) taps.Add(p.Clock.FrameCount); };
        h.Frame();

        h.Tap(Inside);
        h.Frame();
        Assert.Single(taps);
        Assert.Equal(1, ui.Clicks);
    }

    [Fact]
    public void A_control_switched_off_while_pressed_gets_no_release()
    {
        var ui = Make();
        using var h = ui.H;
        h.PointerDown(Inside);
        ui.Button.GameObject.SetActive(false);
        h.PointerUp();
        ui.Button.GameObject.SetActive(true);
        // With the button active again, a full tap elsewhere would bring out a release or click
        // still owed from the old press.
        h.Tap(Outside);
        Assert.Equal(["btn.OnPointerDown"], ui.Log.Where(e => e.Contains("Pointer")));
        Assert.Equal(0, ui.Clicks);
        Assert.False(ui.Button.IsPressed);
    }

    [Fact]
    public void A_quick_click_is_a_press_then_its_release_and_a_click_in_one_frame()
    {
        var ui = Make();
        using var h = ui.H;
        h.Click(Inside);
        // A single Update shows that both pointer events were handled in the same frame.
        Assert.Equal(["btn.OnPointerDown", "btn.OnPointerUp", "btn.Update"], ui.Log);
        Assert.Equal(1, ui.Clicks);
        Assert.False(h.Runtime.Pointer.IsDown);
    }

    [Fact]
    public void A_release_then_a_new_press_before_one_frame_ends_the_old_press_first()
    {
        var ui = Make();
        using var h = ui.H;
        h.PointerDown(Inside);
        // Released and pressed again with no frame between, so the pointer is down in both
        // samples. The old press can end properly only because the queue keeps both events.
        h.Runtime.Input.Release();
        h.Runtime.Input.Press(Inside);
        h.Frame();
        Assert.Equal(["btn.OnPointerDown", "btn.Update", "btn.OnPointerUp", "btn.OnPointerDown", "btn.Update"], ui.Log);
        Assert.Equal(1, ui.Clicks);
        Assert.True(ui.Button.IsPressed);
    }

    [Fact]
    public void Everything_that_enters_the_queue_is_applied_in_order_at_the_start_of_the_next_frame()
    {
        using var h = Game.Empty();
        var seen = new List<(long, InputKind)>();
        h.Runtime.Input.Applied += (frame, e) => seen.Add((frame, e.Kind));
        h.Runtime.Input.Click(Inside);
        h.Runtime.Input.PressKey(Key.M);
        // The events are still waiting in the queue, so the pointer's state has not changed yet.
        Assert.False(h.Runtime.Pointer.IsDown);
        h.Frame();
        var f = h.Frames;
        // Click queues a move, a press and a release, and the key follows as a fourth event, all
        // stamped with the same frame number.
        Assert.Equal([(f, InputKind.PointerMove), (f, InputKind.PointerDown), (f, InputKind.PointerUp), (f, InputKind.Key)], seen);
        Assert.True(h.Runtime.Pointer.KeyWentDown(Key.M));
        Assert.Equal(Inside, h.Runtime.Pointer.Position);
    }
}
