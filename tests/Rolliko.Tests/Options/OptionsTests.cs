/*
 * Checks the player's options from the settings file through to what the game does with them:
 * reading and writing values, game speed, slice control, reduced motion and the offer to slow
 * down. SettingsFolder gives each test its own data folder, and a test hands its path to a game.
 * Tests that look at the stored file dispose of the game first and then read the folder, and some
 * start a second game on the same folder to see what lasted. The game speed tests run a seeded bot
 * through Autoplay and compare the JSON reports, while the others press the controls of a headless
 * game.
 */
using System.Text.Json;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>A data folder with a settings file written before the game starts; removed afterwards.</summary>
internal sealed class SettingsFolder : IDisposable
{
    /// <summary>
    /// With null no settings file is written, so the game starts from an empty folder. The new Guid
    /// keeps tests that run at the same time out of each other's folders.
    /// </summary>
    public SettingsFolder(string? settingsJson = null)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rolliko-options-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        if (settingsJson is not null) System.IO.File.WriteAllText(File, settingsJson);
    }

    public string Path { get; }
    public string File => System.IO.Path.Combine(Path, PersistentSettings.FileName);

    /// <summary>
    /// The clone is needed because the document is disposed on return, and an element still tied to
    /// it could no longer be read.
    /// </summary>
    public JsonElement Read()
    {
        using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(File));
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// A folder that can't be deleted because of an IOException is left behind rather than failing
    /// a test whose checks have passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

public class OptionsStoreTests
{
    /// <summary>
    /// Each row gives the file's text, the key to look at, the value the game must use and the
    /// number of warnings. A number inside the range can still be bad: 85 lies between two steps of
    /// the game speed and reads as 100.
    /// </summary>
    [Theory]
    // A file from before the options: every option at its default, nothing said.
    [InlineData("{\"levels\": 3, \"levels1\": 4, \"highscore\": 21}", "gameSpeed", 100, 0)]
    [InlineData("{\"gameSpeed\": 80}", "gameSpeed", 80, 0)]
    [InlineData("{\"textScale\": 150}", "textScale", 150, 0)]
    [InlineData("{\"sfxVolume\": 0}", "sfxVolume", 0, 0)]
    // Out of range, or not a number: the default, with one warning.
    [InlineData("{\"gameSpeed\": 85}", "gameSpeed", 100, 1)]
    [InlineData("{\"gameSpeed\": 50}", "gameSpeed", 100, 1)]
    [InlineData("{\"sfxVolume\": 101}", "sfxVolume", 100, 1)]
    [InlineData("{\"knifeToggle\": -1}", "knifeToggle", 0, 1)]
    [InlineData("{\"gameSpeed\": \"fast\"}", "gameSpeed", 100, 1)]
    [InlineData("{\"highContrast\": true}", "highContrast", 0, 1)]
    [InlineData("{\"textScale\": 1.25}", "textScale", 100, 1)]
    public void Each_option_reads_from_its_key_and_a_bad_value_reads_as_the_default_with_one_warning(string file, string key, int expected, int warnings)
    {
        using var folder = new SettingsFolder(file);
        // The inner scope closes the game before the file is read again, so anything written on
        // closing is checked too.
        using (var g = HeadlessGame.Start(dataFolder: folder.Path))
        {
            var entry = Options.All.Single(e => e.Key == key);
            Assert.Equal(expected, g.Game.PlayerOptions[entry]);
            Assert.Equal(warnings, g.Runtime.Log.WarningCount);
            g.RunFor(2f);
            Assert.Equal(0, g.Runtime.Log.ErrorCount);
            using var report = JsonDocument.Parse(g.Game.ReportJson());
            Assert.Equal(expected, report.RootElement.GetProperty("options").GetProperty(key).GetInt32());
        }
        // Never written back on its own: the file keeps what the player wrote, bad or not, and gains no option key.
        using var before = JsonDocument.Parse(file);
        var after = folder.Read();
        // Raw text is compared, so a bad value such as "fast" or 1.25 must come back exactly as it
        // was written.
        foreach (var p in before.RootElement.EnumerateObject())
            Assert.Equal(p.Value.GetRawText(), after.GetProperty(p.Name).GetRawText());
        // The key under test is left out because the file itself may hold it; no other option may
        // appear.
        foreach (var e in Options.All)
            if (e.Key != key) Assert.False(after.TryGetProperty(e.Key, out _), e.Key);
    }

