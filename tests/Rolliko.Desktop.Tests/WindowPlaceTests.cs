/*
 * Runs the game twice on one data folder and checks that the window rectangle of the first run is
 * saved and used again by the second. In the first run xdotool pushes the window until it holds
 * the wanted rectangle. The second run is only watched, so the place it reports is the game's own
 * doing. WaitFor serves both runs and returns the last rectangle seen, right or wrong, which
 * leaves the verdict to the assertions.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Rolliko.Desktop.Hosting;
using static Rolliko.Desktop.Tests.WindowScript;

namespace Rolliko.Desktop.Tests;

/// <summary>The window comes back where the player left it, as a new user would try: move it, quit, start again.</summary>
[Collection("windows")]
public partial class WindowPlaceTests
{
    /// <summary>
    /// Singleline lets .* run over the line break between position and size; the optional minus
    /// signs admit a window left of or above the origin.
    /// </summary>
    [GeneratedRegex(@"Position: (-?\d+),(-?\d+).*Geometry: (\d+)x(\d+)", RegexOptions.Singleline)]
    private static partial Regex GeometryPattern();

    /// <summary>
    /// Polls until the window has reported <paramref name="want"/> for half a second (the window system applies moves
    /// asynchronously, and the window library places a new window itself just after it maps).
    /// </summary>
    private static ScreenRect? WaitFor(string window, ScreenRect want, Action? nudge = null)
    {
        ScreenRect? seen = null;
        var waited = Stopwatch.StartNew();
        // Restarted on each mismatch, so it measures only the current unbroken run of matching
        // readings.
        var steady = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (seen != want) nudge?.Invoke();
            var m = GeometryPattern().Match(Xdotool("getwindowgeometry", window));
            // Xdotool gives "" on failure, so a window that has closed ends the wait at once
            // instead of using up the ten seconds.
            if (!m.Success) break;
            seen = new ScreenRect(int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value));
            if (seen != want) steady.Restart();
            else if (steady.Elapsed > TimeSpan.FromMilliseconds(500)) break;
        }
        return seen;
    }

    [WindowFact]
    public void A_moved_and_resized_window_opens_there_next_time_and_the_game_keys_stay_as_they_were()
    {
        WindowFactAttribute.EnsureDisplay();
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is needed to move the window (apt-get install xdotool)");
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        // Settings already in the file show whether saving the window keeps keys it does not own.
        File.WriteAllText(Path.Combine(data, "settings.json"), """{ "levels": 7, "levels1": 8 }""");
        var moved = new ScreenRect(300, 60, 450, 800);

        ScreenRect? after = null;
        var first = GameProcess.Run(["--seconds", "3", "--mute", "--data-dir", data], whileRunning: game =>
        {
            var w = FindWindow(game);
            // Repeated until it holds.
            after = WaitFor(w, moved, () =>
            {
                Xdotool("windowsize", w, moved.Width.ToString(), moved.Height.ToString());
                Xdotool("windowmove", w, moved.X.ToString(), moved.Y.ToString());
            });
        });
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.Stderr}");
        Assert.Equal(moved, after);
        using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json"))))
        {
            var root = doc.RootElement;
            Assert.Equal(moved, new ScreenRect(root.GetProperty(WindowPlacement.KeyX).GetInt32(), root.GetProperty(WindowPlacement.KeyY).GetInt32(),
                root.GetProperty(WindowPlacement.KeyWidth).GetInt32(), root.GetProperty(WindowPlacement.KeyHeight).GetInt32()));
            Assert.Equal(0, root.GetProperty(WindowPlacement.KeyFullscreen).GetInt32());
            Assert.Equal(7, root.GetProperty("levels").GetInt32());
        }

        ScreenRect? reopened = null;
        // No nudge is passed here: moving the window from outside would make the check pass
        // whatever the game had loaded.
        var second = GameProcess.Run(["--seconds", "2", "--mute", "--data-dir", data], whileRunning: game => reopened = WaitFor(FindWindow(game), moved));
        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Stderr}");
        Assert.Equal(moved, reopened);
    }
}
