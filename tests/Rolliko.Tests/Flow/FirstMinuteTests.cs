using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>What a new player meets in the first minute: quick clicks, pause, the sound switch, debug keys.</summary>
public class FirstMinuteTests
{
    private static readonly Vector2 PlayArea = new(540, 1400);

    private static Vector2 Center(HeadlessGame g, string control) => g.Object(control).Require<UiElement>().Rect.Center;

    /// <summary>Started, with the chef standing ready on the start board.</summary>
    internal static HeadlessGame Ready(int seed = 1, bool quick = false)
    {
        var g = HeadlessGame.Start(seed: seed);
        if (quick) g.Click(Center(g, "Start"));
        else g.Press("Start");
        Assert.True(g.RunUntil(() => g.Object("Player").Require<PlayerJump>() is { Enabled: true, isFalling: false }, 5f), "the chef is not ready");
        return g;
    }

    [Fact]
    public void A_quick_click_on_Start_does_what_a_held_one_does()
    {
        (bool Shown, int Starts, int Flaps, float Y) Run(bool quick)
        {
            using var g = HeadlessGame.Start();
            if (quick) g.Click(Center(g, "Start"));
            else g.Press("Start");
            g.RunFor(0.5f);
            return (g.Game.IsShown("StartScreen"), g.Events.Names().Count(n => n == "progression:start:match"),
                g.Object("Player").Require<Animator>().TriggerCount, MathF.Round(g.Object("Player").Transform.Position.Y, 1));
        }
        var quick = Run(quick: true);
        Assert.Equal((false, 1), (quick.Shown, quick.Starts));
        Assert.Equal(Run(quick: false), quick);
    }

    [Fact]
    public void A_quick_click_in_play_jumps()
    {
        using var g = Ready(quick: true);
        var jump = g.Object("Player").Require<PlayerJump>();
        g.Click(PlayArea);
        Assert.True(jump.isFalling);
        Assert.Equal("Flap", g.Object("Player").Require<Animator>().LastTrigger);
    }

    [Fact]
    public void Paused_the_game_sees_no_frame_and_hears_the_pause_and_the_resume()
    {
        using var g = Ready();
        var heard = new List<bool>();
        g.Object("GameController").AddComponent<PauseProbe>().Heard = heard;
        g.Frame();
        var (time, frames, scale) = (g.Clock.TimeExact, g.Frames, g.Clock.TimeScale);
        var y = g.Object("Player").Transform.Position.Y;

        g.Pause();
        g.Tap(PlayArea); // taps while paused reach nobody
        g.RunFor(2f);
        Assert.Equal((time, frames, scale), (g.Clock.TimeExact, g.Frames, g.Clock.TimeScale));
        g.Resume();
        g.Frame();
        Assert.False(g.Object("Player").Require<PlayerJump>().isFalling);
        Assert.Equal(y, g.Object("Player").Transform.Position.Y, 3);
        Assert.Equal([true, false], heard);
    }

    private sealed class PauseProbe : Behaviour
    {
        public List<bool> Heard = null!;
        public override void OnApplicationPause(bool paused) => Heard.Add(paused);
    }

    [Fact]
    public void The_debug_keys_do_nothing_without_the_debug_flag()
    {
        using var g = HeadlessGame.Start();
        g.Runtime.Input.PressKey(DebugKeys.NextBand);
        g.Runtime.Input.PressKey(DebugKeys.CloneNext);
        g.Frame();
        Assert.Equal(1, g.Game.Level);
        Assert.Equal(1, g.Runtime.Settings.GetInt("levels", 1));
        Assert.DoesNotContain(g.Scene.Behaviours.OfType<PlatformPattern>(), p => p.IsActiveAndEnabled && p.Name.StartsWith("lvlplat_"));
    }

    [Fact]
    public void M_switches_the_sound_off_and_a_new_run_remembers_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), "rolliko-sound-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = HeadlessGame.Start(dataFolder: folder))
            {
                Assert.False(g.Runtime.Audio.Muted);
                g.Runtime.Input.PressKey(SoundSwitch.ToggleKey);
                g.Frame();
                Assert.True(g.Runtime.Audio.Muted);
            }
            using var again = HeadlessGame.Start(dataFolder: folder);
            Assert.True(again.Runtime.Audio.Muted);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