    /// <summary>
    /// Starts from 85, which is no step of the option, and sets 80: the clock follows at once, the
    /// file holds 80 after closing, and a second game reads it without a warning.
    /// </summary>
    [Fact]
    public void A_change_by_the_player_replaces_a_bad_value_in_the_file()
    {
        using var folder = new SettingsFolder("{\"gameSpeed\": 85}");
        using (var g = HeadlessGame.Start(dataFolder: folder.Path))
        {
            g.Game.PlayerOptions.Set(Options.GameSpeed, 80);
            Assert.Equal(0.8f, g.Clock.Speed);
        }
        Assert.Equal(80, folder.Read().GetProperty("gameSpeed").GetInt32());
        using var again = HeadlessGame.Start(dataFolder: folder.Path);
        Assert.Equal(80, again.Game.PlayerOptions.GameSpeedPercent);
        Assert.Equal(0, again.Runtime.Log.WarningCount);
    }

    /// <summary>
    /// Going forward lowers the speed, so 100 gives 90, and the slowest value, 70, wraps to 100.
    /// Going back from 100 wraps the other way, to 70.
    /// </summary>
    [Theory]
    [InlineData(100, 1, 90)]
    [InlineData(70, 1, 100)]
    [InlineData(100, -1, 70)]
    public void The_screen_steps_through_the_values_and_wraps(int from, int direction, int to) =>
        Assert.Equal(to, Options.Next(Options.GameSpeed, from, direction));
}

public class GameSpeedTests
{
    /// <summary>
    /// Plays the given seconds at sixty frames each with a fixed seed, so two calls differ only in
    /// their settings and arguments. The game comes back still open, so that a test can look at its
    /// scene and clock; the caller must dispose of it.
    /// </summary>
    private static (JsonElement Report, RollikoGame Game) Autoplay(SettingsFolder folder, float seconds, string? record = null, bool fullSpeedOnly = false)
    {
        var game = RollikoGame.Create(new RollikoGameOptions
        {
            DataFolder = folder.Path, Seed = 3, ConsoleLog = false, FileLog = false, AnalyticsFile = false, Autoplay = true,
            FullSpeedOnly = fullSpeedOnly,
        });
        // Recording starts before the first frame, so the replay covers the whole run, the tap on
        // Start included.
        if (record is not null) GameReplays.Record(game, record, ReplayHost.Headless, 60);
        var pressed = false;
        for (var i = 0; i < seconds * 60; i++)
        {
            // Tries on each frame that shows the start screen until a tap is accepted, and then
            // never again.
            if (!pressed && game.IsShown("StartScreen")) pressed = game.QueueTapOn("Start");
            game.Frame(1f / 60f);
        }
        using var doc = JsonDocument.Parse(game.ReportJson());
        return (doc.RootElement.Clone(), game);
    }

    /// <summary>
    /// Counts the analytics events whose status is "complete". Events without a status are passed
    /// over instead of throwing.
    /// </summary>
    private static int Completes(JsonElement report) =>
        report.GetProperty("analytics").EnumerateArray().Count(e => e.TryGetProperty("status", out var s) && s.GetString() == "complete");

