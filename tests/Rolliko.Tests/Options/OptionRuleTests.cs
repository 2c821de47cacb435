/*
 * Measures how fast the game clock runs for a stored or changed game speed, over the ways a player
 * can get into a run. The theory writes the speed to a settings file and starts a headless game,
 * Enter drives the screens until a run is in play, and the clock is then read across sixty frames.
 * Normal runs follow the option, while daily runs stay at 100. The text of the way links the
 * parts: Enter switches on it, and the test takes from it both the start parameter and whether a
 * daily must be active.
 */
namespace Vantrel.Rolliko.Tests;

/// <summary>Each option's effect where the game holds it, over the option's values.</summary>
public class GameSpeedRuleTests
{
    private static readonly DateOnly Day = new(2027, 1, 2);

    /// <summary>Takes the way into a run; the run is in play afterwards.</summary>
    private static void Enter(HeadlessGame g, string way)
    {
        void DailyScreenPlay()
        {
            g.Press(MainScene.DailyButton);
            g.Frame();
            g.Press(DailyMenu.PlayButtonName);
            g.RunFor(0.5f);
        }
        // Needs a run in play that nobody steers. After Restart a normal run is back before the
        // Start button, so its caller presses Start again; a daily attempt goes straight on.
        void GameOverAndRestart()
        {
            Assert.True(g.RunUntil(() => g.Game.IsShown("gameoverr") && g.Clock.TimeScale == 0f, 40f), "no game over");
            g.Press("Restart");
            g.RunFor(0.5f);
        }
        switch (way)
        {
            case "Start":
                g.Press("Start");
                g.RunFor(0.5f);
                break;
            case "Restart":
                g.Press("Start");
                GameOverAndRestart();
                g.Press("Start");
                g.RunFor(0.5f);
                break;
            case "the Daily screen's Play":
                DailyScreenPlay();
                break;
            // The game was created with a day, so the run is entered without a press.
            case "a daily from the first frame":
                g.RunFor(0.5f);
                break;
            case "a daily attempt's Restart":
                DailyScreenPlay();
                GameOverAndRestart();
                break;
            case "the option changed in a daily run":
                DailyScreenPlay();
                g.Game.PlayerOptions.Set(Options.GameSpeed, 70);
                break;
            case "the option changed in a normal run":
                g.Press("Start");
                g.RunFor(0.5f);
                g.Game.PlayerOptions.Set(Options.GameSpeed, 70);
                break;
            default:
                throw new ArgumentException(way);
        }
    }

    [Theory]
    [InlineData("Start", 100, 100)]
    [InlineData("Start", 90, 90)]
    [InlineData("Start", 80, 80)]
    [InlineData("Start", 70, 70)]
    [InlineData("Restart", 80, 80)]
    [InlineData("the option changed in a normal run", 100, 70)]
    // The daily boards come at one speed for everyone, however the run was entered.
    [InlineData("the Daily screen's Play", 100, 100)]
    [InlineData("the Daily screen's Play", 90, 100)]
    [InlineData("the Daily screen's Play", 80, 100)]
    [InlineData("the Daily screen's Play", 70, 100)]
    [InlineData("a daily from the first frame", 80, 100)]
    [InlineData("a daily from the first frame", 70, 100)]
    [InlineData("a daily attempt's Restart", 80, 100)]
    [InlineData("the option changed in a daily run", 100, 100)]
    public void The_game_clock_runs_at_the_game_speed_and_a_daily_run_at_full_speed_whichever_way_it_was_entered(string way, int stored, int plays)
    {
        using var folder = new SettingsFolder($$"""{"gameSpeed":{{stored}},"tutorialEveryRun":0,"levels":2,"levels1":3}""");
        using var g = HeadlessGame.Start(dataFolder: folder.Path, daily: way == "a daily from the first frame" ? Day : null);
        Enter(g, way);
        // Case must be ignored, because one of the daily ways spells it "Daily".
        Assert.Equal(way.Contains("daily", StringComparison.OrdinalIgnoreCase), g.Game.Daily.Active);
        // The time scale stays 1 even in a slowed run: the slowdown reaches TimeExact by another
        // route, so at 80 these sixty frames move it by 0.8.
        Assert.Equal(1f, g.Clock.TimeScale);
        var t = g.Clock.TimeExact;
        g.RunFrames(60);
        // A second of frames moves the game's clock by the speed.
        Assert.Equal(plays / 100.0, g.Clock.TimeExact - t, 3);
        // This is the speed in effect, not the stored one: with 70 in the file a daily run reads
        // 100 here.
        Assert.Equal(plays, g.Game.PlayerOptions.GameSpeedPercent);
    }
}
