/*
 * Checks that a recorded run, played back, ends in the same report, and that unusable recordings
 * and flags are refused with a clear message. Most tests start the game as a process of its own in
 * a temporary folder and judge it by exit code, error text and report file; the option tests call
 * the parser directly. GameFields reduces a report to what a replay must reproduce, and both test
 * classes compare through it. The class that clicks into a real window sits in a collection that
 * does not run in parallel with others.
 */
using System.Text.Json;
using Rolliko.Desktop.Cli;
using Rolliko.Desktop.Hosting;

namespace Rolliko.Desktop.Tests;

public class ReplayCommandTests
{
    /// <summary>The report without the fields that are not the game's: the window's own timings, wall times.</summary>
    internal static string GameFields(string reportFile)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(reportFile));
        // One entry per top-level field, joined into a single text, so two reports match only if
        // their fields and cues agree in order as well as in value. A cue named "hit" at frame 12
        // becomes "hit@12". A failed comparison then shows the lines that differ.
        var parts = new List<string>();
        foreach (var p in doc.RootElement.EnumerateObject())
            // Of the sound, the cues and their frames are the game's; the device and the samples are the machine's.
            if (p.Name == "audio")
                parts.AddRange(p.Value.GetProperty("cues").EnumerateArray().Select(c => $"{c.GetProperty("cue")}@{c.GetProperty("frame")}"));
            else if (p.Name != "window" && !p.Name.StartsWith("wall", StringComparison.OrdinalIgnoreCase)) parts.Add(p.ToString());
        return string.Join("\n", parts);
    }

    /// <summary>
    /// A refused file should give the player a message, not a crash dump. The second text is how
    /// .NET starts each line of a stack trace.
    /// </summary>
    private static void AssertNoStackTrace(GameProcess.Result r)
    {
        Assert.DoesNotContain("Exception", r.Stderr);
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    /// <summary>
    /// The replay command is given neither the seed, the length nor the autoplay flag, so equal
    /// reports mean that the recording itself carries all of it.
    /// </summary>
    [Fact]
    public void A_headless_recording_replays_headless_to_the_same_report_and_bad_copies_exit_1()
    {
        using var dir = new TempDir();
        var rec = GameProcess.Run(["--headless", "--autoplay", "--seed", "5", "--seconds", "120", "--record", dir.File("a.rpl"),
            "--report", dir.File("a.json"), "--data-dir", dir.File("data")], GameProcess.NoDisplay);
        Assert.True(rec.ExitCode == 0, rec.Stderr);
        // The same data folder: the first run changed the saves, and the replay must not care.
        var play = GameProcess.Run(["--headless", "--replay", dir.File("a.rpl"), "--report", dir.File("b.json"), "--data-dir", dir.File("data")], GameProcess.NoDisplay);
        Assert.True(play.ExitCode == 0, play.Stderr);
        Assert.Equal(GameFields(dir.File("a.json")), GameFields(dir.File("b.json")));

        var bytes = File.ReadAllBytes(dir.File("a.rpl"));
        // A fixed seed damages the same bytes on each run, so a failure can be repeated. The XOR
        // value runs from 1 to 255 and never 0, which would leave a byte as it was.
        var rng = new Random(1);
        var flipped = (byte[])bytes.Clone();
        for (var i = 0; i < 3; i++) flipped[rng.Next(flipped.Length)] ^= (byte)rng.Next(1, 256);
        var future = (byte[])bytes.Clone();
        // Only this byte changes, yet the message expected is the one about a newer version and
        // not "damaged". The version therefore has to be judged before the content is.
        future[8] = 200;
        // Each case pairs a broken copy with words its message must contain. The cut copy keeps
        // between 1 byte and all but 2, so it is never empty, which is a case of its own.
        var cases = new (string Name, byte[] Bytes, string Says)[]
        {
            ("cut.rpl", bytes[..rng.Next(1, bytes.Length - 1)], "cut short"),
            ("flipped.rpl", flipped, "damaged"),
            ("empty.rpl", [], "empty"),
            ("future.rpl", future, "newer Rolliko"),
        };
        foreach (var (name, content, says) in cases)
        {
            File.WriteAllBytes(dir.File(name), content);
            var r = GameProcess.Run(["--headless", "--replay", dir.File(name), "--report", dir.File(name + ".json"), "--data-dir", dir.File("data")], GameProcess.NoDisplay);
            Assert.True(r.ExitCode == 1, $"{name}: exit {r.ExitCode}: {r.Stderr}");
            Assert.Contains(says, r.Stderr);
            Assert.Contains(name, r.Stderr);
            AssertNoStackTrace(r);
        }
    }

    /// <summary>
    /// The first string is the flag that the error must name, the rest is the command line. The
    /// cases cover flags that clash with a replay, --speed without a replay, headless or at 0, and
    /// --replay without its value. Exit code 2 stands for a wrong command line, where an unusable
    /// file gives 1.
    /// </summary>
    [Theory]
    [InlineData("--seed", "--replay", "a.rpl", "--seed", "3")]
    [InlineData("--autoplay", "--replay", "a.rpl", "--autoplay")]
    [InlineData("--start", "--replay", "a.rpl", "--start")]
    [InlineData("--watch-video", "--replay", "a.rpl", "--watch-video")]
    [InlineData("--debug", "--replay", "a.rpl", "--debug")]
    [InlineData("--ad-outcome", "--replay", "a.rpl", "--ad-outcome", "finished")]
    [InlineData("--record", "--replay", "a.rpl", "--record", "b.rpl")]
    [InlineData("--fps", "--replay", "a.rpl", "--headless", "--fps", "30")]
    [InlineData("--speed", "--speed", "2")]
    [InlineData("--speed", "--replay", "a.rpl", "--headless", "--speed", "2")]
    [InlineData("--speed", "--replay", "a.rpl", "--speed", "0")]
    [InlineData("--no-record", "--record", "a.rpl", "--no-record")]
    [InlineData("--replay", "--replay")]
    public void Replay_flags_that_do_not_fit_exit_2(string named, params string[] args)
    {
        var err = new StringWriter();
        var outcome = CommandLine.Parse(args, new StringWriter(), err, () => "/data");
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains(named, err.ToString());
    }

    [Fact]
    public void A_headless_replay_needs_no_length_and_the_replay_flags_are_read()
    {
        // No --seconds is passed, and parsing still has to return options: the recording sets the
        // length.
        var o = Assert.IsType<DesktopOptions>(CommandLine.Parse(["--headless", "--replay", "a.rpl"], new StringWriter(), new StringWriter(), () => "/d").Options);
        Assert.Equal("a.rpl", o.Replay);
        o = Assert.IsType<DesktopOptions>(CommandLine.Parse(["--replay", "a.rpl", "--speed", "4", "--seconds", "3"], new StringWriter(), new StringWriter(), () => "/d").Options);
        Assert.Equal((4.0, 3.0), (o.Speed, o.Seconds));
        o = Assert.IsType<DesktopOptions>(CommandLine.Parse(["--no-record"], new StringWriter(), new StringWriter(), () => "/d").Options);
        Assert.True(o.NoRecord);
    }

    [Fact]
    public void The_replays_folder_keeps_the_newest_recordings_and_leaves_other_files()
    {
        using var dir = new TempDir();
        // Writes 25 dated names, day 01 with seed0 up to day 25 with seed24. Keeping 19 leaves
        // days 07 to 25, so the oldest one left is seed6. With the file that has no date in its
        // name, 20 remain.
        for (var i = 0; i < 25; i++) File.WriteAllText(dir.File($"202612{i + 1:00}-120000-seed{i}.rpl"), "RKREPLAY");
        File.WriteAllText(dir.File("for-the-bug-report.rpl"), "RKREPLAY");
        Recording.Rotate(dir.Path, 19);
        // Ordinal order puts digits before letters, so the first entry is the oldest dated
        // recording and not the file with the plain name.
        var left = Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(20, left.Count);
        Assert.Contains("for-the-bug-report.rpl", left);
        Assert.Equal("20261207-120000-seed6.rpl", left[0]);
    }

}

