using System.Text.Json;
using static Rolliko.Desktop.Tests.WindowScript;

namespace Rolliko.Desktop.Tests;

/// <summary>The window as a player's laptop drives it: a click whose press and release arrive together.</summary>
// Windows on one virtual screen overlap: a scripted click must not land on another test's window.
[Collection("windows")]
public class QuickClickTests
{
    [WindowFact]
    public void A_scripted_click_on_Start_starts_the_run() =>
        // Start sits in the middle of the 540 x 960 window, a little below half height.
        AssertStartsTheRun(window => Xdotool("mousemove", "--window", window, "270", "500", "click", "1"));

    [WindowFact]
    public void Enter_with_the_pointer_outside_the_window_starts_the_run() =>
        AssertStartsTheRun(window =>
        {
            // Parked in the screen's far corner, well off the 540 x 960 window; the keys still go to the window.
            Xdotool("mousemove", "1270", "1015");
            Xdotool("windowfocus", "--sync", window);
            Xdotool("key", "--window", window, "Return");
        });

    /// <summary>Runs the game in a window, does <paramref name="act"/> once the start screen is drawn, and checks a run started.</summary>
    private static void AssertStartsTheRun(Action<string> act)
    {
        WindowFactAttribute.EnsureDisplay();
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is needed to drive the window (apt-get install xdotool)");
        using var dir = new TempDir();
        var r = GameProcess.Run(["--seconds", "6", "--mute", "--report", dir.File("r.json"), "--data-dir", dir.File("data")],
            whileRunning: game =>
            {
                var window = FindWindow(game);
                // The window maps before the first frame has drawn: wait until the start screen is.
                WaitForLog(dir.File("data/rolliko.log"));
                act(window);
            });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        using var report = JsonDocument.Parse(File.ReadAllText(dir.File("r.json")));
        Assert.Contains(report.RootElement.GetProperty("analytics").EnumerateArray(),
            e => e.TryGetProperty("status", out var s) && s.GetString() == "start");
    }
}
