using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>The tutorial as the player's choice: played by default, skipped from level 2 on once chosen.</summary>
public class TutorialChoiceTests
{
    /// <summary>A game on a fresh data folder holding <paramref name="settingsJson"/>; the folder goes with it.</summary>
    private sealed class Stored : IDisposable
    {
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "rolliko-choice-" + Guid.NewGuid().ToString("N"));
        public readonly HeadlessGame G;

        public Stored(string settingsJson, bool autoplay = false)
        {
            Directory.CreateDirectory(_folder);
            File.WriteAllText(Path.Combine(_folder, "settings.json"), settingsJson);
            G = HeadlessGame.Start(dataFolder: _folder, autoplay: autoplay);
        }

        public void Dispose()
        {
            G.Dispose();
            try { Directory.Delete(_folder, true); } catch (IOException) { }
        }
    }

    private static bool PatternRunning(HeadlessGame g) => g.Scene.Behaviours.OfType<PlatformPattern>().Any(p => p.GameObject.ActiveInHierarchy);

    [Theory]
    [InlineData("""{"levels":5,"levels1":6,"tutorialEveryRun":0}""", false, 0)]
    [InlineData("""{"levels":5,"levels1":6,"tutorialEveryRun":1}""", true, 0)]
    [InlineData("""{"levels":5,"levels1":6}""", true, 0)]
    [InlineData("""{"levels":2,"levels1":3,"tutorialEveryRun":0}""", false, 0)]  // level 2 is the first with one
    [InlineData("""{"levels":1,"levels1":2,"tutorialEveryRun":0}""", true, 0)]   // level 1 has no pattern of its own
    [InlineData("""{"levels":5,"levels1":6,"tutorialEveryRun":7}""", true, 1)]   // not 0 or 1: on, with a warning
    public void Start_plays_the_tutorial_unless_the_player_chose_to_skip_it_and_has_a_level_to_go_to(string settings, bool tutorial, int warnings)
    {
        using var stored = new Stored(settings);
        var g = stored.G;
        var level = g.Game.Level;
        g.Press("Start");
        g.LetBoardsThrough();
        g.RunFor(0.5f);
        Assert.Equal(tutorial, g.Object("lvltutorial").ActiveSelf);
        Assert.Equal(!tutorial, PatternRunning(g));
        // Left alone, the chef is knocked out by the first board: the stored level is what it was.
        Assert.True(g.RunUntil(() => g.Game.IsShown("gameoverr"), 20f));
        Assert.Equal(level, g.Game.Level);
        Assert.Equal(level, g.Runtime.Settings.GetInt(spawnLVLS.LevelKey, 1));
        Assert.Equal(0, g.Game.Stats.TutorialScreens);
        Assert.Equal(["progression:start:match", "progression:fail:match"], g.Events.Names().Where(n => n.StartsWith("progression", StringComparison.Ordinal)));

        // A second run of the same game: the same choice, and the warning is not repeated.
        g.Press("Restart");
        g.RunFor(0.2f);
        g.Press("Start");
        g.RunFor(1f);
        Assert.Equal(tutorial, g.Object("lvltutorial").ActiveSelf);
        Assert.Equal(warnings, g.Runtime.Memory.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(TutorialChoice.Key, StringComparison.Ordinal)));
        Assert.Equal(0, g.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void Skip_it_from_now_on_closes_the_first_screen_like_OK_and_stores_the_choice()
    {
        using var stored = new Stored("""{"levels":3,"levels1":4}""", autoplay: true);
        var g = stored.G;
        Assert.True(g.RunUntil(() => g.Game.IsShown(TutorialLevel.JumpScreen), 20f));
        g.Game.AutoPlayer!.Enabled = false;
        var jumps = g.Game.Stats.Jumps;
        Assert.Equal(0f, g.Clock.TimeScale);
        g.Press(TutorialLevel.JumpSkip);
        g.RunFor(0.1f);
        Assert.False(g.Game.IsShown(TutorialLevel.JumpScreen));
        Assert.Equal(1f, g.Clock.TimeScale);
        Assert.True(g.Object("Player").Require<PlayerJump>().Enabled);
        Assert.Equal(0, g.Runtime.Settings.GetInt(TutorialChoice.Key, 1));
        Assert.Equal(jumps, g.Game.Stats.Jumps); // the press on the control is no take-off

        g.Runtime.Scenes.Load(Scenes.Main);
        g.RunFor(0.2f);
        g.Press("Start");
        g.RunFor(0.5f);
        Assert.False(g.Object("lvltutorial").ActiveSelf);
        Assert.True(PatternRunning(g));
        Assert.Equal(1, g.Game.Stats.TutorialScreens);
    }
}
