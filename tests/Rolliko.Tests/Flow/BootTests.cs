/*
 * Runs the booted game from start screen to restart, then checks the report, the GameControl
 * singleton, recovery from damaged settings and the debug spawn. Most tests start a headless game,
 * drive it with presses, keys and frames, and read back scene objects, labels, logged events and
 * the log's counters. The GameControl tests build a small world instead and share the static
 * GameControl.instance, so it has to be cleared around them. Tests on stored data use a temporary
 * folder of their own.
 */
using System.Text.Json;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

public class BootTests
{
    [Fact]
    public void Boot_initialises_analytics_then_opens_Main_at_300_frames_per_second()
    {
        using var g = HeadlessGame.Start();
        Assert.Equal(Scenes.Main, g.Scene.Name);
        Assert.Equal(["initialize"], g.Events.Names());
        Assert.Equal(300, g.Clock.TargetFrameRate);
        Assert.True(g.Object("StartScreen").ActiveInHierarchy);
        Assert.False(g.Object("UILEVEL").ActiveInHierarchy);
    }

    [Fact]
    public void The_start_control_runs_all_its_steps_every_time_it_is_pressed()
    {
        using var g = HeadlessGame.Start();
        g.Press("Start");
        Assert.True(g.Object("Player").Require<SpriteRenderer>().Enabled);
        Assert.True(g.Object("UILEVEL").ActiveInHierarchy);
        Assert.False(g.Object("cameraa1").ActiveSelf);
        Assert.True(g.Object("cameraa2").ActiveInHierarchy);
        Assert.False(g.Object("StartScreen").ActiveSelf);
        // Level 1 is the tutorial, so its object has to be switched on by the same press.
        Assert.True(g.Object("lvltutorial").ActiveSelf);

        // The screen is gone, so a second press comes from the control itself.
        g.Object("Start").Require<botoesUI1>().iniciogamee();
        // One event for each call: the control has no guard that swallows a repeated start.
        Assert.Equal(["initialize", "progression:start:match", "progression:start:match"], g.Events.Names());
    }

    [Fact]
    public void A_restart_from_a_frozen_game_opens_a_fresh_Main_at_normal_speed()
    {
        using var g = HeadlessGame.Start();
        g.Press("Start");
        g.Clock.TimeScale = 0f;
        // Kept so that the check below can tell a newly loaded scene from the old one merely
        // reset.
        var oldChef = g.Object("Player");
        g.Object("GameController").Require<botoesUI>().restartt();
        g.Frame();
        g.Frame();
        Assert.Equal(1f, g.Clock.TimeScale);
        Assert.NotSame(oldChef, g.Object("Player"));
        Assert.True(g.Object("StartScreen").ActiveInHierarchy);
    }

    [Fact]
    public void The_report_holds_frames_time_scene_level_scores_events_and_errors()
    {
        using var g = HeadlessGame.Start();
        g.Press("Start");
        g.RunFor(1f);
        using var doc = JsonDocument.Parse(g.Game.ReportJson());
        var r = doc.RootElement;
        // A lower bound, since the exact number of frames in one second of play is not what is
        // tested.
        Assert.True(r.GetProperty("frames").GetInt64() > 60);
        Assert.Equal("Main", r.GetProperty("scene").GetString());
        Assert.Equal(1, r.GetProperty("level").GetInt32());
        Assert.Equal(0, r.GetProperty("errors").GetInt32());
        var events = r.GetProperty("analytics").EnumerateArray().Select(e => e.GetProperty("event").GetString()).ToList();
        // The report's "event" field holds just the category, where Names() gives
        // "progression:start:match". Take(2) leaves room for later events.
        Assert.Equal(["initialize", "progression"], events.Take(2));
    }
}

public class GameControlTests
{
    [Fact]
    public void The_second_GameControl_destroys_its_own_object_and_the_first_stays_registered()
    {
        // The static field outlives a test; an instance left by another one would make "first" the
        // duplicate and destroy it.
        GameControl.instance = null;
        using var h = TestWorld.Create();
        GameObject first = null!, second = null!;
        // Creation order inside the load decides the outcome: the component added first claims the
        // instance.
        h.Load("G", s =>
        {
            first = s.Create("first");
            first.AddComponent<GameControl>();
            second = s.Create("second");
            second.AddComponent<GameControl>();
        });
        Assert.Same(first.GetComponent<GameControl>(), GameControl.instance);
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        GameControl.instance = null;
    }