    [Fact]
    public void At_70_percent_a_minute_of_play_moves_the_game_clock_about_70_percent_as_far_and_the_bot_still_completes_levels()
    {
        using var normal = new SettingsFolder();
        using var slow = new SettingsFolder("{\"gameSpeed\": 70}");
        var (atFull, g1) = Autoplay(normal, 60);
        var (atSlow, g2) = Autoplay(slow, 60);
        g1.Dispose();
        g2.Dispose();

        var ratio = atSlow.GetProperty("gameTime").GetDouble() / atFull.GetProperty("gameTime").GetDouble();
        // Game time of 42 against 60 would give exactly 0.7; the range allows 0.04 on either side.
        Assert.InRange(ratio, 0.66, 0.74);
        // Unscaled time stayed real: the same frames in the same minute.
        Assert.Equal(atFull.GetProperty("frames").GetInt64(), atSlow.GetProperty("frames").GetInt64());
        Assert.True(Completes(atSlow) >= 1);
        Assert.Equal(0, atSlow.GetProperty("errors").GetInt32());
        // Below 100 every event says so; at 100 the events are as they always were.
        Assert.All(atSlow.GetProperty("analytics").EnumerateArray(), e => Assert.Equal(70, e.GetProperty("gameSpeed").GetInt32()));
        Assert.All(atFull.GetProperty("analytics").EnumerateArray(), e => Assert.False(e.TryGetProperty("gameSpeed", out _)));
    }

    /// <summary>
    /// The file starts with a normal best of 5000 and a speed of 80. The run must write its best
    /// under highscore80, and both captions must name the speed, while the 5000 stays as it was.
    /// </summary>
    [Fact]
    public void A_slowed_run_keeps_its_own_best_and_leaves_the_normal_best_alone()
    {
        using var folder = new SettingsFolder("{\"gameSpeed\": 80, \"highscore\": 5000}");
        var (report, g) = Autoplay(folder, 40);
        Assert.Equal("Best (80 %)", g.Scene.Find("GoBestCaption")!.Require<Label>().Text);
        Assert.Equal("BEST (80 %)", g.Scene.Find("BestCaption")!.Require<Label>().Text);
        // Disposed before the file is read, so that a best saved on closing counts.
        g.Dispose();
        var stored = folder.Read();
        Assert.Equal(5000, stored.GetProperty("highscore").GetInt32());
        Assert.Equal(report.GetProperty("best").GetInt32(), stored.GetProperty("highscore80").GetInt32());
        Assert.True(stored.GetProperty("highscore80").GetInt32() > 0);
    }

    /// <summary>
    /// Records a bot run at 70, changes the options file, then plays the recording. The two reports
    /// are compared as whole strings, so a difference in any reported value fails the test.
    /// </summary>
    [Fact]
    public void A_replay_plays_at_its_recorded_speed_whatever_the_watchers_options()
    {
        using var folder = new SettingsFolder("{\"gameSpeed\": 70, \"knifeToggle\": 1}");
        var file = Path.Combine(folder.Path, "slow.rpl");
        var (recorded, g) = Autoplay(folder, 30, file);
        // The report is taken while the game is open; the game is then closed before its recording
        // is loaded.
        var expected = g.ReportJson();
        g.Dispose();
        // The watcher's own options say otherwise; the replay keeps everything in memory and reads the file's.
        File.WriteAllText(folder.File, "{\"gameSpeed\": 100, \"knifeToggle\": 0}");
        var replay = Replay.Load(file);
        using var player = GameReplays.CreatePlayer(replay, consoleLog: false);
        var cursor = replay.Frames();
        while (cursor.TryNext(out var f)) player.Frame(in f);
        Assert.Equal(expected, player.ReportJson());
        Assert.Equal(70, recorded.GetProperty("options").GetProperty("gameSpeed").GetInt32());
    }

    /// <summary>
    /// The folder stores 70, yet FullSpeedOnly keeps the clock at 1, and the report says that the
    /// run was held.
    /// </summary>
    [Fact]
    public void A_run_held_to_full_speed_ignores_the_option()
    {
        using var folder = new SettingsFolder("{\"gameSpeed\": 70}");
        var (report, g) = Autoplay(folder, 5, fullSpeedOnly: true);
        Assert.Equal(1f, g.Clock.Speed);
        Assert.True(report.GetProperty("options").GetProperty("fullSpeedOnly").GetBoolean());
        g.Dispose();
    }
}

