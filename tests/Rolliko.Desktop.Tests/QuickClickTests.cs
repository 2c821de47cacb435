using System.Diagnostics;
using System.Text.Json;

namespace Rolliko.Desktop.Tests;

/// <summary>The window as a player's laptop drives it: a click whose press and release arrive together.</summary>
// Windows on one virtual screen overlap: a scripted click must not land on another test's window.
[Collection("windows")]
public class QuickClickTests
{
    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return p.ExitCode == 0 ? output.Trim() : "";
    }

    [WindowFact]
    public void A_scripted_click_on_Start_starts_the_run()
    {
        WindowFactAttribute.EnsureDisplay();
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is needed to click into the window (apt-get install xdotool)");
        using var dir = new TempDir();
        var r = GameProcess.Run(["--seconds", "4", "--mute", "--report", dir.File("r.json"), "--data-dir", dir.File("data")],
            whileRunning: game =>
            {
                var window = "";
                var waited = Stopwatch.StartNew();
                while (window.Length == 0 && waited.Elapsed < TimeSpan.FromSeconds(30))
                    window = Xdotool("search", "--pid", game.Id.ToString(), "--name", "^Rolliko$").Split('\n')[0];
                Assert.NotEqual("", window);
                // The window maps before the first frame has drawn; the start screen is up well within a second.
                Thread.Sleep(1000);
                // Start sits in the middle of the 540 x 960 window, a little below half height.
                Xdotool("mousemove", "--window", window, "270", "500", "click", "1");
            });
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        var text = File.ReadAllText(dir.File("r.json"));
        using var report = JsonDocument.Parse(text);
        Assert.Contains(report.RootElement.GetProperty("analytics").EnumerateArray(),
            e => e.TryGetProperty("status", out var s) && s.GetString() == "start");
    }
}
