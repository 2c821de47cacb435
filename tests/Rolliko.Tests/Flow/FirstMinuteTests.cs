/*
 * Plays the first minute in a headless game with taps, clicks and keys, and reads the outcome from
 * the scene, the event names, the stats and the stored settings. Ready brings a game to the point
 * where the chef can jump; tests about the start screen begin from HeadlessGame.Start instead. Two
 * small behaviours, PauseProbe and FlapCounter, are added to live objects to note what the game
 * itself gets to see. Tests about what is remembered run two games one after the other on the same
 * temporary data folder.
 */
using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>What a new player meets in the first minute: quick clicks, pause, the sound switch, debug keys.</summary>
public class FirstMinuteTests
{
    /// <summary>
    /// Where a tap in play lands, in the same coordinates as the controls' rectangles.
    /// </summary>
    private static readonly Vector2 PlayArea = new(540, 1400);

    /// <summary>
    /// Read from the live layout, so a click follows a control that has been moved.
    /// </summary>
    private static Vector2 Center(HeadlessGame g, string control) => g.Object(control).Require<UiElement>().Rect.Center;

    /// <summary>Started, with the chef standing ready on the start board.</summary>
    internal static HeadlessGame Ready(int seed = 1, bool quick = false)
    {
        // The first level must be swapped before Start is pressed, or the run would begin on the
        // tutorial. The caller owns the returned game and disposes it.
        var g = HeadlessGame.Start(seed: seed);
        // A plain first level: the tutorial waits for a standing newcomer instead of knocking him out.
        MainSceneEdits.ReplaceFirstLevel(g.Scene, typeof(lvl1_8));
        if (quick) g.Click(Center(g, "Start"));
        else g.Press("Start");
        // The press on Start is itself a take-off, so the chef has to land before a test may count
        // on the next tap.
        Assert.True(g.RunUntil(() => g.Object("Player").Require<PlayerJump>() is { Enabled: true, isFalling: false }, 5f), "the chef is not ready");
        return g;
    }

    [Fact]
    public void A_quick_click_on_Start_does_what_a_held_one_does()
    {
        (bool Shown, int Starts, int Flaps, float Y) Run(bool quick)
        {
            // Each way of pressing gets a fresh game and the same half second, so the two results
            // differ only by the press.
            using var g = HeadlessGame.Start();
            if (quick) g.Click(Center(g, "Start"));
            else g.Press("Start");
            g.RunFor(0.5f);
            // The height is rounded to one decimal, so a tiny difference in timing between a click
            // and a held press does not count.
            return (g.Game.IsShown("StartScreen"), g.Events.Names().Count(n => n == "progression:start:match"),
                g.Object("Player").Require<Animator>().TriggerCount, MathF.Round(g.Object("Player").Transform.Position.Y, 1));
        }
        var quick = Run(quick: true);
        // Checked against fixed values first; otherwise two presses that both did nothing would
        // pass as equal.
        Assert.Equal((false, 1), (quick.Shown, quick.Starts));
        Assert.Equal(Run(quick: false), quick);
    }

    [Fact]
    public void A_quick_click_in_play_jumps()
    {
        using var g = Ready(quick: true);
        var jump = g.Object("Player").Require<PlayerJump>();
        g.Click(PlayArea);
        // A take-off shows in two places: the jump's own state and the animator's last trigger.
        Assert.True(jump.isFalling);
        Assert.Equal("Flap", g.Object("Player").Require<Animator>().LastTrigger);
    }

