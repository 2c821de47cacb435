/*
 * Checks the tutorial from two sides: its timetable and screens on a bare rig, and its play in the
 * whole game. The rig builds a scene of empty boards, a chef and two screens, keeps the tutorial
 * switched off until Begin, then runs frame by frame and notes when each board and screen first
 * comes on. The other tests start a HeadlessGame, with or without the bot, and look at events,
 * shown screens, labels and the clock. An open screen stops game time, so a test must close it
 * before waiting for anything later on the timetable.
 */
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>The tutorial's timetable and its two screens, on a bare fixture: twenty empty boards and the chef's jump.</summary>
public class TutorialTests
{
    /// <summary>
    /// Owns one temporary world, so each rig has to be disposed. Call Begin before Frame or
    /// RunThrough: the noted times count from there.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessRunner H;
        public lvlTUTORIAL Level = null!;
        public tutorialmanager Manager = null!;
        public PlayerJump Jump = null!;
        public readonly Dictionary<string, GameObject> Boards = new();
        /// <summary>Running game time (from the tutorial's start) at which each board came on.</summary>
        public readonly Dictionary<string, double> CameAt = new();
        /// <summary>
        /// Opening times in the order the screens opened, one entry per screen at most, on the same
        /// running time as CameAt.
        /// </summary>
        public readonly List<double> ScreensAt = new();
        private double _start;

        public Rig(int seed, float frameDelta = 1f / 60f)
        {
            H = HeadlessRunner.CreateTemporary(seed, frameDelta);
            H.Load("Tutorial", s =>
            {
                var chef = s.Create("Player");
                chef.AddComponent<Body2D>();
                Jump = chef.AddComponent<PlayerJump>();
                var root = s.Create("lvltutorial");
                Level = root.AddComponent<lvlTUTORIAL>();
                // Boards are wired by reflection: each public field whose name starts with "plat"
                // gets an inactive board of the same name under the tutorial's root. The field
                // "playeer" does not match that prefix and is set by hand below.
                foreach (var f in typeof(lvlTUTORIAL).GetFields())
                {
                    if (!f.Name.StartsWith("plat", StringComparison.Ordinal)) continue;
                    var board = s.Create(f.Name, root);
                    board.SetActive(false);
                    f.SetValue(Level, board);
                    Boards[f.Name] = board;
                }
                Level.tutorial = s.Create("tutorial");
                Level.tutorial.SetActive(false);
                Level.tutorial2 = s.Create("tutorial2");
                Level.tutorial2.SetActive(false);
                Level.playeer = chef;
                Manager = s.Create("tutorialmanager").AddComponent<tutorialmanager>();
                Manager.playeer = chef;
                Manager.tutorialui = Level.tutorial;
                Manager.tutorialui2 = Level.tutorial2;
                // Switched off last, once all references are set, so that the timetable waits for
                // Begin.
                root.SetActive(false);
            });
        }

        public void Begin()
        {
            Level.GameObject.SetActive(true);
            H.Frame();
            // Zero is read after the activation frame, so Now is exactly 0 at the first Note.
            _start = H.Clock.TimeExact;
            Note();
        }

        public double Now => H.Clock.TimeExact - _start;

        /// <summary>One frame; boards and screens that came on are noted at the running time they did.</summary>
        public void Frame()
        {
            H.Frame();
            Note();
        }

        /// <summary>Frames until the timetable is done, closing each screen as soon as it opens.</summary>
        public void RunThrough()
        {
            // Game time stands still behind an open screen, so time alone could not end this loop
            // if a screen failed to close; the frame cap does. 19.0 lies past the last step at
            // 18.2, and even at 300 fps that takes only about 5,700 frames.
            for (var i = 0; i < 100_000 && Now < 19.0; i++)
            {
                Frame();
                // Frame has already noted the screen by now, so closing it in the same pass loses
                // no opening time.
                if (Level.tutorial.ActiveSelf) Manager.turorialOK();
                if (Level.tutorial2.ActiveSelf) Manager.turorialOK2();
            }
        }

        private bool _screen1, _screen2;

