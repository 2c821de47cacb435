/*
 * Drives the game through an InputRig, one key or pad press at a time, and checks the focused
 * control, the screens shown, the label texts and the stored settings. TabTo moves the focus by
 * name and OpenFromStart uses it to reach the options, so the tests depend on control names and
 * not on their order. Each test has its own rig and so starts from unchanged bindings. Rebinding
 * takes two presses: Enter on a key's entry starts the wait, and the next key is taken as the
 * answer.
 */
using Rolliko.Desktop.Input;
using static Raylib_cs.KeyboardKey;

namespace Rolliko.Desktop.Tests;

/// <summary>The options and pause screens by the keyboard alone, the pointer parked outside the window.</summary>
public class OptionsKeyboardTests
{
    /// <summary>
    /// Presses nothing if the control already has the focus. The limit of 40 makes an unreachable
    /// control fail the assertion instead of looping for ever.
    /// </summary>
    private static void TabTo(InputRig r, string control)
    {
        for (var i = 0; i < 40 && r.Focused != control; i++) r.Type((int)Tab);
        Assert.Equal(control, r.Focused);
    }

    private static void OpenFromStart(InputRig r)
    {
        // One frame has to run before any key is sent, so that the start screen is up to receive
        // it.
        r.Frame();
        TabTo(r, "StartOptions");
        r.Type((int)Enter);
        Assert.True(r.Game.Game.IsShown("OptionsScreen"));
    }

    [Fact]
    public void Every_entry_is_reached_and_changed_by_the_keyboard_and_Esc_closes_the_screen()
    {
        using var r = new InputRig();
        var g = r.Game;
        OpenFromStart(r);
        foreach (var e in Options.All)
        {
            // Read before the press, since the expected value is the one that follows it.
            var before = g.Game.PlayerOptions[e];
            TabTo(r, $"Option.{e.Key}.Value");
            r.Type((int)Enter);
            Assert.Equal(Options.Next(e, before), g.Game.PlayerOptions[e]);
            Assert.Equal(Options.Describe(e, g.Game.PlayerOptions[e]), g.Label($"Option.{e.Key}.Text"));
        }
        // A key of its own for each action: rebound by pressing it.
        int[] free = [(int)J, (int)K, (int)L, (int)O, (int)N];
        // The keys are matched to actions by index, so there must be at least as many free keys as
        // actions, none of them bound already or used by the menus.
        for (var i = 0; i < KeyBindings.Actions.Count; i++)
        {
            var a = KeyBindings.Actions[i];
            TabTo(r, $"Key.{a}.Value");
            r.Type((int)Enter);
            Assert.Equal("Press a key", g.Label($"Key.{a}.Text"));
            r.Type(free[i]);
            Assert.Equal(free[i], KeyBindings.Current(g.Runtime.Settings, a, 0));
            // Only the start is compared, because an action's label can list further keys after
            // the first.
            Assert.StartsWith(KeyBindings.KeyName(free[i]), g.Label($"Key.{a}.Text"));
        }
        r.Type((int)Escape);
        Assert.False(g.Game.IsShown("OptionsScreen"));
        Assert.True(g.Game.IsShown("StartScreen"));
    }

    [Theory]
    [InlineData((int)A, "A is already the key of Left knife: choose another")]
    [InlineData((int)Enter, "Enter is a menu key: choose another")]
    [InlineData((int)F11, "F11 is a menu key: choose another")]
    public void A_key_already_bound_or_a_menu_key_is_refused_with_a_message_and_the_binding_stays(int key, string message)
    {
        using var r = new InputRig();
        var g = r.Game;
        OpenFromStart(r);
        TabTo(r, "Key.Jump.Value");
        r.Type((int)Enter);
        r.Type(key);
        Assert.Equal(message, g.Label("KeysMessage"));
        // Slot 0 is the first of the action's keys; a refused key must leave Space there.
        Assert.Equal(KeyBindings.Space, KeyBindings.Current(g.Runtime.Settings, PlayAction.Jump, 0));
        Assert.True(g.Game.IsShown("OptionsScreen"));
        // Still waiting; Esc keeps the key as it was (and leaves the screen open).
        r.Type((int)Escape);
        Assert.True(g.Game.IsShown("OptionsScreen"));
        // The label goes from the prompt back to the full list, which shows that the wait has
        // ended.
        Assert.Equal("Space, Up, W", g.Label("Key.Jump.Text"));
    }

    [Fact]
    public void Reset_keys_brings_back_the_keys_as_they_came()
    {
        using var r = new InputRig();
        var g = r.Game;
        OpenFromStart(r);
        TabTo(r, "Key.Jump.Value");
        r.Type((int)Enter);
        r.Type((int)J);
        // Only the first key is replaced; Up and W stay as they were.
        Assert.Equal("J, Up, W", g.Label("Key.Jump.Text"));
        TabTo(r, "ResetKeys");
        r.Type((int)Enter);
        Assert.Equal("Space, Up, W", g.Label("Key.Jump.Text"));
        Assert.Equal(KeyBindings.Space, KeyBindings.Current(g.Runtime.Settings, PlayAction.Jump, 0));
    }

    [Fact]
    public void In_play_the_pause_key_brings_the_pause_screen_and_its_options_by_keys()
    {
        using var r = new InputRig();
        var g = r.Game;
        r.Frame();
        // Enter on the fresh start screen starts play, so no tabbing is needed here.
        r.Type((int)Enter);
        g.RunFor(1f);
        r.Type((int)P);
        Assert.True(g.Runtime.Paused);
        Assert.True(g.Game.IsShown("PauseScreen"));
        Assert.Equal("Resume", r.Focused);
        r.Type((int)Down);
        Assert.Equal("PauseOptions", r.Focused);
        r.Type((int)Enter);
        Assert.True(g.Game.IsShown("OptionsScreen"));
        // Esc closes one screen at a time: it goes back to the pause screen that opened the
        // options and does not resume play.
        r.Type((int)Escape);
        Assert.True(g.Game.IsShown("PauseScreen"));
        Assert.False(g.Game.IsShown("OptionsScreen"));
        TabTo(r, "Resume");
        r.Type((int)Enter);
        Assert.False(g.Runtime.Paused);
    }

    [Fact]
    public void A_gamepad_reaches_the_options_from_the_start_screen_changes_one_and_goes_back()
    {
        using var r = new InputRig();
        var g = r.Game;
        r.Frame();
        // The sound button is left sideways and any other control upwards. Six presses are the
        // limit, and the assertion after the loop reports a miss.
        for (var i = 0; i < 6 && r.Focused != "StartOptions"; i++)
            r.PressPad(r.Focused is "StartSound" ? PadButtons.Left : PadButtons.Up);
        Assert.Equal("StartOptions", r.Focused);
        r.PressPad(PadButtons.South);
        Assert.True(g.Game.IsShown("OptionsScreen"));
        for (var i = 0; i < 20 && r.Focused != "Option.gameSpeed.Value"; i++) r.PressPad(PadButtons.Down);
        Assert.Equal("Option.gameSpeed.Value", r.Focused);
        r.PressPad(PadButtons.South);
        // One press moves the untouched speed setting to 90 percent.
        Assert.Equal(90, g.Game.PlayerOptions.GameSpeedPercent);
        r.PressPad(PadButtons.East);
        Assert.False(g.Game.IsShown("OptionsScreen"));
        Assert.True(g.Game.IsShown("StartScreen"));
    }
}
