using System.Numerics;

namespace Rolliko.Engine.Tests;

/// <summary>Typing through the input queue into the focused text field: order, edits, whole characters, the bound.</summary>
public class TextFieldTests
{
    private sealed class Screen
    {
        public required HeadlessRunner H;
        public readonly List<string> Said = [];
        public TextField Top = null!, Bottom = null!;
        public int Clicks;
        public InputQueue Input => H.Runtime.Input;

        public TextField Field(string name, float y)
        {
            var o = H.Scene.Create(name);
            var img = o.AddComponent<Image>();
            img.Anchor = Vector2.Zero;
            img.Offset = new Vector2(200, y);
            img.Size = new Vector2(600, 100);
            o.AddComponent<Button>();
            var label = H.Scene.Create(name + "Text", o).AddComponent<Label>();
            var f = o.AddComponent<TextField>();
            f.Label = label;
            f.Submitted += () => Said.Add(name + " enter");
            f.Cancelled += () => Said.Add(name + " esc");
            return f;
        }
    }

    // Two fields, one above the other, and the screen's main button under them (the focus starts there).
    private static Screen Make(int maxLength = 64)
    {
        var s = new Screen { H = Game.Empty() };
        s.Top = s.Field("top", 100);
        s.Bottom = s.Field("bottom", 300);
        s.Top.MaxLength = s.Bottom.MaxLength = maxLength;
        var main = s.H.Scene.Create("main");
        var img = main.AddComponent<Image>();
        img.Anchor = Vector2.Zero;
        img.Offset = new Vector2(200, 500);
        img.Size = new Vector2(600, 100);
        img.Pad = PadAim.Main;
        main.AddComponent<Button>().onClick.AddListener(() => s.Clicks++);
        s.H.Frame();
        return s;
    }

    [Fact]
    public void Keys_reach_the_field_focused_when_each_is_applied_in_order_with_the_focus_moves_and_presses()
    {
        var s = Make();
        // Nothing focused that takes text: typing goes nowhere, and the main button is not pressed by it.
        s.Input.Type("lost ");
        s.H.Frame();
        Assert.Equal(("", "", 0), (s.Top.Text, s.Bottom.Text, s.Clicks));
        // A click on a field gives it the focus.
        s.H.Click(s.Top.Require<Image>().Rect.Center);
        s.H.Frame();
        Assert.True(s.Top.HasFocus);

        // One frame: a word with an edit in it, Tab, more letters, then Enter on the main button.
        s.Input.Type("helo");
        s.Input.EditText(TextEdit.Left);
        s.Input.Type("l");
        s.Input.EditText(TextEdit.End);
        s.Input.EditText(TextEdit.Enter);
        s.Input.MoveFocus(FocusMove.Next);
        s.Input.Type("wr");
        s.Input.EditText(TextEdit.Backspace);
        s.Input.Type("orld");
        s.Input.MoveFocus(FocusMove.Next);
        s.Input.PressAimed(PadAim.Main);
        s.Input.Release();
        s.Input.Type("!");
        s.H.Frame();
        Assert.Equal(("hello", "world", 1), (s.Top.Text, s.Bottom.Text, s.Clicks));
        Assert.Equal(["top enter"], s.Said);
        Assert.Equal(5, s.Bottom.Caret);
        Assert.Equal("world", s.Bottom.Label.Text);
    }

    public static TheoryData<string, TextInput[], string, int> Edits()
    {
        static TextInput E(TextEdit e) => new(e);
        static TextInput C(string s) => new(TextEdit.Insert, char.ConvertToUtf32(s, 0));
        var (left, right, home, end, back, del) = (E(TextEdit.Left), E(TextEdit.Right), E(TextEdit.Home), E(TextEdit.End), E(TextEdit.Backspace), E(TextEdit.Delete));
        return new()
        {
            // The caret moves over whole characters: e + a combining acute is one, so is a flag of two code points.
            { "ne\u0301e", [left, back], "ne", 1 },
            { "a\U0001F1EF\U0001F1F5b", [left, left, back], "\U0001F1EF\U0001F1F5b", 0 },
            { "ab", [home, del, del, del, back], "", 0 },
            { "abc", [home, right, C("X"), end, left, del], "aXb", 3 },
            // Control characters never enter (a pasted line break); emoji and accents do.
            { "", [C("\n"), C("\u0007"), C("é"), C("\U0001F600")], "é\U0001F600", 3 },
        };
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void Edit_keys_work_on_whole_characters(string start, TextInput[] keys, string expected, int caret)
    {
        var s = Make();
        s.Top.SetText(start);
        s.H.Click(s.Top.Require<Image>().Rect.Center);
        foreach (var k in keys) s.Input.Enqueue(InputEvent.Typed(k));
        s.H.Frame();
        Assert.Equal((expected, caret), (s.Top.Text, s.Top.Caret));
        Assert.Equal(expected != start, s.Top.Edited);
    }

    [Fact]
    public void A_full_field_refuses_the_next_character_and_says_so_until_one_is_taken_out()
    {
        var s = Make(maxLength: 3);
        s.H.Click(s.Top.Require<Image>().Rect.Center);
        s.Input.Type("abcd");
        s.H.Frame();
        Assert.Equal(("abc", true), (s.Top.Text, s.Top.Full));
        // A combining mark joins the last letter: no new character, so it still fits.
        s.Input.Type("\u0301");
        s.Input.EditText(TextEdit.Escape);
        s.H.Frame();
        Assert.Equal("abc\u0301", s.Top.Text);
        Assert.Equal(["top esc"], s.Said);
        s.Input.EditText(TextEdit.Backspace);
        s.H.Frame();
        Assert.Equal(("ab", false), (s.Top.Text, s.Top.Full));
        // Set from outside, a long text is cut to what the field holds.
        s.Top.SetText("wxyz");
        Assert.Equal(("wxy", false), (s.Top.Text, s.Top.Edited));
    }
}
