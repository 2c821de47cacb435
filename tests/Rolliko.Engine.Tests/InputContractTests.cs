using System.Numerics;

namespace Rolliko.Engine.Tests;

/// <summary>What a press means frame by frame: the edges the game reads, and what a replay gives back of them.</summary>
public sealed class InputContractTests
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();

    private static Key[] KeysDown(GameRuntime rt) => Keys.Where(rt.Pointer.KeyWentDown).ToArray();

    [Fact]
    public void A_key_press_went_down_in_its_own_frame_only()
    {
        using var h = Game.Empty();
        h.Runtime.Input.PressKey(Key.M);
        h.Frame();
        Assert.Equal([Key.M], KeysDown(h.Runtime));
        // The game toggles on a press (pause, mute): a press that stayed "down" would toggle every frame.
        for (var i = 0; i < 3; i++)
        {
            h.Frame();
            Assert.Empty(KeysDown(h.Runtime));
        }
        h.Runtime.Input.PressKey(Key.F5);
        h.Frame();
        Assert.Equal([Key.F5], KeysDown(h.Runtime));
    }

    [Fact]
    public void A_second_press_while_held_is_no_new_press_and_a_second_release_no_new_release()
    {
        // Two sources at once (a mouse and a touch screen, a key and the mouse) must not make two taps.
        using var h = Game.Empty();
        h.Runtime.Input.Press();
        h.Frame();
        Assert.True(h.Runtime.Pointer.WentDown);
        h.Runtime.Input.Press();
        h.Frame();
        Assert.False(h.Runtime.Pointer.WentDown);
        Assert.True(h.Runtime.Pointer.IsDown);
        h.Runtime.Input.Release();
        h.Runtime.Input.Release();
        h.Frame();
        Assert.True(h.Runtime.Pointer is { WentUp: true, WentDown: false, IsDown: false });
        h.Runtime.Input.Release();
        h.Frame();
        Assert.False(h.Runtime.Pointer.WentUp);
    }

    [Theory]
    [InlineData(0)] // paused and resumed between two frames
    [InlineData(3)] // frames went by while paused
    public void Taps_and_keys_made_while_paused_are_dropped_at_resume(int pausedFrames)
    {
        using var h = Game.Empty();
        var p = h.Scene.Create("o").Probe();
        var seen = 0;
        p.OnUpdate = self => { if (self.Pointer.WentDown || self.Pointer.WentUp || self.Pointer.KeyWentDown(Key.M)) seen++; };
        h.Pause();
        h.Runtime.Input.Click(new Vector2(100, 100));
        h.Runtime.Input.PressKey(Key.M);
        for (var i = 0; i < pausedFrames; i++)
        {
            h.Frame();
            Assert.Equal(0, h.Runtime.Input.Count); // a long pause does not pile input up
            h.Runtime.Input.PressKey(Key.M);
        }
        h.Resume();
        h.RunFrames(2);
        Assert.Equal(0, seen);
        Assert.False(h.Runtime.Pointer.IsDown);

        // Input after the resume is the game's again.
        h.Runtime.Input.PressKey(Key.M);
        h.Frame();
        Assert.Equal(1, seen);
    }

    /// <summary>Every combination of edges a frame can hold, as the recorder saw it and as a replay feeds it back.</summary>
    public static TheoryData<string, bool, bool, bool, bool> EdgeFrames => new()
    {
        // name, went down, went up, release first, held after
        { "press", true, false, false, true },
        { "release", false, true, false, false },
        { "quick click", true, true, false, false },
        { "click, then held again", true, true, false, true },
        { "release, then a new press held", true, true, true, true },
        { "release, press, release", true, true, true, false },
    };

    [Theory]
    [MemberData(nameof(EdgeFrames))]
    public void A_replayed_frame_ends_pressed_or_released_as_the_run_had_it(string name, bool down, bool up, bool upFirst, bool held)
    {
        using var rt = new GameRuntime(new GameRuntimeOptions { ConsoleLog = false });
        // A frame that lets go or gives a new press needs a button already held.
        var startsHeld = up && (!down || upFirst);
        if (startsHeld)
        {
            ReplayInput.Apply(rt, new ReplayFrame { Delta = 1 / 60f, WentDown = true, Held = true });
            rt.Loop.RunFrame(1 / 60f);
        }
        var f = new ReplayFrame { Delta = 1 / 60f, WentDown = down, WentUp = up, WentUpFirst = upFirst, Held = held };
        ReplayInput.Apply(rt, in f);
        rt.Loop.RunFrame(f.Delta);
        Assert.True((down, up, upFirst, held) == (rt.Pointer.WentDown, rt.Pointer.WentUp, rt.Pointer.WentUpFirst, rt.Pointer.IsDown), name);
        // And the frame after has no edge of its own.
        rt.Loop.RunFrame(1 / 60f);
        Assert.False(rt.Pointer.WentDown || rt.Pointer.WentUp, name);
        Assert.Equal(held, rt.Pointer.IsDown);
    }

    [Theory]
    [InlineData(Key.F1)]
    [InlineData(Key.F5)]
    [InlineData(Key.M)]
    public void A_replayed_key_press_presses_that_key_only(Key key)
    {
        using var rt = new GameRuntime(new GameRuntimeOptions { ConsoleLog = false });
        var f = new ReplayFrame { Delta = 1 / 60f, Keys = 1u << (int)key };
        ReplayInput.Apply(rt, in f);
        rt.Loop.RunFrame(f.Delta);
        Assert.Equal([key], KeysDown(rt));
    }
}
