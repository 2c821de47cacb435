using System.Text.Json;

namespace Vantrel.Rolliko.Tests.Flow;

/// <summary>The report's counts are what checks and bug reports read: each must be the game's own count, under its name.</summary>
public sealed class RunReportTests
{
    [Fact]
    public void A_played_runs_report_counts_its_jumps_dives_slices_drains_and_deaths_by_cause()
    {
        using var g = HeadlessGame.Start(seed: 1, autoplay: true);
        g.Press("Start");
        g.RunFor(150f);
        var stats = g.Game.Stats;
        var bot = g.Game.AutoPlayer!;
        // A long autoplay does all of these; a count that stays at zero is a count that was lost.
        Assert.True(stats.Jumps > 20 && stats.Slices > 0 && stats.Dives > 0 && stats.BonusDrains > 0 && stats.SushiBrokenBySlice > 0,
            $"jumps {stats.Jumps}, slices {stats.Slices}, dives {stats.Dives}, drains {stats.BonusDrains}, broken by slice {stats.SushiBrokenBySlice}");
        // Every dive tap of the bot's is a dive; a slice broken is a slice struck.
        Assert.Equal(bot.DiveTaps, stats.Dives);
        Assert.InRange(stats.SushiBrokenBySlice, 1, stats.Slices);

        using var doc = JsonDocument.Parse(g.Game.ReportJson());
        var s = doc.RootElement.GetProperty("stats");
        Assert.Equal(stats.Jumps, s.GetProperty("jumps").GetInt32());
        Assert.Equal(stats.Dives, s.GetProperty("dives").GetInt32());
        Assert.Equal(stats.Slices, s.GetProperty("slices").GetInt32());
        Assert.Equal(stats.SushiBrokenBySlice, s.GetProperty("sushiBroken").GetProperty("bySlice").GetInt32());
        Assert.Equal(stats.SushiBrokenByDive, s.GetProperty("sushiBroken").GetProperty("byDive").GetInt32());
        Assert.Equal(stats.BonusDrains, s.GetProperty("bonusDrains").GetInt32());
        Assert.Equal(stats.TutorialScreens, s.GetProperty("tutorialScreens").GetInt32());
        Assert.Equal(stats.Patterns, s.GetProperty("patterns").EnumerateArray().Select(p => p.GetString()!).ToArray());
        Assert.NotEmpty(stats.Patterns);
    }

    [Fact]
    public void Deaths_are_counted_by_cause_and_add_up()
    {
        // No input at all: the run dies on its first board, again after every restart.
        using var g = HeadlessGame.Start(seed: 2);
        g.Press("Start");
        for (var i = 0; i < 3; i++)
        {
            g.LetBoardsThrough();
            var before = g.Game.Stats.DeathCount;
            Assert.True(g.RunUntil(() => g.Game.Stats.DeathCount > before, 60f), $"death {i + 1} never came");
            g.RunFor(3.5f);
            g.Press("Restart");
            g.RunFor(1f);
            g.Press("Start");
        }
        var stats = g.Game.Stats;
        Assert.Equal(3, stats.DeathCount);
        using var doc = JsonDocument.Parse(g.Game.ReportJson());
        var deaths = doc.RootElement.GetProperty("stats").GetProperty("deaths");
        Assert.Equal(3, deaths.EnumerateObject().Sum(d => d.Value.GetInt32()));
        Assert.Equal(stats.Deaths.OrderBy(d => d.Key, StringComparer.Ordinal).Select(d => (d.Key, d.Value)),
            deaths.EnumerateObject().Select(d => (d.Name, d.Value.GetInt32())));
    }
}
