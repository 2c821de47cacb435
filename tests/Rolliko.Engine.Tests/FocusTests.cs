using System.Numerics;

namespace Rolliko.Engine.Tests;

/// <summary>The keyboard and gamepad focus over a small screen: a grid of three buttons, a main one, a dialog on top.</summary>
public class FocusTests
{
    private sealed class Screen
    {
        public required HeadlessRunner H;
        public readonly Dictionary<string, Button> Buttons = new();
        public readonly List<string> Clicks = new();
        public string? Focused => H.Runtime.Focus.Focused?.GameObject.Name;

        public Button Add(string name, Vector2 at, PadAim pad = PadAim.None, GameObject? parent = null)
        {
            var o = H.Scene.Create(name, parent);
            var img = o.AddComponent<Image>();
            img.Anchor = Vector2.Zero;
            img.Offset = at;
            img.Size = new Vector2(200, 100);
            img.Pad = pad;
            var b = o.AddComponent<Button>();
            b.onClick.AddListener(() => Clicks.Add(name));
            Buttons[name] = b;
            return b;
        }

        public void Move(FocusMove m)
        {
            H.Runtime.Input.MoveFocus(m);
            H.Frame();
        }
    }

    //   top-left (300,300)    top-right (700,300)
    //        main (300,600)   (Pad Main: the screen starts on it)
    private static Screen Make()
    {
        var s = new Screen { H = Game.Empty() };
        s.Add("topLeft", new Vector2(300, 300));
        s.Add("topRight", new Vector2(700, 300));
        s.Add("main", new Vector2(300, 600), PadAim.Main);
        s.H.Frame();
        return s;
    }

    [Theory]
    [InlineData(FocusMove.Next, "topLeft")]      // reading order wraps from the last row to the first
    [InlineData(FocusMove.Previous, "topRight")]
    [InlineData(FocusMove.Up, "topLeft")]        // straight up beats up-and-across
    [InlineData(FocusMove.Right, "topRight")]    // the nearest on that side, even a row up
    [InlineData(FocusMove.Left, "main")]         // nothing to the left: it stays
    [InlineData(FocusMove.Down, "main")]
    public void The_focus_starts_on_the_main_control_and_moves_by_order_or_by_side(FocusMove move, string expected)
    {
        var s = Make();
        Assert.Equal("main", s.Focused);
        s.Move(move);
        Assert.Equal(expected, s.Focused);
    }

    [Fact]
    public void A_key_press_lands_on_the_focus_after_the_moves_before_it_and_the_pointer_does_not_take_the_focus()
    {
        var s = Make();
        var input = s.H.Runtime.Input;
        // Tab then Enter in one frame: the press goes where Tab took the focus.
        input.MoveFocus(FocusMove.Up);
        input.PressAimed(PadAim.Main);
        input.Release();
        s.H.Frame();
        Assert.Equal(["topLeft"], s.Clicks);
        Assert.Equal(1, s.H.Runtime.Pointer.FocusMoveCount);
        // A mouse click elsewhere clicks there and leaves the focus where it was.
        s.H.Click(s.Buttons["topRight"].GetComponent<Image>()!.Rect.Center);
        s.H.Frame();
        Assert.Equal(["topLeft", "topRight"], s.Clicks);
        Assert.Equal("topLeft", s.Focused);
    }

    [Fact]
    public void A_dialog_on_top_keeps_the_focus_to_itself_and_gives_it_back_when_it_goes()
    {
        var s = Make();
        s.Move(FocusMove.Up);
        var dialog = s.H.Scene.Create("dialog");
        var back = dialog.AddComponent<Image>();
        back.Size = new Vector2(UiCanvas.Width, UiCanvas.Height);
        back.RaycastTarget = true;
        s.Add("ok", new Vector2(500, 1200), PadAim.Main, dialog);
        s.Add("cancel", new Vector2(500, 1400), PadAim.Back, dialog);
        s.H.Frame();
        Assert.Equal("ok", s.Focused);
        Assert.Equal("cancel", s.H.Runtime.Focus.Target(PadAim.Back)?.GameObject.Name);
        // Only the dialog's two are stops.
        s.Move(FocusMove.Next);
        Assert.Equal("cancel", s.Focused);
        s.Move(FocusMove.Next);
        Assert.Equal("ok", s.Focused);
        dialog.SetActive(false);
        s.H.Frame();
        // The screen below shows its main control again: it takes the focus, as on any screen that comes up.
        Assert.Equal("main", s.Focused);
        Assert.Null(s.H.Runtime.Focus.Target(PadAim.Back));
        // Nothing clickable shown (in play): no focus, and a key's tap lands in the middle.
        foreach (var b in s.Buttons.Values) b.interactable = false;
        s.H.Frame();
        Assert.Null(s.Focused);
        Assert.Equal(UiFocus.PlayPoint, s.H.Runtime.Focus.PressPoint(PadAim.Main));
        Assert.Null(s.H.Runtime.Focus.PressPoint(PadAim.Left));
    }
}