        /// <summary>
        /// Keeps first sightings only: a board or screen that goes off and comes on again keeps its
        /// first time. It looks once per frame, so a noted time can be late by up to a frame.
        /// </summary>
        private void Note()
        {
            foreach (var (name, board) in Boards)
                if (board.ActiveSelf && !CameAt.ContainsKey(name)) CameAt[name] = Now;
            if (Level.tutorial.ActiveSelf && !_screen1) { _screen1 = true; ScreensAt.Add(Now); }
            if (Level.tutorial2.ActiveSelf && !_screen2) { _screen2 = true; ScreensAt.Add(Now); }
        }

        /// <summary>When step K's board came, whichever variant was drawn.</summary>
        public double Step(int k) =>
            CameAt.TryGetValue("plat" + k, out var a) ? a : CameAt["plat" + k + "B"];

        public void Dispose() => H.Dispose();
    }

    [Theory]
    [InlineData(1, 60)]
    [InlineData(2, 300)]
    [InlineData(3, 30)]
    public void Boards_and_screens_come_on_the_timetable_in_running_game_time(int seed, int fps)
    {
        using var rig = new Rig(seed, 1f / fps);
        rig.Begin();
        rig.RunThrough();
        // A board may be noted a frame late but not early: at 60 fps step 5 has to fall between
        // 9.2 and about 9.217. The 1e-6 absorbs rounding.
        var frame = 1.0 / fps + 1e-6;
        // Seconds of game time for steps 1 to 10; time spent behind an open screen does not count.
        // The first screen opens along with step 4 at 5, the second between steps 7 and 8 at 14.2.
        double[] want = [1, 2, 3, 5, 9.2, 11.2, 12.2, 15.2, 17.2, 18.2];
        int[] steps = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];
        for (var i = 0; i < steps.Length; i++)
            Assert.InRange(rig.Step(steps[i]), want[i] - 1e-6, want[i] + frame);
        // Step 4 sends both boards, and Step returns the plain one when it came, so the B board
        // needs this check of its own.
        Assert.Equal(rig.CameAt["plat4"], rig.CameAt["plat4B"]);
        // A screen opens one frame after its routine starts.
        Assert.Equal(2, rig.ScreensAt.Count);
        Assert.InRange(rig.ScreensAt[0], 5.0, 5.0 + 2 * frame);
        Assert.InRange(rig.ScreensAt[1], 14.2, 14.2 + 2 * frame);
    }

    [Fact]
    public void A_screen_held_open_freezes_the_game_and_the_timetable_resumes_where_it_stood()
    {
        using var rig = new Rig(seed: 4);
        rig.Begin();
        while (!rig.Level.tutorial.ActiveSelf) rig.Frame();
        Assert.Equal(0f, rig.H.Clock.TimeScale);
        Assert.False(rig.Jump.Enabled);
        var frozenAt = rig.H.Clock.TimeExact;
        var on = rig.CameAt.Count;
        // Frames go on while the time scale is 0; neither the clock nor the number of boards may
        // move.
        for (var i = 0; i < 30 * 60; i++) rig.Frame(); // thirty seconds of real frames
        Assert.Equal(frozenAt, rig.H.Clock.TimeExact);
        Assert.Equal(on, rig.CameAt.Count);

        rig.Manager.turorialOK();
        Assert.True(rig.Jump.Enabled);
        Assert.False(rig.Level.tutorial.ActiveSelf);
        Assert.Equal(1f, rig.H.Clock.TimeScale);
        rig.RunThrough();
        // Step 5 still follows step 4 by 9.2 - 5 = 4.2 seconds of game time, although 1,800 frozen
        // frames lie between them. A timetable counting frames or real time would miss this
        // window.
        Assert.InRange(rig.CameAt["plat5"] - rig.CameAt["plat4"], 4.2 - 1e-6, 4.2 + 1 / 60.0 + 1e-6);
    }

    [Fact]
    public void Closing_the_second_screen_leaves_the_jump_off()
    {
        using var rig = new Rig(seed: 5);
        rig.Begin();
        while (!rig.Level.tutorial2.ActiveSelf)
        {
            rig.Frame();
            // The first screen must be closed on the way: it stops game time, so the second would
            // never open and the loop would not end.
            if (rig.Level.tutorial.ActiveSelf) rig.Manager.turorialOK();
        }
        Assert.False(rig.Jump.Enabled);
        rig.Manager.turorialOK2();
        Assert.False(rig.Level.tutorial2.ActiveSelf);
        Assert.Equal(1f, rig.H.Clock.TimeScale);
        // The tap gets a full second of running time to act; the vertical speed staying at zero
        // shows that it did not lift the chef.
        rig.H.Tap();
        rig.H.RunFor(1f);
        Assert.False(rig.Jump.Enabled);
        Assert.Equal(0f, rig.Jump.GetComponent<Body2D>()!.Velocity.Y, 3);
    }

    [Fact]
    public void Picks_fall_either_way_about_half_the_time_and_the_fixed_steps_never_send_their_other_board()
    {
        var counts = new Dictionary<string, int>();
        const int runs = 400;
        for (var seed = 1; seed <= runs; seed++)
        {
            // A coarse step of 0.1 keeps 400 runs short, about 190 frames each. Only which boards
            // came matters here, not when.
            using var rig = new Rig(seed, frameDelta: 0.1f);
            rig.Begin();
            rig.RunThrough();
            foreach (var name in rig.CameAt.Keys) counts[name] = counts.GetValueOrDefault(name) + 1;
        }
        foreach (var k in new[] { 1, 2, 3, 9, 10 })
        {
            // With 400 runs the band is 160 to 240, four standard deviations of a fair pick either
            // side of 200. The seeds are fixed, so the counts do not vary from one test run to the
            // next.
            Assert.InRange(counts.GetValueOrDefault("plat" + k), runs * 0.4, runs * 0.6);
            Assert.Equal(runs, counts.GetValueOrDefault("plat" + k) + counts.GetValueOrDefault("plat" + k + "B"));
        }
        // Step 4 brings both of its boards, and steps 5 to 8 one fixed board each, so these names
        // are counted in all 400 runs.
        foreach (var always in new[] { "plat4", "plat4B", "plat5", "plat6B", "plat7B", "plat8" })
            Assert.Equal(runs, counts.GetValueOrDefault(always));
        foreach (var never in new[] { "plat5B", "plat6", "plat7", "plat8B" })
            Assert.False(counts.ContainsKey(never), never + " came on");
    }
}

