/*
 * Drives the pause screen, and the options screen reached from it or from the start screen, by
 * pressing controls in a headless game. The tests check which screen is shown after each press,
 * that the clock stands still during a pause, and that a press on a menu doesn't reach the run
 * underneath. The last test builds its own recorded game, changes the speed during a pause and
 * expects the replay to end with the same report.
 */
using System.Numerics;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

public class PauseMenuTests
{
    /// <summary>
    /// Returns a game one second into a run; the caller disposes of it.
    /// </summary>
    private static HeadlessGame InPlay(string? dataFolder = null)
    {
        var g = HeadlessGame.Start(dataFolder: dataFolder);
        g.Press("Start");
        g.RunFor(1f);
        return g;
    }

    [Theory]
    [InlineData("Resume")]
    [InlineData("PauseBackdrop")]  // a tap anywhere else resumes too
    public void The_pause_screen_resumes_from_its_button_or_a_tap_elsewhere_and_its_press_is_no_jump(string control)
    {
        using var g = InPlay();
        var jumps = g.Game.Stats.Jumps;
        var time = g.Clock.TimeExact;
        g.Pause();
        g.Frame();
        Assert.True(g.Game.IsShown("PauseScreen"));
        if (control == "PauseBackdrop") g.Tap(new Vector2(540, 1500));
        else g.Press(control);
        Assert.False(g.Runtime.Paused);
        Assert.False(g.Game.IsShown("PauseScreen"));
        // Neither the paused frame nor the resuming press may move the game clock, to six
        // decimals.
        Assert.Equal(time, g.Clock.TimeExact, 6);
        // Half a second of play gives a jump caused by the resuming press time to be counted.
        g.RunFor(0.5f);
        Assert.Equal(jumps, g.Game.Stats.Jumps);
    }

    [Fact]
    public void Options_from_the_pause_screen_change_the_game_and_go_back_to_it()
    {
        using var g = InPlay();
        g.Pause();
        g.Frame();
        g.Press("PauseOptions");
        Assert.True(g.Game.IsShown("OptionsScreen"));
        Assert.False(g.Game.IsShown("PauseScreen"));
        Assert.Equal("100 %", g.Label("Option.gameSpeed.Text"));
        g.Press("Option.gameSpeed.Value");
        Assert.Equal("90 %", g.Label("Option.gameSpeed.Text"));
        Assert.Equal(90, g.Runtime.Settings.GetInt("gameSpeed"));
        // The new speed is on the clock while the game is still paused, so changing it doesn't
        // resume the run.
        Assert.Equal(0.9f, g.Clock.Speed);
        Assert.True(g.Runtime.Paused);
        g.Press("OptionsBack");
        Assert.True(g.Game.IsShown("PauseScreen"));
        Assert.False(g.Game.IsShown("OptionsScreen"));
        // Opened again and resumed with the pause key: the options go with the pause screen.
        g.Press("PauseOptions");
        // Resumes without going back through OptionsBack, so both screens have to close on their
        // own.
        g.Resume();
        g.Frame();
        Assert.False(g.Game.IsShown("OptionsScreen") || g.Game.IsShown("PauseScreen"));
    }

    [Fact]
    public void The_gear_on_the_start_screen_opens_the_options_and_its_presses_start_nothing()
    {
        using var g = HeadlessGame.Start();
        g.Press("StartOptions");
        Assert.True(g.Game.IsShown("OptionsScreen"));
        // Every option shows its value; stepping wraps round.
        foreach (var e in Options.All) Assert.NotEqual("", g.Label("Option." + e.Key + ".Text"));
        // Text size steps from 100 to 125 to 150: two presses reach the largest and the third
        // wraps to 100.
        g.Press("Option.textScale.Value");
        g.Press("Option.textScale.Value");
        Assert.Equal("150 %", g.Label("Option.textScale.Text"));
        g.Press("Option.textScale.Value");
        Assert.Equal("100 %", g.Label("Option.textScale.Text"));
        // A press where the start button lies under the screen does not start the run.
        g.Tap(g.Object("Start").Require<UiElement>().Rect.Center);
        Assert.True(g.Game.IsShown("StartScreen"));
        Assert.False(g.Game.IsShown("UILEVEL"));
        g.Press("OptionsBack");
        Assert.False(g.Game.IsShown("OptionsScreen"));
        g.Press("Start");
        g.Frame();
        Assert.True(g.Game.IsShown("UILEVEL"));
    }

    /// <summary>
    /// A bot run is recorded, paused, slowed by two steps and resumed. The replay gets only the
    /// recorded frames, so it can match the report only if the pause and the menu presses are in
    /// them.
    /// </summary>
    [Fact]
    public void A_run_that_changes_its_speed_in_the_pause_menu_replays_to_the_same_end()
    {
        var folder = Path.Combine(Path.GetTempPath(), "rolliko-pause-replay-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(folder, "run.rpl");
        try
        {
            string expected;
            using (var game = RollikoGame.Create(new RollikoGameOptions
            {
                DataFolder = folder, Seed = 5, ConsoleLog = false, FileLog = false, AnalyticsFile = false, Autoplay = true,
            }))
            {
                // Must come before the first frame, or the recording would lack the start of the
                // run.
                GameReplays.Record(game, file, ReplayHost.Headless, 60);
                void Run(float seconds) { for (var i = 0; i < seconds * 60; i++) game.Frame(1f / 60f); }
                // The press and the release each get a frame of their own, so the game sees the
                // pointer go down before it comes up.
                void Tap(string control)
                {
                    game.Runtime.Input.Press(game.Scene.Find(control)!.Require<UiElement>().Rect.Center);
                    game.Frame(1f / 60f);
                    game.Runtime.Input.Release();
                    game.Frame(1f / 60f);
                }
                Run(2f);
                Tap("Start");
                Run(8f);
                game.Runtime.SetApplicationPaused(true);
                Run(1f);
                Tap("PauseOptions");
                // Two steps take the speed from 100 to 90 and then to 80, which the clock check
                // below expects as 0.8.
                Tap("Option.gameSpeed.Value");
                Tap("Option.gameSpeed.Value");
                Tap("OptionsBack");
                Tap("Resume");
                Run(20f);
                Assert.Equal(0.8f, game.Clock.Speed);
                // Taken before the using block closes the game; the recording is loaded only after
                // that.
                expected = game.ReportJson();
            }
            var replay = Replay.Load(file);
            using var player = GameReplays.CreatePlayer(replay, consoleLog: false);
            var cursor = replay.Frames();
            while (cursor.TryNext(out var f)) player.Frame(in f);
            Assert.Equal(expected, player.ReportJson());
        }
        finally
        {
            // Runs after a failed check too, and an IOException here doesn't hide that failure.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
