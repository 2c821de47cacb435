/*
 * Checks the analytics timers against a hand-moved clock, and the file that LocalAnalytics writes
 * by reading it back as JSON. The timer test needs no real waiting, because the clock is a
 * delegate over a local variable.
 */
using System.Text.Json;

namespace Vantrel.Rolliko.Tests;

public class AnalyticsTests
{
    [Fact]
    public void Timers_count_the_given_clock_in_milliseconds_and_leave_out_paused_time()
    {
        // The lambda captures this variable, so each later assignment moves the time the timers
        // see.
        var now = 0.0;
        var a = new RecordingAnalytics(() => now);
        a.StartTimer("rewarded");
        now = 1.25;
        a.PauseTimer("rewarded");
        now = 9.0;          // in the background: not counted
        a.ResumeTimer("rewarded");
        now = 9.5;
        // 1.25 s before the pause plus 9.5 - 9.0 = 0.5 s after it gives 1.75 s, or 1750 ms.
        Assert.Equal(1750L, a.StopTimer("rewarded"));
        Assert.Equal(0L, a.StopTimer("rewarded")); // a stopped timer is gone
        Assert.Equal(0L, a.StopTimer("never-started"));
    }

    [Fact]
    public void The_local_stand_in_appends_one_json_line_per_event_in_order()
    {
        var folder = Path.Combine(Path.GetTempPath(), "rolliko-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the writer before the file is read below, so the lines are
            // complete and the file is closed.
            using (var a = new LocalAnalytics(() => 2.0, folder))
            {
                a.Initialize();
                a.ProgressionEvent(ProgressionStatus.Start, Analytics.MatchLevel);
                a.DesignEvent(Analytics.DeathCausePrefix + "GO1");
                a.AdEvent(AdAction.RewardReceived, AdType.RewardedVideo, "net", "rewardedVideo", 1234L);
                a.AdEvent(AdAction.FailedShow, AdType.RewardedVideo, "net", "rewardedVideo", AdError.UnknownError);
            }
            var lines = File.ReadAllLines(Path.Combine(folder, LocalAnalytics.FileName));
            // Initialize writes a line of its own, so four reported events make five lines.
            Assert.Equal(5, lines.Length);
            var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
            Assert.Equal(["initialize", "progression", "design", "ad", "ad"], docs.Select(d => d.GetProperty("event").GetString()));
            Assert.Equal("start", docs[1].GetProperty("status").GetString());
            Assert.Equal("match", docs[1].GetProperty("level").GetString());
            Assert.Equal("PlayerDeathCause:GO1", docs[2].GetProperty("id").GetString());
            Assert.Equal("reward_received", docs[3].GetProperty("action").GetString());
            Assert.Equal(1234L, docs[3].GetProperty("duration").GetInt64());
            Assert.Equal("unknown_error", docs[4].GetProperty("reason").GetString());
            // One Initialize call means one session, so the five lines must share a single session
            // value.
            Assert.Single(docs.Select(d => d.GetProperty("session").GetString()).Distinct());
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
