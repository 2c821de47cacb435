using System.Runtime.CompilerServices;
using System.Text.Json;
using Rolliko.Engine;

namespace Rolliko.Server.Tests;

/// <summary>
/// Runs recorded by the game and what they came to. The leaderboard replays an older client's run under its own rules,
/// so a change that moves what a recorded run comes to must raise the game's version (the one `Version` in
/// Directory.Build.props): the server then answers the older clients 409 "update the game" instead of rejecting their
/// honest runs as forgeries.
/// </summary>
public sealed class RecordedOutcomeTests
{
    /// <summary>Set to 1 to record the fixtures again with this build (after raising the version).</summary>
    private const string RecordVariable = "ROLLIKO_RECORD_RUN_FIXTURES";

    private sealed record Expected(string File, string Version, int Score, int Level, int Frames, double Seconds, string Stats);

    /// <summary>The report's counts of what happened (jumps, dives, slices, deaths by cause …), as JSON.</summary>
    private static string Stats(string report) => System.Text.Json.Nodes.JsonNode.Parse(report)!["stats"]!.ToJsonString();

    private static readonly (string File, bool Daily, int Fps, int Seconds, int Seed)[] Kinds =
    [
        ("daily-60fps.rpl", true, 60, 45, 7),
        ("daily-144fps.rpl", true, 144, 30, 8),
        ("normal-60fps.rpl", false, 60, 40, 9),
    ];

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private static string Folder([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", "Runs");

    [Fact]
    public void Recorded_runs_come_to_what_they_came_to_when_recorded_unless_the_version_was_raised()
    {
        var folder = Folder();
        var list = Path.Combine(folder, "outcomes.json");
        if (Environment.GetEnvironmentVariable(RecordVariable) == "1") Record(folder, list);
        var expected = JsonSerializer.Deserialize<List<Expected>>(File.ReadAllText(list))!;
        Assert.Equal(Kinds.Length, expected.Count);
        foreach (var e in expected)
        {
            Assert.True(e.Version == GameReplays.Version,
                $"the game's version is {GameReplays.Version}, the fixtures' {e.Version}: record them again with {RecordVariable}=1 and commit them");
            var o = ReplayPlayback.Verify(File.ReadAllBytes(Path.Combine(folder, e.File)));
            Assert.True((o.Score, o.Level, o.Frames, Math.Round(o.GameSeconds, 6), Stats(o.Report)) == (e.Score, e.Level, e.Frames, e.Seconds, e.Stats),
                $"{e.File} now comes to score {o.Score} at level {o.Level} ({o.Frames} frames, {o.GameSeconds} s, {Stats(o.Report)}), recorded as {e.Score} at level {e.Level} " +
                $"({e.Frames} frames, {e.Seconds} s, {e.Stats}) under version {e.Version}: a change moved what recorded runs do, so raise <Version> in " +
                $"Directory.Build.props (players' older runs are then refused 409, not rejected), and record the fixtures again with {RecordVariable}=1");
            Assert.Equal(e.Version, o.GameVersion);
        }
    }

    private static void Record(string folder, string list)
    {
        Directory.CreateDirectory(folder);
        var outcomes = new List<Expected>();
        foreach (var (file, daily, fps, seconds, seed) in Kinds)
        {
            var path = Path.Combine(folder, file);
            using (var game = RollikoGame.Create(new RollikoGameOptions
            {
                Seed = seed, ConsoleLog = false, FileLog = false, AnalyticsFile = false, Autoplay = true, DailyDate = Recordings.Day, DailyFromStart = daily,
            }))
            {
                GameReplays.Record(game, path, ReplayHost.Headless, fps);
                for (var i = 0; i < seconds * fps; i++) game.Frame(1f / fps);
            }
            var o = ReplayPlayback.Verify(File.ReadAllBytes(path));
            outcomes.Add(new Expected(file, GameReplays.Version, o.Score, o.Level, o.Frames, Math.Round(o.GameSeconds, 6), Stats(o.Report)));
        }
        File.WriteAllText(list, JsonSerializer.Serialize(outcomes, Indented) + "\n");
    }
}