    /// <summary>
    /// Three calls on a running game give "Score: 3"; with gameOver set the same calls must leave
    /// the label empty.
    /// </summary>
    [Theory]
    [InlineData(false, 3, "Score: 3")]
    [InlineData(true, 3, "")]
    public void BirdScored_counts_unless_the_game_is_over(bool over, int calls, string label)
    {
        using var h = TestWorld.Create();
        GameControl gc = null!;
        h.Load("G", s =>
        {
            var o = s.Create("gc");
            gc = new GameObjectBuilder(o).Control();
            gc.scoreText = s.Create("label").AddComponent<Label>();
        });
        // Set after the load, so that nothing run while loading can overwrite it.
        gc.gameOver = over;
        for (var i = 0; i < calls; i++) gc.BirdScored();
        Assert.Equal(label, gc.scoreText.Text);
        // Dying must not touch the score text, whether or not the game was over already.
        gc.BirdDied();
        Assert.Equal(label, gc.scoreText.Text);
        GameControl.instance = null;
    }

    /// <summary>
    /// Clears the static instance right before adding the component, so the new GameControl is not
    /// taken for a second one.
    /// </summary>
    private readonly struct GameObjectBuilder(GameObject o)
    {
        public GameControl Control() { GameControl.instance = null; return o.AddComponent<GameControl>(); }
    }
}

public class StoredProgressTests
{
    [Theory]
    [InlineData("")]
    [InlineData("{\"levels\": 7, \"highsc")]
    [InlineData("\u0000\u0001garbage\u00ff")]
    public void A_corrupt_settings_file_starts_from_defaults_is_kept_aside_and_warned_about_once(string content)
    {
        // A fresh GUID keeps parallel or repeated runs from seeing each other's files.
        var folder = Path.Combine(Path.GetTempPath(), "rolliko-corrupt-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // Has to be on disk before Start, which is when the game reads its settings.
            File.WriteAllText(Path.Combine(folder, PersistentSettings.FileName), content);
            using var g = HeadlessGame.Start(dataFolder: folder);
            Assert.Equal(1, g.Game.Level);
            Assert.Equal(0, g.Game.Best);
            Assert.Equal("Level 1", g.Label("showlvl2"));
            Assert.Equal(1, g.Runtime.Log.WarningCount);
            var aside = Assert.Single(Directory.GetFiles(folder, PersistentSettings.FileName + ".corrupt-*"));
            // The set-aside copy must keep the damaged text unchanged, so the player's data is not
            // lost.
            Assert.Equal(content, File.ReadAllText(aside));
            Assert.Equal(0, g.Runtime.Log.ErrorCount);
        }
        finally
        {
            // The game is declared inside the try block, so it is disposed before this runs. An
            // IOException here is swallowed so that cleanup cannot hide the test's own result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

public class DebugSpawnTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(19)]
    [InlineData(20)]
    [InlineData(40)]
    [InlineData(60)]
    public void The_debug_spawn_at_any_band_clones_a_pattern_that_plays_to_its_goal(int level)
    {
        using var g = HeadlessGame.Start(seed: level, debug: true);
        // The stored level picks the band and "levels1" holds the one after it; both must be set
        // before Load reads them.
        g.Runtime.Settings.SetInt("levels", level);
        g.Runtime.Settings.SetInt("levels1", level + 1);
        var director = g.Object("GameController").Require<spawnLVLS>();
        director.Load();
        g.Object("Player").Destroy(); // nobody in the way: this is about the pattern alone
        g.Frame();
        g.Runtime.Input.PressKey(DebugKeys.CloneNext);
        g.Frame();
        // The name prefix and the active check single out the spawned clone; Assert.Single also
        // fails if one key press spawned two.
        var pattern = Assert.Single(g.Scene.Behaviours.OfType<PlatformPattern>(), p => p.IsActiveAndEnabled && p.Name.StartsWith("lvlplat_", StringComparison.Ordinal));
        // Half a second past the last platform's time, so the goal step has surely been switched
        // on.
        g.RunFor((float)pattern.Timetable.LastPlatformAt + 0.5f);
        var last = pattern.Timetable.StepCount;
        // A step can come from either side. The false variant is taken if it is active, otherwise
        // the true one, which must then exist.
        var goal = pattern.GetPlat(last, false) is { ActiveSelf: true } a ? a : pattern.GetPlat(last, true)!;
        Assert.True(goal.ActiveSelf);
        Assert.Equal("plat", goal.FindChild("plate")!.Tag);
        // Once its last board has had its time the whole pattern goes, undrawn variants too.
        g.RunFor(destroyobjects.Seconds + 1.5f);
        Assert.True(pattern.GameObject.IsDestroyed);
        Assert.Equal(0, g.Runtime.Log.ErrorCount);
    }
}