/// <summary>The tutorial in the whole game: the first level of every run, read and beaten by the bot like a player.</summary>
public class TutorialRunTests
{
    private static readonly string[] Screens = ["tutorial", "tutorial2"];

    [Theory]
    [InlineData(1, 60)]
    [InlineData(2, 144)]
    [InlineData(3, 300)]
    public void The_bot_reads_both_screens_and_beats_the_tutorial_first(int seed, int fps)
    {
        using var g = HeadlessGame.Start(seed: seed, frameDelta: 1f / fps, autoplay: true);
        var saw = new List<string>();
        // The condition also records: it notes each screen when first seen, in order of
        // appearance. A knock-out ends the wait as well, so a lost run fails on the events below
        // instead of running out the minute.
        var done = g.RunUntil(() =>
        {
            foreach (var screen in Screens)
                if (g.Game.IsShown(screen) && !saw.Contains(screen)) saw.Add(screen);
            return g.Events.Names().Contains("progression:complete:match") || g.Game.IsShown("gameoverr");
        }, 60f);
        Assert.True(done, "no outcome within a minute");
        Assert.Equal(["tutorial", "tutorial2"], saw);
        var names = g.Events.Names();
        // Only the first three events are compared, so whatever follows the win does not matter. A
        // lost run has no completion in third place.
        Assert.Equal(["initialize", "progression:start:match", "progression:complete:match"], names.Take(3));
        Assert.True(g.Object("lvltutorial").ActiveSelf);
        Assert.Equal(0, g.Runtime.Log.ErrorCount);
        // Continue brings the director's first pattern, as after any level.
        Assert.True(g.RunUntil(() => g.Game.Level == 2 && g.Clock.TimeScale == 1f, 10f));
    }
}

