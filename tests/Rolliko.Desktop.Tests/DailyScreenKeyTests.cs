using Rolliko.Desktop.Input;
using Rolliko.Engine;
using static Raylib_cs.KeyboardKey;

namespace Rolliko.Desktop.Tests;

/// <summary>The Daily screen by the keyboard alone (the pointer outside the window), and by the gamepad.</summary>
public class DailyScreenKeyTests
{
    private static void FocusOn(InputRig r, string control, int key)
    {
        for (var i = 0; i < 12 && r.Focused != control; i++) r.Type(key);
        Assert.Equal(control, r.Focused);
    }

    [Fact]
    public void Typing_goes_to_the_name_field_and_nowhere_else_and_the_menu_keys_still_lead_through_the_screen()
    {
        using var r = new InputRig();
        var g = r.Game;
        r.Frame();
        FocusOn(r, MainScene.DailyButton, (int)Tab);
        r.Type((int)Enter);
        Assert.True(g.Game.IsShown(DailyMenu.ScreenName));
        Assert.Equal(DailyMenu.PlayButtonName, r.Focused);
        var field = g.Object(DailyMenu.NameFieldName).Require<TextField>();
        Assert.True(g.Game.Profile.WaitRead(TimeSpan.FromSeconds(30)), "no name read");
        r.Frame();
        Assert.NotEqual("", field.Text);
        var kept = field.Text;
        FocusOn(r, DailyMenu.NameFieldName, (int)Up);

        // Typed with a Backspace among the letters, in one poll: the keys keep their order. M (sound), P (pause) and
        // Space (press) only type here; Left and Right move the caret, not the focus.
        r.Keyboard((int)End, " mp", (int)Backspace, "x", (int)Left, (int)Left, "é", (int)Right);
        Assert.Equal(kept + " émx", field.Text);
        Assert.Equal(field.Text.Length - 1, field.Caret);
        Assert.False(g.Runtime.Audio.Muted);
        Assert.False(g.Runtime.Paused);
        Assert.Equal(DailyMenu.NameFieldName, r.Focused);
        // A paste with Ctrl+V, a line break in it left out.
        r.Keys.Pasted = "yz\n";
        r.Keys.Held.Add((int)LeftControl);
        r.Keyboard((int)LeftControl, (int)V);
        r.Keys.Held.Remove((int)LeftControl);
        Assert.Equal(kept + " émyzx", field.Text);

        // Esc takes the typing back; with nothing typed, Esc is Back.
        r.Type((int)Escape);
        Assert.Equal(kept, field.Text);
        Assert.True(g.Game.IsShown(DailyMenu.ScreenName));
        r.Keyboard((int)Backspace, "Q", (int)Enter);
        Assert.Equal(kept[..^1] + "Q", g.Game.Profile.Name);
        Assert.True(g.Game.Profile.WaitSaved(TimeSpan.FromSeconds(30)));
        r.Frame();
        Assert.False(field.Edited);
        r.Type((int)Escape);
        Assert.True(g.Game.IsShown("StartScreen"));

        // Again by the gamepad: the east button goes back, south on Play starts the daily attempt.
        FocusOn(r, MainScene.DailyButton, (int)Tab);
        r.PressPad(PadButtons.South);
        Assert.Equal(DailyMenu.PlayButtonName, r.Focused);
        r.PressPad(PadButtons.East);
        Assert.True(g.Game.IsShown("StartScreen"));
        FocusOn(r, MainScene.DailyButton, (int)Tab);
        r.Type((int)Enter);
        r.PressPad(PadButtons.South);
        g.RunFor(1f);
        Assert.True(g.Game.Daily.Active);
        Assert.Equal(DailyRun.FirstLevel, g.Game.Level);
        Assert.True(g.Game.Profile.WaitSaved(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void With_a_leaderboard_the_d_pad_goes_through_every_control_and_south_steps_the_ghost()
    {
        using var r = new InputRig();
        var g = r.Game;
        g.Game.Profile.HasLeaderboard = true;
        r.Frame();
        FocusOn(r, MainScene.DailyButton, (int)Tab);
        r.PressPad(PadButtons.South);
        var seen = new List<string?>();
        foreach (var b in new[] { PadButtons.Up, PadButtons.Up, PadButtons.Down, PadButtons.Down, PadButtons.Down })
        {
            r.PressPad(b);
            seen.Add(r.Focused);
        }
        Assert.Equal([DailyMenu.GhostButtonName, DailyMenu.NameFieldName, DailyMenu.GhostButtonName, DailyMenu.PlayButtonName, DailyMenu.BackButtonName], seen);
        r.PressPad(PadButtons.Up);
        r.PressPad(PadButtons.Up);
        r.PressPad(PadButtons.South);
        Assert.Equal(1, g.Runtime.Settings.GetInt(DailyGhost.ChoiceSetting));
    }
}