/// <summary>Clicks go to whatever window is on top: this one runs alone, after the tests that run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClickedWindowCollection
{
    /// <summary>
    /// Shared by the definition and the test class. If the two names differed, xunit would put the
    /// class in another collection and the ban on running in parallel would not reach it.
    /// </summary>
    public const string Name = "clicked window";
}

[Collection(ClickedWindowCollection.Name)]
public class ReplayWindowTests
{
    [WindowFact]
    public void A_window_run_played_with_clicks_is_recorded_and_replays_headless_and_in_the_window_to_the_same_end()
    {
        WindowFactAttribute.EnsureDisplay();
        Assert.True(File.Exists("/usr/bin/xdotool"), "xdotool is needed to click into the window (apt-get install xdotool)");
        using var dir = new TempDir();
        var run = GameProcess.Run(["--seconds", "6", "--mute", "--report", dir.File("win.json"), "--data-dir", dir.File("data")],
            whileRunning: game =>
            {
                var window = WindowScript.FindWindow(game);
                // Gives the start screen time to appear, as a click before that would start
                // nothing. All the pauses together come to about 4.6 seconds, which has to stay
                // within the 6 seconds that the game runs.
                Thread.Sleep(1000);
                // Start, then taps on the play area: quick clicks, and short held presses.
                for (var i = 0; i < 9; i++)
                {
                    if (i % 2 == 0) WindowScript.Xdotool("mousemove", "--window", window, "270", i == 0 ? "500" : "700", "click", "1");
                    else
                    {
                        // Press and release are sent by separate calls 60 ms apart, so the game
                        // can see the button held over several frames. The even rounds send both
                        // at once; the recording has to carry either kind.
                        WindowScript.Xdotool("mousemove", "--window", window, "270", "700", "mousedown", "1");
                        Thread.Sleep(60);
                        WindowScript.Xdotool("mouseup", "1");
                    }
                    Thread.Sleep(i == 0 ? 600 : 350);
                }
            });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        var recorded = Assert.Single(Directory.GetFiles(dir.File("data/replays"), "*.rpl"));
        // Proves that the clicks reached the game. Without a started run, the comparisons below
        // would only match one idle start screen with another.
        using (var doc = JsonDocument.Parse(File.ReadAllText(dir.File("win.json"))))
            Assert.Contains(doc.RootElement.GetProperty("analytics").EnumerateArray(), e => e.TryGetProperty("status", out var s) && s.GetString() == "start");

        var headless = GameProcess.Run(["--headless", "--replay", recorded, "--report", dir.File("headless.json"), "--data-dir", dir.File("data")], GameProcess.NoDisplay);
        Assert.True(headless.ExitCode == 0, headless.Stderr);
        Assert.Equal(ReplayCommandTests.GameFields(dir.File("win.json")), ReplayCommandTests.GameFields(dir.File("headless.json")));

        // Played in a window at eight times the speed, the run must still give the same game
        // fields: neither the pace nor the drawing may change the outcome.
        var watched = GameProcess.Run(["--replay", recorded, "--speed", "8", "--mute", "--report", dir.File("watched.json"), "--data-dir", dir.File("data")]);
        Assert.True(watched.ExitCode == 0, watched.Stderr);
        Assert.Equal(ReplayCommandTests.GameFields(dir.File("win.json")), ReplayCommandTests.GameFields(dir.File("watched.json")));
        // Watching a replay records nothing new.
        Assert.Single(Directory.GetFiles(dir.File("data/replays"), "*.rpl"));
    }
}
