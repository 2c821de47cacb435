using System.Text.Json;

namespace Rolliko.Desktop.Tests;

/// <summary>The look back at a knock-out as the window draws it.</summary>
[Collection("windows")]
public class DeathReplayWindowTests
{
    /// <summary>
    /// The window's pictures during the replay are the replay game's: the report's first motion is the first picture
    /// whose drawn world is the one the replay starts from, counted from what the renderer drew. A window that drew
    /// the game under it (frozen at the knock-out) never shows it.
    /// </summary>
    /// <summary>Stored progress that starts at level 2 with the tutorial left out.</summary>
    internal const string PastTheTutorial = """{ "levels": 2, "levels1": 3, "tutorialEveryRun": 0 }""";

    [WindowFact]
    public void The_window_draws_the_replay_not_the_game_under_it()
    {
        WindowFactAttribute.EnsureDisplay();
        using var dir = new TempDir();
        // Nobody plays, past the tutorial (whose prompt would hold the board): the first board knocks the chef out
        // within seconds; the replay is pressed at once.
        Directory.CreateDirectory(dir.File("data"));
        File.WriteAllText(dir.File("data/settings.json"), PastTheTutorial);
        var r = GameProcess.Run(["--start", "--watch-death", "--seconds", "14", "--mute", "--report", dir.File("r.json"), "--data-dir", dir.File("data")]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        using var report = JsonDocument.Parse(File.ReadAllText(dir.File("r.json")));
        Assert.Equal(1, report.RootElement.GetProperty("stats").GetProperty("deathReplays").GetInt32());
        var replay = report.RootElement.GetProperty("deathReplay");
        Assert.True(replay.GetProperty("framesToFirstMotion").ValueKind == JsonValueKind.Number,
            "the replay's first picture was never drawn: " + replay);
        Assert.InRange(replay.GetProperty("framesToFirstMotion").GetInt32(), 1, 2);
        Assert.Equal(0, replay.GetProperty("gameSecondsSimulated").GetDouble());
    }
}

/// <summary>The same measure headless, after a minute of the bot's play.</summary>
public class DeathReplayHeadlessTests
{
    [Fact]
    public void After_a_minute_of_play_the_look_back_moves_in_the_press_frame_with_nothing_wound_on()
    {
        using var dir = new TempDir();
        var r = GameProcess.Run(["--headless", "--seed", "1", "--autoplay-for", "60", "--seconds", "120", "--watch-death", "--report", dir.File("r.json"), "--data-dir", dir.File("data")]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        using var report = JsonDocument.Parse(File.ReadAllText(dir.File("r.json")));
        var replay = report.RootElement.GetProperty("deathReplay");
        // The bot played the first minute: the look back is from well into the run.
        Assert.True(replay.GetProperty("startFrame").GetInt32() > 50 * 60, replay.ToString());
        Assert.Equal(1, replay.GetProperty("framesToFirstMotion").GetInt32());
        Assert.Equal(0, replay.GetProperty("gameSecondsSimulated").GetDouble());
    }
}