    [Fact]
    public void Paused_the_game_sees_no_frame_and_hears_the_pause_and_the_resume()
    {
        using var g = Ready();
        var heard = new List<bool>();
        // The probe sits on an object of the scene, so it hears the pause by the same call as the
        // game's own behaviours.
        g.Object("GameController").AddComponent<PauseProbe>().Heard = heard;
        g.Frame();
        // Taken together just before the pause, so that clock, frame count and time scale can be
        // compared in one go.
        var (time, frames, scale) = (g.Clock.TimeExact, g.Frames, g.Clock.TimeScale);
        var y = g.Object("Player").Transform.Position.Y;

        g.Pause();
        // Two seconds pass for the host while the game's clock and frame count must not move at
        // all.
        g.RunFor(2f);
        Assert.Equal((time, frames, scale), (g.Clock.TimeExact, g.Frames, g.Clock.TimeScale));
        // A tap resumes (the pause screen takes it anywhere) and reaches nobody in the game.
        g.Tap(PlayArea);
        Assert.False(g.Runtime.Paused);
        g.Frame();
        Assert.False(g.Object("Player").Require<PlayerJump>().isFalling);
        // Together with isFalling this shows that the resuming tap was used up by the pause screen
        // and did not also lift the chef.
        Assert.Equal(y, g.Object("Player").Transform.Position.Y, 3);
        // Exactly one pause and one resume, in that order; a repeated call would make the list
        // longer.
        Assert.Equal([true, false], heard);
    }

