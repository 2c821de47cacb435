using System.Text.Json;
using Rolliko.Engine;

namespace Vantrel.Rolliko.Tests;

/// <summary>
/// What the disk holds after each moment of play. The game runs with its writes held (a change reaches the file
/// only when the game saves), so after each moment the real file shows whether it saved: then it holds exactly what
/// the game holds, else what it held before.
/// </summary>
public class SaveMomentTests
{
    private const string Stored = """{"highscore":50,"levels":3,"levels1":4}""";
    // Changed just before the moment and never saved by anyone: on the disk only if the moment saves.
    private const string Unsaved = "test.unsaved";
    private static readonly DateOnly Day = new(2027, 1, 2);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>The settings file as it is on the disk now; empty when there is none.</summary>
    internal static SortedDictionary<string, int> OnDisk(string folder)
    {
        var d = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var path = Path.Combine(folder, PersistentSettings.FileName);
        if (!File.Exists(path)) return d;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        foreach (var p in doc.RootElement.EnumerateObject()) d[p.Name] = p.Value.GetInt32();
        return d;
    }

    private static SortedDictionary<string, int> InGame(HeadlessGame g) => new(g.Runtime.Settings.Snapshot().ToDictionary(), StringComparer.Ordinal);

    /// <summary>The chef touches an object tagged <paramref name="tag"/>: each of his components hears it in hook order.</summary>
    internal static void Touch(HeadlessGame g, string tag)
    {
        var chef = g.Object("Player");
        var o = g.Scene.Create("touched-" + tag);
        o.Tag = tag;
        o.Transform.Position = new System.Numerics.Vector3(500f, 500f, 0f);
        var contact = new Contact(chef.Require<Collider2D>(), o.AddComponent<BoxCollider2D>());
        foreach (var b in chef.Components.OfType<Behaviour>().OrderBy(b => b.HookOrder).ToList()) b.OnCollisionEnter(contact);
    }

    /// <summary>Started on a plain first level, the chef standing ready.</summary>
    private static void Ready(HeadlessGame g)
    {
        MainSceneEdits.ReplaceFirstLevel(g.Scene, typeof(lvl1_8));
        g.Press("Start");
        Assert.True(g.RunUntil(() => g.Object("Player").Require<PlayerJump>() is { Enabled: true, isFalling: false }, 5f), "the chef is not ready");
    }

    /// <summary>Brings the game to just before the moment; returns the moment itself.</summary>
    private static Action Arrange(HeadlessGame g, string moment)
    {
        var score = g.Scene.FindComponent<ScoreManager>()!;
        switch (moment)
        {
            case "Start":
                return () => g.Press("Start");
            case "level completed":
                Ready(g);
                return () => { Touch(g, "plat"); g.Frame(); };
            case "Continue":
                // The bot plays the first level to its end; the level-up screen waits for Continue.
                Assert.True(g.RunUntil(() => g.Game.IsShown("LEVELUPUI"), 120f), "the bot did not complete the level");
                g.Game.AutoPlayer!.Enabled = false;
                return () => g.Press("Continue");
            case "game over":
                Ready(g);
                return () => { Touch(g, "GO"); g.Frame(); };
            case "daily game over":
                // The daily run starts without the start screen; the date's best was made (and kept) before.
                score.scorenormal = 7;
                g.Frame();
                return () => { Touch(g, "GO1"); g.Frame(); };
            case "Restart":
                Ready(g);
                Touch(g, "GO");
                Assert.True(g.RunUntil(() => g.Game.IsShown("gameoverr") && g.Clock.TimeScale == 0f, 10f));
                return () => g.Press("Restart");
            case "a new best":
                Ready(g);
                return () => { score.scorenormal = 51; g.Frame(); };
            case "a point under the best":
                Ready(g);
                return () => { score.scorenormal = 49; g.Frame(); };
            case "a jump":
                Ready(g);
                return () => g.Tap(new System.Numerics.Vector2(540, 1400));
            case "an option changed":
                return () => g.Game.PlayerOptions.Set(Options.GameSpeed, 90);
            case "a key rebound":
                var capture = g.Runtime.Services.Get<KeyCapture>();
                capture.Begin(PlayAction.Jump);
                return () => capture.Offer('J');
            case "the sound switched":
                return () => g.Press("StartSound");
            case "the tutorial choice":
                Assert.True(g.RunUntil(() => g.Game.IsShown(TutorialLevel.JumpScreen), 20f), "no tutorial screen");
                g.Game.AutoPlayer!.Enabled = false;
                return () => g.Press(TutorialLevel.JumpSkip);
            case "pause":
                Ready(g);
                return g.Pause;
            case "quit":
                Ready(g);
                return g.Dispose;
            default:
                throw new ArgumentException(moment);
        }
    }

    [Theory]
    [InlineData("level completed", true, "levels=3 levels1=4")]
    [InlineData("Continue", true, "levels=4 levels1=5")]
    [InlineData("game over", true, "levels=3 levels1=4")]
    [InlineData("daily game over", true, "dailyBest=7 dailyDate=20270102")]
    [InlineData("a new best", true, "highscore=51")]
    [InlineData("an option changed", true, "gameSpeed=90")]
    [InlineData("a key rebound", true, "keys.jump=74")]
    [InlineData("the sound switched", true, "soundMuted=1")]
    [InlineData("the tutorial choice", true, "tutorialEveryRun=0")]
    [InlineData("pause", true, "")]
    [InlineData("quit", true, "")]
    [InlineData("Start", false, "")]
    [InlineData("Restart", false, "")]
    [InlineData("a point under the best", false, "highscore=50")]
    [InlineData("a jump", false, "")]
    public void After_each_moment_the_file_holds_what_the_game_holds_if_it_saves_and_what_it_held_before_if_not(string moment, bool saves, string holds)
    {
        using var folder = new SettingsFolder(Stored);
        var g = HeadlessGame.Start(dataFolder: folder.Path, holdSaves: true, daily: moment == "daily game over" ? Day : null, autoplay: moment is "the tutorial choice" or "Continue");
        var quit = false;
        try
        {
            var act = Arrange(g, moment);
            Assert.True(g.Runtime.Settings.Drain(Patience), "an earlier save did not reach the disk");
            var before = OnDisk(folder.Path);
            g.Runtime.Settings.SetInt(Unsaved, 1);
            var game = InGame(g);
            act();
            quit = moment == "quit";
            if (moment != "quit")
            {
                game = InGame(g);
                Assert.True(g.Runtime.Settings.Drain(Patience), "the save did not reach the disk");
            }
            var after = OnDisk(folder.Path);

            Assert.Equal(saves ? game : before, after);
            foreach (var pair in holds.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var (key, value) = (pair.Split('=')[0], int.Parse(pair.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture));
                Assert.True(after.TryGetValue(key, out var v) && v == value, $"{moment}: the file has {key}={(after.TryGetValue(key, out var w) ? w : "nothing")}, not {value}");
            }
            Assert.Equal(0, g.Runtime.Log.ErrorCount);
        }
        finally
        {
            if (!quit) g.Dispose();
        }
    }
}
