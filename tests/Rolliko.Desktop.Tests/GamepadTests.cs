using Rolliko.Desktop.Input;
using Rolliko.Engine;
using Vantrel.Rolliko;
using Vantrel.Rolliko.Testing;

namespace Rolliko.Desktop.Tests;

/// <summary>A gamepad played through the window's own pointer path, headless: the feed, the input queue, the game.</summary>
public class GamepadTests
{
    private sealed class FakePad : IGamepad
    {
        public bool South, Start, Left, Right;

        public GamepadState Read()
        {
            var s = new GamepadState(South, Start, Left, Right);
            Start = false;
            return s;
        }
    }

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessGame Game = HeadlessGame.Start();
        public readonly FakePad Pad = new();
        private readonly GamepadFeed _feed;
        private readonly PointerFeed _pointer = new();

        public Rig() => _feed = new GamepadFeed(Pad);

        public bool Frame()
        {
            var pressed = _feed.Poll(Game.Runtime, _pointer, out var pause);
            if (pause) Game.Runtime.SetApplicationPaused(!Game.Runtime.Paused);
            Game.Frame();
            return pressed;
        }

        public void Press()
        {
            Pad.South = true;
            Frame();
            Pad.South = false;
            Frame();
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void The_south_button_presses_Start_and_then_makes_the_chef_jump()
    {
        using var r = new Rig();
        var g = r.Game;
        r.Press();
        Assert.False(g.Game.IsShown("StartScreen"));
        var jump = g.Object("Player").Require<PlayerJump>();
        Assert.True(g.RunUntil(() => jump is { Enabled: true, isFalling: false }, 5f), "the chef is not ready");
        var animator = g.Object("Player").Require<Animator>();
        var flaps = animator.TriggerCount;
        var y = g.Object("Player").Transform.Position.Y;

        r.Pad.South = true;
        Assert.True(r.Frame());
        g.RunFor(0.2f);
        Assert.Equal(flaps + 1, animator.TriggerCount);
        Assert.Equal("Flap", animator.LastTrigger);
        Assert.True(g.Object("Player").Transform.Position.Y > y + 0.3f, "the chef did not leave the board");
        // Held, it is one tap: no second jump until it is let go.
        r.Pad.South = true;
        Assert.False(r.Frame());
        Assert.Equal(0, g.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void Start_pauses_and_the_south_button_aims_at_the_shown_screens_main_control()
    {
        using var r = new Rig();
        var g = r.Game;
        Assert.Equal(g.Object("Start").Require<UiElement>().Rect.Center, GamepadFeed.Aim(g.Scene, PadAim.Main));
        r.Pad.Start = true;
        r.Frame();
        Assert.True(g.Runtime.Paused);
        r.Pad.Start = true;
        r.Frame();
        Assert.False(g.Runtime.Paused);
        r.Press();
        // In play no screen control is the main one: the press lands in the middle, where a tap is only a tap.
        Assert.Equal(GamepadFeed.PlayPoint, GamepadFeed.Aim(g.Scene, PadAim.Main));
        // An instruction screen of the tutorial: the button goes to its OK.
        g.Object("tutorial").SetActive(true);
        Assert.Equal(g.Object("TutorialOK").Require<UiElement>().Rect.Center, GamepadFeed.Aim(g.Scene, PadAim.Main));
        g.Object("tutorial").SetActive(false);
    }

    [Fact]
    public void The_left_and_right_buttons_hold_the_knife_buttons_while_they_show_and_nothing_else()
    {
        using var r = new Rig();
        var g = r.Game;
        r.Press();
        // No knife shown: the side buttons do nothing at all.
        r.Pad.Left = true;
        Assert.False(r.Frame());
        Assert.Null(GamepadFeed.Aim(g.Scene, PadAim.Left));
        r.Pad.Left = false;
        r.Frame();
        var knife = g.Object("botao1");
        knife.SetActive(true);
        r.Pad.Left = true;
        Assert.True(r.Frame());
        // The press went to the knife, and the pointer stays on it while the button is held.
        Assert.Same(knife, g.Runtime.Ui.Pressed);
        r.Frame();
        Assert.True(g.Runtime.Pointer.IsDown);
        Assert.Equal(knife.Require<UiElement>().Rect.Center, g.Runtime.Pointer.Position);
        r.Pad.Left = false;
        r.Frame();
        Assert.False(g.Runtime.Pointer.IsDown);
        var right = g.Object("botao2");
        right.SetActive(true);
        r.Pad.Right = true;
        Assert.True(r.Frame());
        Assert.Same(right, g.Runtime.Ui.Pressed);
    }
}