    /// <summary>
    /// Writes down each pause call in order. Heard has no list of its own and must be set before
    /// the game is paused.
    /// </summary>
    internal sealed class PauseProbe : Behaviour
    {
        public List<bool> Heard = null!;
        public override void OnApplicationPause(bool paused) => Heard.Add(paused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void From_the_goal_to_Continue_no_tap_jumps_and_Continue_itself_is_no_take_off(bool quickContinue)
    {
        using var g = HeadlessGame.Start(seed: 3, autoplay: true);
        var bot = g.Game.AutoPlayer!;
        // The bot plays up to the goal, since the finish can only be tested after a level really
        // won; with this seed it has 120 seconds.
        Assert.True(g.RunUntil(() => g.Events.Names().Contains("progression:complete:match"), 120f), "the bot did not reach the goal");
        // From here on the only taps are the test's own, so each take-off counted comes from one
        // of them.
        bot.Enabled = false;
        var chef = g.Object("Player");
        var counter = chef.AddComponent<FlapCounter>();
        var flaps = 0;
        // The plate goes and the chef drops onto the board's own top; taps all through the finish and the panel.
        for (var i = 0; i < 12 && !g.Game.IsShown("LEVELUPUI"); i++) { g.Tap(PlayArea); g.RunFor(0.1f); }
        Assert.True(g.RunUntil(() => g.Game.IsShown("LEVELUPUI"), 3f));
        // Both a held tap and a quick click are tried on the open panel, as each could slip
        // through in its own way.
        g.Tap(PlayArea);
        g.Click(PlayArea);
        Assert.Equal(flaps, counter.Flaps);

        if (quickContinue) g.Click(Center(g, "Continue"));
        else g.Press("Continue");
        // Half a second lets a stray take-off show itself, and gives the chef time to stand ready
        // for the last tap.
        g.RunFor(0.5f);
        Assert.Equal(flaps, counter.Flaps);
        Assert.True(g.Object("CameraRig").Require<CameraFollow2D>().Enabled, "the camera stopped following");
        // And the next tap is a jump again.
        Assert.True(chef.Require<PlayerJump>() is { Enabled: true, isFalling: false });
        g.Tap(PlayArea);
        // Proves that the counter works: without this, the unchanged counts above could also come
        // from a probe that sees nothing.
        Assert.Equal(flaps + 1, counter.Flaps);
    }

    /// <summary>Take-offs, as the chef's animator sees them.</summary>
    internal sealed class FlapCounter : Behaviour
    {
        /// <summary>
        /// The animator's trigger count at the last Update; a new trigger is told by the count
        /// having changed, as the name alone would look the same for two flaps in a row.
        /// </summary>
        private int _seen;
        public int Flaps;

        public override void Update()
        {
            var a = GetComponent<Animator>()!;
            // Looks once a frame at the last trigger only, so several triggers within one frame
            // count as one take-off at most.
            if (a.TriggerCount != _seen && a.LastTrigger == Triggers.Flap) Flaps++;
            _seen = a.TriggerCount;
        }
    }

    [Fact]
    public void Nothing_of_the_chef_is_drawn_on_the_start_screen()
    {
        using var g = HeadlessGame.Start();
        g.RunFor(3f);
        var chef = g.Object("Player");
        // The chef's object stays in the scene and only its renderer is off, while the pictures
        // below must be inactive as objects.
        Assert.False(chef.Require<SpriteRenderer>().Enabled);
        foreach (var picture in new[] { "golpewbaixo", "golpewbaixo2", "playerposicao1", "playerposicao2", "efeitoslvls", "efeitoslvls2" })
            Assert.False(g.Object(picture).ActiveInHierarchy, picture + " is drawn under the title");
    }

    [Theory]
    [InlineData("sky", false)]     // a held press on the sky
    [InlineData("click", false)]   // a quick click on the sky
    [InlineData("FriendsButton", false)] // another control of the start screen
    [InlineData("Start", true)]    // the press on Start itself is the first take-off
    public void Before_Start_no_tap_takes_off_or_draws_the_chef_but_the_press_on_Start_does(string where, bool takesOff)
    {
        using var g = HeadlessGame.Start();
        g.RunFor(1f); // the chef has settled on the start board
        var chef = g.Object("Player");
        // The height to compare with, taken after the chef has come to rest so that settling is
        // not mistaken for a jump.
        var y = chef.Transform.Position.Y;
        // The sky cases use a point away from the named controls. A named control is held for 0.3
        // seconds and not let go, so its case tests the press and not the release.
        if (where == "click") g.Click(new Vector2(540, 500));
        else if (where == "sky") { g.PointerDown(new Vector2(540, 500)); g.RunFor(0.3f); g.PointerUp(); }
        else { g.PointerDown(Center(g, where)); g.RunFor(0.3f); }
        Assert.Equal(takesOff, g.Game.Stats.Jumps == 1);
        // The rise must be more than 0.1, so a small shift while standing does not pass as a
        // take-off.
        Assert.Equal(takesOff, chef.Transform.Position.Y > y + 0.1f);
        if (takesOff) return;
        // The comparison above only tells one jump from any other number; a sky tap that made two
        // would pass it, so zero is asked for here.
        Assert.Equal(0, g.Game.Stats.Jumps);
        Assert.False(chef.Require<SpriteRenderer>().Enabled);
        // The first run still starts as ever.
        if (where != "FriendsButton") { g.Press("Start"); Assert.Equal(1, g.Game.Stats.Jumps); }
    }

    [Fact]
    public void A_board_that_hits_the_chef_shows_where_at_once_and_the_game_over_screen_names_it()
    {
        using var g = Ready();
        // Nobody jumps: the first board's side knocks the chef out.
        Assert.True(g.RunUntil(() => g.Events.Names().Any(n => n.StartsWith("design:PlayerDeathCause")), 20f));
        // The whole list is compared, so a second death event for the same hit, or any other
        // design event, would fail.
        Assert.Equal(["design:PlayerDeathCause:GO"], g.Events.Names().Where(n => n.StartsWith("design")));
        Assert.True(g.Object("HitMarker").ActiveInHierarchy);
        Assert.True(g.Game.IsShown("HitCaption"));
        // The same hit is worded twice, at once beside the chef and later on the game-over screen;
        // both texts must name the same cause.
        Assert.Equal("Ouch! A board's edge", g.Label("HitCaption"));
        Assert.True(g.RunUntil(() => g.Game.IsShown("gameoverr"), 2f));
        g.Frame();
        Assert.False(g.Game.IsShown("HitCaption"));
        Assert.Equal("Knocked out by a board's edge", g.Label("GameOverCause"));
    }

    [Fact]
    public void Start_pressed_with_a_key_takes_off_and_the_next_tap_jumps_again()
    {
        using var g = HeadlessGame.Start();
        g.RunFor(1f);
        // Enter or the gamepad's south button: a press at the main control's middle.
        g.Runtime.Input.PressAimed(PadAim.Main);
        // A frame has to run between the press and the release, so that the game sees the key held
        // down.
        g.Frame();
        g.Runtime.Input.Release();
        g.Frame();
        Assert.False(g.Game.IsShown("StartScreen"));
        Assert.Equal(1, g.Game.Stats.Jumps);
        var jump = g.Object("Player").Require<PlayerJump>();
        Assert.True(g.RunUntil(() => jump is { Enabled: true, isFalling: false }, 3f), "the chef never stood ready again");
        g.Tap(PlayArea);
        // A total, not a difference: the first jump is the press on Start, the second this tap.
        Assert.Equal(2, g.Game.Stats.Jumps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // less motion: everything but the shake
    public void A_knock_out_marks_the_hazard_throws_the_chef_back_stings_and_shakes_the_camera(bool lessMotion)
    {
        using var g = Ready();
        // Set before the hit, because the knock-out happens with nobody touching anything once the
        // chef stands ready.
        if (lessMotion) g.Game.PlayerOptions.Set(Options.ReducedMotion, 1);
        var camera = g.Object("cameraa2").Transform;
        // The place to come back to: the shake shows in the camera's local position, which is
        // compared with this during and after it.
        var cameraAt = camera.LocalPosition;
        // Empties the queue of cues from the start, so that a sting found later belongs to the
        // hit.
        while (g.Runtime.Audio.TryTake(out _)) { }
        Assert.True(g.RunUntil(() => g.Object("HitMarker").ActiveInHierarchy, 20f));
        var cues = new List<string>();
        while (g.Runtime.Audio.TryTake(out var c)) cues.Add(c.Name);
        Assert.Contains(Cues.Sting, cues);
        var thrown = g.Object("KnockedChef");
        var hit = g.Object("HitMarker").Transform.Position;
        var from = thrown.Transform.Position;
        Assert.True(thrown.ActiveInHierarchy);
        // Remembers whether any of the frames was off its place; a single look could fall on a
        // moment when the shake passes through the middle.
        var moved = false;
        for (var i = 0; i < 20; i++)
        {
            g.Frame();
            moved |= camera.LocalPosition != cameraAt;
        }
        Assert.Equal(!lessMotion, moved);
        // Away from the hit, and up.
        var now = thrown.Transform.Position;
        // Compares directions only. With the hit at x = 1 and the chef at x = 0, from.X - hit.X is
        // negative, so the chef must end up left of 0.
        Assert.True(MathF.Sign(now.X - from.X) == MathF.Sign(from.X - hit.X), "thrown toward the hazard");
        Assert.True(now.Y > from.Y);
        // The board that hit is marked red.
        var board = g.Scene.Behaviours.OfType<DockingMover>().OrderBy(m => Vector3.Distance(m.Transform.Position, hit)).First();
        // The docking mover closest to the hit mark is taken for the board that hit, and all the
        // pictures beneath it are gathered.
        var pictures = new List<SpriteRenderer>();
        board.GameObject.GetComponentsInChildren(pictures);
        // One picture tinted clearly more red than green is enough; a board may have parts that
        // keep their colour.
        Assert.Contains(pictures, r => r.Tint.R > r.Tint.G + 40);
        g.RunFor(1f);
        // Compared exactly: the shake must put the camera back without leaving a remainder, and
        // with less motion it never left.
        Assert.Equal(cameraAt, camera.LocalPosition);
        // The rules' own timing is untouched: the game-over screen at one second, the freeze at three.
        Assert.True(g.Game.IsShown("gameoverr"));
        Assert.Equal(1f, g.Clock.TimeScale);
        // With the second already run this is more than 3.1 seconds after the hit, just past the
        // freeze, while the check above fell well before it.
        g.RunFor(2.1f);
        Assert.Equal(0f, g.Clock.TimeScale);
        Assert.Equal(0, g.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void A_fall_is_named_as_a_fall()
    {
        using var g = Ready();
        var chef = g.Object("Player");
        // Set down far to the side with nothing under him, so he falls without a board having
        // touched him.
        chef.Transform.Position = new Vector3(5f, chef.Transform.Position.Y, 0);
        Assert.True(g.RunUntil(() => g.Game.IsShown("gameoverr"), 5f));
        Assert.Equal("You fell off the tower", g.Label("GameOverCause"));
        // The net sits under the chef, where he fell.
        Assert.InRange(g.Object("HitMarker").Transform.Position.X, 4.5f, 5.5f);
    }

    [Fact]
    public void New_best_shows_only_when_the_run_beat_the_stored_best_and_Restart_sits_where_Start_is()
    {
        // Both games use this folder; the second finds the best score that the first one stored.
        var folder = Path.Combine(Path.GetTempPath(), "rolliko-best-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = HeadlessGame.Start(seed: 3, dataFolder: folder, autoplay: true))
            {
                MainSceneEdits.ReplaceFirstLevel(g.Scene, typeof(lvl1_8));
                // At least 2 points, so that the first run has a real score to store before the
                // bot lets go.
                Assert.True(g.RunUntil(() => g.Game.Score >= 2, 60f));
                g.Game.AutoPlayer!.Enabled = false;
                Assert.True(g.RunUntil(() => g.Game.IsShown("gameoverr"), 30f));
                Assert.True(g.Game.IsShown("NewBest"));
                // Same centre and same size, so a player can press Restart without moving from
                // where Start was.
                Assert.Equal(Center(g, "Restart"), Center(g, "Start"));
                Assert.Equal(g.Object("Restart").Require<UiElement>().Size, g.Object("Start").Require<UiElement>().Size);
            }
            // Opened only after the first game has been disposed. Nobody plays this time, so the
            // run ends below the stored best.
            using var again = HeadlessGame.Start(seed: 3, dataFolder: folder);
            MainSceneEdits.ReplaceFirstLevel(again.Scene, typeof(lvl1_8));
            again.Press("Start");
            Assert.True(again.RunUntil(() => again.Game.IsShown("gameoverr"), 30f));
            Assert.False(again.Game.IsShown("NewBest"));
        }
        finally
        {
            // A folder that is missing or still in use raises an IOException, which must not hide
            // the result of the test.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("StartSound", false)]
    [InlineData("HudSound", true)]
    public void The_speaker_switches_the_sound_and_shows_it(string control, bool inRun)
    {
        // The switch exists twice, on the start screen and in the run, and the second can only be
        // tried once a run has begun.
        using var g = inRun ? Ready() : HeadlessGame.Start();
        var speaker = g.Object(control).Require<Image>();
        Assert.Equal(SoundButton.OnSprite, speaker.Sprite);
        g.Press(control);
        Assert.True(g.Runtime.Audio.Muted);
        Assert.Equal(SoundButton.OffSprite, speaker.Sprite);
        // The choice is stored as 1 for off, with 0 as the default, so a player who never touched
        // it has sound.
        Assert.Equal(1, g.Runtime.Settings.GetInt(SoundSwitch.SettingKey, 0));
        // Back on with a quick click, so both ways of pressing are covered by one test.
        g.Click(Center(g, control));
        Assert.False(g.Runtime.Audio.Muted);
    }

    [Fact]
    public void The_debug_keys_do_nothing_without_the_debug_flag()
    {
        using var g = HeadlessGame.Start();
        // Both keys go in before the same frame, so one frame is enough to show any effect.
        g.Runtime.Input.PressKey(DebugKeys.NextBand);
        g.Runtime.Input.PressKey(DebugKeys.CloneNext);
        g.Frame();
        Assert.Equal(1, g.Game.Level);
        Assert.Equal(1, g.Runtime.Settings.GetInt("levels", 1));
        // An active pattern with this name prefix would mean that the clone key had put a board
        // into the scene.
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
                // Shows that the new folder starts with sound, so that the mute found by the
                // second game can only come from the key pressed here.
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

    [Fact]
    public void A_silent_start_shows_the_speaker_off_and_one_press_turns_the_sound_on()
    {
        using var g = HeadlessGame.Start();
        g.Runtime.Audio.MuteUntilSwitched = true; // what --mute asks for
        // The flag is set after the game has started, so the scene is loaded again for the start
        // screen to be built with the sound already off.
        g.Runtime.Scenes.Load(Scenes.Main);
        g.RunFor(0.1f);
        Assert.True(g.Runtime.Audio.Muted);
        Assert.Equal(SoundButton.OffSprite, g.Object("StartSound").Require<Image>().Sprite);
        Assert.Equal(0, g.Runtime.Settings.GetInt(SoundSwitch.SettingKey, 0)); // the flag is not the player's choice
        g.Press("StartSound");
        // One press is enough: it goes by the sound being off at that moment and not by the stored
        // 0, which already says on.
        Assert.False(g.Runtime.Audio.Muted);
        Assert.Equal(SoundButton.OnSprite, g.Object("StartSound").Require<Image>().Sprite);
    }
}
