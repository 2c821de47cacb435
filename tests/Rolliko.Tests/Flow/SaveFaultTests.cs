using Rolliko.Engine;
using Xunit.Abstractions;

namespace Vantrel.Rolliko.Tests;

/// <summary>A save that cannot reach the disk changes nothing in the run; the player is told once.</summary>
public class SaveFaultTests(ITestOutputHelper output)
{
    private sealed class BrokenDisk(Exception? fault) : ISettingsDisk
    {
        public Stream CreateNew(string path) => fault is null ? SettingsDisk.Real.CreateNew(path) : throw fault;
        public void Replace(string source, string target) => SettingsDisk.Real.Replace(source, target);
        public void Delete(string path) => SettingsDisk.Real.Delete(path);
    }

    private sealed record Run(List<string> Events, List<string> Screens, int Level, int Errors, string? Banner, bool BannerGone);

    private static readonly string[] ScreenNames = ["StartScreen", "UILEVEL", "LEVELUPUI", "gameoverr"];

    /// <summary>The bot completes the first level, presses Continue, then lets the next board knock the chef out.</summary>
    private static Run Play(string fault)
    {
        var folder = Path.Combine(Path.GetTempPath(), "rolliko-fault-" + Guid.NewGuid().ToString("N"));
        Exception? injected = fault switch
        {
            "disk full" => new IOException("No space left on device", 28),
            "read-only folder" => new IOException("Read-only file system", 30),
            _ => null,
        };
        try
        {
            using var g = HeadlessGame.Start(seed: 3, dataFolder: folder, autoplay: true, settingsDisk: new BrokenDisk(injected));
            if (fault == "settings.json is a folder") Directory.CreateDirectory(Path.Combine(folder, PersistentSettings.FileName));
            var screens = new List<string>();
            string? banner = null;
            var shown = "";
            bool Watch()
            {
                var now = string.Join("+", ScreenNames.Where(g.Game.IsShown));
                if (now != shown) screens.Add(shown = now);
                if (g.Game.IsShown("SaveProblem")) banner ??= g.Label("SaveProblemText");
                return false;
            }
            var bot = g.Game.AutoPlayer!;
            g.RunUntil(() => Watch() || g.Events.Names().Contains("progression:complete:match"), 120f);
            // The writer runs on its own thread and the manual clock outruns it: let the level end's save reach
            // the disk (or fail) before the run goes on, so a busy machine sees the same frames as an idle one.
            g.Runtime.Settings.WaitSaved(TimeSpan.FromSeconds(10));
            g.RunUntil(() => Watch() || (g.Game.Level == 2 && g.Clock.TimeScale == 1f), 10f);
            bot.Enabled = false;
            g.RunUntil(() => Watch() || g.Object("gameoverr").ActiveInHierarchy, 30f);
            g.RunUntil(() => Watch() || g.Clock.TimeScale == 0f, 5f);
            g.RunFor(6f); // past the banner's time
            var gone = !g.Game.IsShown("SaveProblem");
            var events = g.Events.Names().ToList();
            return new Run(events, screens, g.Game.Level!.Value, g.Runtime.Log.ErrorCount, banner, gone);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static readonly Lazy<Run> Working = new(() => Play("working disk"));

    [Theory]
    [InlineData("disk full", "the disk is full")]
    [InlineData("read-only folder", "the data folder is read-only")]
    [InlineData("settings.json is a folder", "'settings.json' is a folder")]
    public void A_run_that_completes_a_level_and_dies_looks_the_same_when_saves_fail(string fault, string reason)
    {
        var good = Working.Value;
        Assert.Contains("progression:complete:match", good.Events);
        Assert.Equal("progression:fail:match", good.Events[^1]);
        Assert.Equal(0, good.Errors);
        Assert.Null(good.Banner);

        var bad = Play(fault);
        output.WriteLine(string.Join("\n", bad.Screens));
        Assert.Equal(good.Events, bad.Events);
        Assert.Equal(good.Screens, bad.Screens);
        Assert.Equal(good.Level, bad.Level);
        Assert.Equal(1, bad.Errors);
        Assert.Equal(SaveProblemBanner.Prefix + reason, bad.Banner);
        Assert.True(bad.BannerGone, "the banner stayed up");
    }
}
