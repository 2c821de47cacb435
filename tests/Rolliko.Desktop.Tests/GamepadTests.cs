using System.Numerics;
using Rolliko.Desktop.Input;
using Rolliko.Engine;

namespace Rolliko.Desktop.Tests;

/// <summary>The window's input path, headless: made-up keys and a made-up pad through the key table, the queue, the game.</summary>
internal sealed class InputRig : IDisposable
{
    public sealed class FakeKeys : IKeys
    {
        public readonly Queue<int> Pressed = new();
        public readonly HashSet<int> Held = [];
        /// <summary>Characters typed, as the window queues them beside the keys.</summary>
        public readonly Queue<int> Chars = new();
        public string? Pasted;
        public int NextPressed() => Pressed.TryDequeue(out var k) ? k : 0;
        public bool IsDown(int code) => Held.Contains(code);
        public int NextChar() => Chars.TryDequeue(out var c) ? c : 0;
        public string? Clipboard() => Pasted;
    }

    public sealed class FakePad : IGamepad
    {
        public PadButtons Held;
        public bool Start;

        public PadButtons Read()
        {
            var b = Held | (Start ? PadButtons.StartPressed : 0);
            Start = false;
            return b;
        }
    }

    // The player's pointer is parked outside the window the whole time.
    public static readonly Vector2 Outside = new(-400, -400);

    public readonly HeadlessGame Game;
    public readonly FakeKeys Keys = new();
    public readonly FakePad Pad = new();
    public readonly RaylibInput Input;
    /// <summary>Where the mouse is, in canvas pixels.</summary>
    public Vector2 Pointer = Outside;

    public InputRig(HeadlessGame? game = null, IButtonEdges? edges = null)
    {
        Game = game ?? HeadlessGame.Start();
        Input = new RaylibInput(edges ?? new EdgeQueue(), Pad, Keys);
    }

    public GameRuntime Runtime => Game.Runtime;

    /// <summary>One window poll and one game frame, pausing as the window would.</summary>
    public bool Frame()
    {
        Input.Poll(Runtime, Pointer, mouseDown: false, touching: false);
        if (Input.TogglePause) Runtime.SetApplicationPaused(!Runtime.Paused);
        Game.Frame();
        return Input.AnyPress;
    }

    /// <summary>A key pressed and let go within one frame, as a quick typist does.</summary>
    public void Type(int key, bool shift = false)
    {
        if (shift) Keys.Held.Add((int)Raylib_cs.KeyboardKey.LeftShift);
        Keys.Pressed.Enqueue(key);
        Frame();
        Keys.Held.Remove((int)Raylib_cs.KeyboardKey.LeftShift);
        Frame();
    }

    /// <summary>
    /// Keys in one poll: a string types its characters (each with a key of its own, as a keyboard sends them), a key
    /// code is that key alone.
    /// </summary>
    public void Keyboard(params object[] keys)
    {
        foreach (var k in keys)
        {
            if (k is int code) { Keys.Pressed.Enqueue(code); continue; }
            foreach (var r in ((string)k).EnumerateRunes())
            {
                Keys.Pressed.Enqueue(r.Value == ' ' ? (int)Raylib_cs.KeyboardKey.Space : char.IsAsciiLetter((char)r.Value) ? char.ToUpperInvariant((char)r.Value) : (int)Raylib_cs.KeyboardKey.Apostrophe);
                Keys.Chars.Enqueue(r.Value);
            }
        }
        Frame();
        Frame();
    }

    public void Hold(int key)
    {
        Keys.Pressed.Enqueue(key);
        Keys.Held.Add(key);
        Frame();
    }

    public void LetGo(int key)
    {
        Keys.Held.Remove(key);
        Frame();
    }

    public void PressPad(PadButtons b)
    {
        Pad.Held |= b;
        Frame();
        Pad.Held &= ~b;
        Frame();
    }

    public string? Focused => Runtime.Focus.Focused?.GameObject.Name;

    public void Dispose() => Game.Dispose();
}

/// <summary>A gamepad played through the window's own pointer path.</summary>
public class GamepadTests
{
    [Fact]
    public void The_south_button_presses_Start_and_then_makes_the_chef_jump()
    {
        using var r = new InputRig();
        var g = r.Game;
        r.PressPad(PadButtons.South);
        Assert.False(g.Game.IsShown("StartScreen"));
        var jump = g.Object("Player").Require<PlayerJump>();
        Assert.True(g.RunUntil(() => jump is { Enabled: true, isFalling: false }, 5f), "the chef is not ready");
        var animator = g.Object("Player").Require<Animator>();
        var flaps = animator.TriggerCount;
        var y = g.Object("Player").Transform.Position.Y;

        r.Pad.Held = PadButtons.South;
        Assert.True(r.Frame());
        Assert.Equal(UiFocus.PlayPoint, g.Runtime.Pointer.Position);
        g.RunFor(0.2f);
        Assert.Equal(flaps + 1, animator.TriggerCount);
        Assert.Equal("Flap", animator.LastTrigger);
        Assert.True(g.Object("Player").Transform.Position.Y > y + 0.3f, "the chef did not leave the board");
        // Held, it is one tap: no second jump until it is let go.
        Assert.False(r.Frame());
        Assert.Equal(0, g.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void In_a_menu_the_pad_moves_the_focus_presses_it_and_goes_back_and_Start_pauses()
    {
        using var r = new InputRig();
        var g = r.Game;
        r.Frame();
        Assert.Equal("Start", r.Focused);
        r.Pad.Start = true;
        r.Frame();
        Assert.True(g.Runtime.Paused);
        r.Pad.Start = true;
        r.Frame();
        Assert.False(g.Runtime.Paused);
        // The stick down (as the d-pad) to Friends, south opens it, east comes back.
        r.PressPad(PadButtons.Down);
        Assert.Equal(ServiceControls.FriendsButton, r.Focused);
        r.PressPad(PadButtons.South);
        Assert.True(g.Game.IsShown(ServiceControls.FriendsPanelName));
        r.PressPad(PadButtons.East);
        Assert.True(g.Game.IsShown("StartScreen"));
        Assert.Equal("Start", r.Focused);
    }

    [Fact]
    public void The_left_and_right_buttons_hold_the_knife_buttons_while_they_show_and_a_pad_pulled_out_lets_go()
    {
        using var r = new InputRig();
        var g = r.Game;
        r.PressPad(PadButtons.South);
        // No knife shown: the side buttons do nothing at all.
        r.Pad.Held = PadButtons.LeftShoulder;
        Assert.False(r.Frame());
        r.Pad.Held = PadButtons.None;
        r.Frame();
        var knife = g.Object("botao1");
        knife.SetActive(true);
        r.Pad.Held = PadButtons.Left;
        Assert.True(r.Frame());
        // The press went to the knife, and the pointer stays on it while the button is held.
        Assert.Same(knife, g.Runtime.Ui.Pressed);
        r.Frame();
        Assert.True(g.Runtime.Pointer.IsDown);
        Assert.Equal(knife.Require<UiElement>().Rect.Center, g.Runtime.Pointer.Position);
        // Pulled out mid-hold: it holds nothing any more, which lets go of the knife, and the run goes on.
        r.Pad.Held = PadButtons.None;
        r.Frame();
        Assert.False(g.Runtime.Pointer.IsDown);
        Assert.False(g.Runtime.Paused);
        var right = g.Object("botao2");
        right.SetActive(true);
        r.Pad.Held = PadButtons.RightShoulder;
        Assert.True(r.Frame());
        Assert.Same(right, g.Runtime.Ui.Pressed);
    }
}