public class SliceControlOptionTests
{
    [Theory]
    [InlineData(null, false, "Hold", "Let go!")]
    [InlineData("{\"knifeToggle\": 1}", true, "Tap", "Tap!")]
    public void The_knife_buttons_follow_the_slice_control_option(string? file, bool toggles, string hint, string letGo)
    {
        using var folder = new SettingsFolder(file);
        using var g = HeadlessGame.Start(dataFolder: folder.Path);
        g.Press("Start");
        g.RunFor(0.5f);
        // The button is switched on by hand, which saves playing on to a board that shows it.
        var button = g.Object("botao1");
        button.SetActive(true);
        g.Frame();
        Assert.Equal(hint, g.Label("botao1Hint"));
        Assert.Equal(letGo, g.Label("barracheiaText"));
        // A press reads the option then.
        var charge = button.Require<LongClickButton>();
        // The toggle is checked only after the press, since that is when the option is taken over.
        charge.OnPointerDown();
        Assert.Equal(toggles, charge.toggle);
    }
}

public class ReducedMotionTests
{
    [Theory]
    [InlineData(null, true)]
    [InlineData("{\"reducedMotion\": 1}", false)]
    public void A_pop_up_rises_as_it_fades_unless_the_player_asked_for_less_motion(string? file, bool rises)
    {
        using var folder = new SettingsFolder(file);
        using var g = HeadlessGame.Start(dataFolder: folder.Path);
        g.Press("Start");
        g.Frame();
        var popUp = g.Object("maisdez");
        var label = popUp.Require<Label>();
        // The resting place is read before the pop-up is switched on, as the rise is measured from
        // it.
        var home = label.Offset;
        popUp.SetActive(true);
        g.RunFrames(15);
        Assert.True(label.Color.A < 255, "it fades either way");
        // Up is towards smaller Y, so a rise shows as an offset more than 10 below the resting
        // value after a quarter of a second.
        Assert.Equal(rises, label.Offset.Y < home.Y - 10);
        if (!rises) Assert.Equal(home.Y, label.Offset.Y);
    }
}

public class SlowerOfferTests
{
    /// <summary>
    /// Plays one run to its game over and stays on that screen, so the caller must press Restart
    /// before calling this again.
    /// </summary>
    private static void DieOnce(HeadlessGame g)
    {
        g.RunUntil(() => g.Game.IsShown("StartScreen"), 5f);
        g.Press("Start");
        g.LetBoardsThrough();
        // Hands off: the first board knocks the chef out.
        Assert.True(g.RunUntil(() => g.Game.IsShown("gameoverr"), 40f), "no game over");
        g.Frame();
    }

    /// <summary>
    /// Two game overs bring no offer and the third does. Taking it sets the option to 80 and the
    /// clock to 0.8 at once.
    /// </summary>
    [Fact]
    public void After_three_game_overs_on_one_level_the_game_over_screen_offers_80_percent_once_per_data_folder()
    {
        using var folder = new SettingsFolder("{\"tutorialEveryRun\": 0}");
        using (var g = HeadlessGame.Start(dataFolder: folder.Path))
        {
            for (var i = 1; i <= 2; i++)
            {
                DieOnce(g);
                Assert.False(g.Game.IsShown("SlowerOffer"), $"offered after {i}");
                g.Press("Restart");
            }
            DieOnce(g);
            Assert.True(g.Game.IsShown("SlowerOffer"));
            g.Press("SlowerOffer");
            Assert.Equal(80, g.Game.PlayerOptions.GameSpeedPercent);
            Assert.Equal(0.8f, g.Clock.Speed);
            Assert.Equal("80 % from now on (Options turns it back)", g.Label("SlowerOfferCaption"));
            // Turned back on the options screen, it is not offered again.
            g.Game.PlayerOptions.Set(Options.GameSpeed, 100);
            g.Press("Restart");
            DieOnce(g);
            Assert.False(g.Game.IsShown("SlowerOffer"));
        }
        // A new game on the same folder gets three more game overs without an offer, so the memory
        // of having offered lasts beyond the first game.
        using var again = HeadlessGame.Start(dataFolder: folder.Path);
        for (var i = 0; i < 3; i++)
        {
            DieOnce(again);
            Assert.False(again.Game.IsShown("SlowerOffer"));
            again.Press("Restart");
        }
    }
}
