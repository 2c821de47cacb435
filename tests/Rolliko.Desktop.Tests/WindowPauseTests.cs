/*
 * Runs the game on a private virtual screen, drives its window with xdotool through a minimise, a
 * loss of focus and a close, and then checks the JSON report the run left behind. The nested
 * Desktop owns the X server and the window manager behind that screen, and Start must finish first
 * because the game receives the display's name in its environment. The script is a callback that
 * runs while the game is alive; it waits on log lines and window states so that an input is not
 * sent before the one ahead of it has taken effect.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Rolliko.Desktop.Tests;

/// <summary>
/// The system taking the window away, through the window library's real events: a display of the test's own with a
/// desktop window manager, the window minimised, restored, put behind another window, closed from the manager.
/// </summary>
[Collection("windows")]
public class WindowPauseTests
{
    [WindowFact]
    public void Minimised_or_left_for_another_window_the_game_waits_on_the_pause_screen_until_the_player_resumes()
    {
        WindowFactAttribute.EnsureDisplay();
        using var desk = Desktop.Start();
        using var dir = new TempDir();
        var data = dir.File("data");
        var report = dir.File("r.json");
        var log = Path.Combine(data, "rolliko.log");
        // The game gets the same display that desk's xdotool calls use, so those calls can find
        // its window and send it keys.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = desk.Display, ["WAYLAND_DISPLAY"] = null };

        var run = GameProcess.Run(["--start", "--autoplay", "--seed", "1", "--mute", "--report", report, "--data-dir", data], env, whileRunning: game =>
        {
            var w = desk.FindWindow(game);
            WindowScript.WaitForLog(log);
            // In play: the start control pressed.
            WindowScript.WaitForLog(Path.Combine(data, "analytics.jsonl"), "\"status\":\"start\"");
            // X gives "" when xdotool fails, so a query made before any window is active counts as
            // not yet and is tried again.
            desk.WaitFor(() => desk.X("getactivewindow") == w, "the manager to give the game the focus");

            // Away and back before the game draws again (an unmapped window's swap waits): the pause still holds.
            desk.X("windowminimize", w);
            // A minimised window is left out of an --onlyvisible search, so an empty answer is the
            // sign that it has left the screen.
            desk.WaitFor(() => desk.X("search", "--onlyvisible", "--pid", game.Id.ToString(), "--name", "^Rolliko$") == "", "the window to be minimised");
            desk.X("windowactivate", w);
            WaitForLogCount(log, "paused: minimised", 1);
            desk.X("key", "--window", w, "p");
            // The resume has to be logged before the focus is taken away, so that the next pause
            // starts from a running game and is recorded as a second one.
            WaitForLogCount(log, "resumed", 1);

            // Another window takes the focus, then gives it back: paused until the player says.
            using (var other = desk.Open("xmessage", "-center", "another window"))
            {
                // Nothing resumes this second pause: the window is closed while it still holds,
                // which is what the null resumedFrame and the frame count are checked against at
                // the end.
                WaitForLogCount(log, "paused: focus", 1);
                other.Kill();
            }
            desk.X("windowactivate", w);
            // The close key is sent only once the game is active again, because the window manager
            // acts on the window that has the focus.
            desk.WaitFor(() => desk.X("getactivewindow") == w, "the focus back on the game");
            // The window manager's close, as its title bar's button sends it.
            desk.X("key", "--window", w, "alt+F4");
        });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var root = doc.RootElement;
        var pauses = root.GetProperty("window").GetProperty("pauses").EnumerateArray().ToArray();
        // The order matters as well as the causes: one entry for each time the window was taken
        // away, and none added by the restore or the close.
        Assert.Equal(["minimised", "focus"], pauses.Select(p => p.GetProperty("cause").GetString()));
        Assert.Equal(JsonValueKind.Number, pauses[0].GetProperty("resumedFrame").ValueKind);
        // JSON null marks a pause that was still on when the game ended, where the first pause has
        // the frame at which it was resumed.
        Assert.Equal(JsonValueKind.Null, pauses[1].GetProperty("resumedFrame").ValueKind);
        Assert.Empty(root.GetProperty("stats").GetProperty("deaths").EnumerateObject());
        // The game's own frames stood still while the window was away.
        Assert.Equal(pauses[1].GetProperty("gameFrame").GetInt64(), root.GetProperty("frames").GetInt64());
    }

    /// <summary>
    /// Counts the text over the whole log on each poll, so count is a total since the log began and
    /// not the number of new lines since the call. More matches than asked for also pass; after 60
    /// s the test fails.
    /// </summary>
    private static void WaitForLogCount(string logFile, string text, int count)
    {
        var waited = Stopwatch.StartNew();
        while (waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            try
            {
                // Sharing for write and delete lets the game go on using its log while it is read
                // here. A file that does not exist yet throws an IOException, which is swallowed
                // so that the next poll tries again.
                using var f = new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                var all = new StreamReader(f).ReadToEnd();
                var n = 0;
                // Each search starts one character after the last match began: a match at 10 makes
                // the next search start at 11, so the same one is not counted twice.
                for (var at = all.IndexOf(text, StringComparison.Ordinal); at >= 0; at = all.IndexOf(text, at + 1, StringComparison.Ordinal)) n++;
                if (n >= count) return;
            }
            catch (IOException) { }
            Thread.Sleep(50);
        }
        Assert.Fail($"the game never logged '{text}' {count} time(s) in {logFile}");
    }

    /// <summary>A virtual screen of the test's own with a window manager on it, so no other test's windows meet it.</summary>
    private sealed class Desktop : IDisposable
    {
        private readonly Process _server;
        private readonly Process _manager;
        public string Display { get; }

        private Desktop(Process server, string display, Process manager) => (_server, Display, _manager) = (server, display, manager);

        /// <summary>
        /// Brings the screen up in the order its parts depend on each other: server, display
        /// number, window manager. It returns once the manager answers, since minimising and
        /// activating windows are requests that the manager carries out.
        /// </summary>
        public static Desktop Start()
        {
            foreach (var tool in new[] { "/usr/bin/Xvfb", "/usr/bin/openbox", "/usr/bin/xdotool", "/usr/bin/xmessage" })
                Assert.True(File.Exists(tool), $"{tool} is needed (apt-get install xvfb openbox xdotool x11-utils)");
            // The server picks a free display and says which once it takes connections.
            var psi = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // With -displayfd 1 the server writes its display number to standard output, which is
            // why that stream is read by hand below and only the error stream is drained.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var server = Process.Start(psi)!;
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            // Blocks until the server reports its number. If the server exits first, the stream
            // ends and ReadLine gives null, which the next assertion turns into a clear failure.
            var number = server.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrWhiteSpace(number), "the virtual screen did not start");
            // A reported number of 99 becomes the display name ":99".
            var display = ":" + number!.Trim();
            var manager = Launch(display, "/usr/bin/openbox");
            var desk = new Desktop(server, display, manager);
            // Openbox says it runs by naming its own window on the root.
            desk.WaitFor(() => desk.Run("/usr/bin/xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal), "the window manager");
            return desk;
        }

        /// <summary>
        /// Starts a program on the given display and returns without waiting for it; the caller
        /// owns the process. Both outputs are read and dropped, because a program blocks once a
        /// redirected pipe that nobody reads is full.
        /// </summary>
        private static Process Launch(string display, string file, params string[] args)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return p;
        }

        public Process Open(string file, params string[] args) => Launch(Display, "/usr/bin/" + file, args);

        public string X(params string[] args) => Run("/usr/bin/xdotool", args);

        /// <summary>
        /// Runs a tool to its end on this display and gives its trimmed output, or "" for a
        /// non-zero exit code, so polling callers can treat a failure as no answer yet.
        /// </summary>
        public string Run(string file, params string[] args)
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = Display;
            using var p = Process.Start(psi)!;
            // The error stream is read in the background while standard output is read to its end;
            // reading one after the other could hang if the tool filled the second pipe.
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(10_000);
            _ = err.Result;
            return p.ExitCode == 0 ? output.Trim() : "";
        }

        public string FindWindow(Process game)
        {
            var window = "";
            // Takes the first id when several windows match. Splitting an empty answer gives one
            // empty string, so the wait goes on until a window is there.
            WaitFor(() => (window = X("search", "--pid", game.Id.ToString(), "--name", "^Rolliko$").Split('\n')[0]) != "", "the game's window");
            return window;
        }

        /// <summary>
        /// Tests the condition before the clock, so one that already holds passes at once, and then
        /// polls every 50 ms for up to 30 s.
        /// </summary>
        public void WaitFor(Func<bool> condition, string what)
        {
            var waited = Stopwatch.StartNew();
            while (!condition())
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), $"waited 30 s for {what}");
                Thread.Sleep(50);
            }
        }

        public void Dispose()
        {
            // The manager is stopped before the server because it is a client of that server.
            foreach (var p in new[] { _manager, _server })
            {
                try { p.Kill(); p.WaitForExit(5000); }
                catch (InvalidOperationException) { }
                p.Dispose();
            }
        }
    }
}
