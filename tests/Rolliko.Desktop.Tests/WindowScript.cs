using System.Diagnostics;

namespace Rolliko.Desktop.Tests;

/// <summary>Drives a game window from outside, with xdotool, the way a player's mouse would.</summary>
internal static class WindowScript
{
    /// <summary>Runs xdotool; its output, or "" when it failed.</summary>
    public static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return p.ExitCode == 0 ? output.Trim() : "";
    }

    /// <summary>The window of <paramref name="game"/>, waited for up to 30 s.</summary>
    public static string FindWindow(Process game)
    {
        var window = "";
        var waited = Stopwatch.StartNew();
        while (window.Length == 0 && waited.Elapsed < TimeSpan.FromSeconds(30))
            window = Xdotool("search", "--pid", game.Id.ToString(), "--name", "^Rolliko$").Split('\n')[0];
        Assert.NotEqual("", window);
        return window;
    }

    /// <summary>Waits (up to 60 s) until the game's log file holds <paramref name="text"/>: the start screen is drawn once it says "window: ".</summary>
    public static void WaitForLog(string logFile, string text = "window: ")
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            try
            {
                using var f = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                if (new StreamReader(f).ReadToEnd().Contains(text, StringComparison.Ordinal)) return;
            }
            catch (IOException) { }
            Thread.Sleep(50);
        }
        Assert.Fail($"the game never logged '{text}' in {logFile}");
    }
}