/// <summary>
/// Covers the handover of control around the tutorial: what OK and a tap do to the jump, how the
/// tap prompt waits, and which key the texts name.
/// </summary>
public class TutorialControlTests
{
    /// <summary>Plays with the bot until the first screen is up, then takes its hands off.</summary>
    private static HeadlessGame AtFirstScreen(int seed)
    {
        var g = HeadlessGame.Start(seed: seed, autoplay: true);
        Assert.True(g.RunUntil(() => g.Game.IsShown("tutorial"), 30f), "the first screen never opened");
        // With the bot off, nothing but the test presses OK or jumps from here on.
        g.Game.AutoPlayer!.Enabled = false;
        g.Frame();
        return g;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_screens_OK_gives_the_jump_back_without_taking_off(bool quickClick)
    {
        using var g = AtFirstScreen(seed: 2);
        var ok = g.Object("TutorialOK").Require<UiElement>().Rect.Center;
        if (quickClick)
        {
            // The quick case sends a click to the button's centre and gives it a single frame; the
            // other goes through Press.
            g.Runtime.Input.Click(ok);
            g.Frame();
        }
        else g.Press("TutorialOK");
        g.RunFor(0.2f);
        Assert.False(g.Game.IsShown("tutorial"));
        Assert.Equal(1f, g.Clock.TimeScale);
        var jump = g.Object("Player").Require<PlayerJump>();
        Assert.True(jump.Enabled, "the jump is not back");
        // isFalling serves as the sign of a take-off, as in the prompt tests, where a tap has to
        // set it.
        Assert.False(jump.isFalling, "OK's own press made the chef jump");
    }

    [Fact]
    public void A_newcomer_who_does_nothing_is_told_to_tap_before_the_first_board_and_the_tap_lands_him_on_it()
    {
        using var g = HeadlessGame.Start(seed: 4);
        g.Press("Start");
        Assert.True(g.RunUntil(() => g.Game.IsShown("TutorialTapPrompt"), 5f), "no prompt");
        Assert.Equal(0f, g.Clock.TimeScale);
        // The four seconds below pass in frames only. The clock must not move, or the first board
        // would reach a chef who has not jumped.
        var frozen = g.Clock.TimeExact;
        g.RunFor(4f);
        Assert.Equal(frozen, g.Clock.TimeExact);
        Assert.False(g.Game.IsShown("gameoverr"));

        g.Tap();
        Assert.False(g.Game.IsShown("TutorialTapPrompt"));
        Assert.Equal(1f, g.Clock.TimeScale);
        var chef = g.Object("Player");
        Assert.True(chef.Require<PlayerJump>().isFalling, "the tap did not jump");
        g.RunFor(1.2f);
        Assert.False(g.Game.IsShown("gameoverr"));
        // Standing higher than one board's height, with no game over shown, is what proves the
        // landing.
        Assert.True(chef.Transform.Position.Y > BoardKinds.BoardHeight, "the chef is not on the first board");
    }

    [Fact]
    public void A_prompt_nobody_answers_waits_however_long_and_names_the_key_the_player_bound()
    {
        using var g = HeadlessGame.Start(seed: 4);
        Assert.Equal("Tap, click or press Space to jump", g.Label("Hint"));
        g.Press("Start");
        Assert.True(g.RunUntil(() => g.Game.IsShown("TutorialTapPrompt"), 5f), "no prompt");
        Assert.Equal("Tap anywhere or press Space", g.Label("TutorialTapPromptLine"));
        // Moved off Space while it waits: the line follows at once.
        KeyBindings.Bind(g.Runtime.Settings, PlayAction.Jump, 0, KeyBindings.W);
        g.Frame();
        Assert.Equal("Tap anywhere or press W", g.Label("TutorialTapPromptLine"));
        // Two minutes without an answer must neither close the prompt nor cost the run, and no
        // death may be reported.
        g.RunFor(120f);
        Assert.True(g.Game.IsShown("TutorialTapPrompt"));
        Assert.False(g.Game.IsShown("gameoverr"));
        Assert.DoesNotContain(g.Events.Names(), n => n.StartsWith("design:PlayerDeathCause", StringComparison.Ordinal));
        g.Tap();
        Assert.False(g.Game.IsShown("TutorialTapPrompt"));
        Assert.True(g.Object("Player").Require<PlayerJump>().isFalling, "the tap did not jump");
    }

    [Theory]
    [InlineData(KeyBindings.W, "Tap, click or press W to jump")]
    [InlineData(0, "Tap or click to jump")]
    public void The_start_screen_names_the_jumps_first_key_or_none(int first, string hint)
    {
        // The key under test goes into slot 1 while slot 0 is emptied, so the hint has to skip
        // empty slots. With 0, the empty value, in all slots it names no key at all.
        using var g = HeadlessGame.Start(seed: 4);
        // Every slot emptied but the one under test.
        for (var slot = 0; slot < KeyBindings.Slots; slot++) KeyBindings.Bind(g.Runtime.Settings, PlayAction.Jump, slot, slot == 1 ? first : 0);
        g.Frame();
        Assert.Equal(hint, g.Label("Hint"));
    }
}
