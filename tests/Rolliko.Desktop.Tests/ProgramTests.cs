/*
 * Starts the real program as a separate process and judges it from outside, by its exit code, its
 * error output and the files it leaves. Exit code 2 stands for a bad flag, 1 for a run that could
 * not start and 0 for a run that ended well, also when it was ended by a signal. Each run that
 * gets as far as a data folder has one in a temporary directory of its own test, so whether that
 * folder exists also tells whether the game was started. Tests that need a window use WindowFact
 * and EnsureDisplay; the others remove the display or bring their own.
 */
using System.Globalization;
using System.Text.Json;
using Raylib_cs;

namespace Rolliko.Desktop.Tests;

// Windows on one virtual screen overlap: a scripted click must not land on another test's window.
[Collection("windows")]
public class ProgramTests
{
    [Fact]
    public void Without_a_display_a_window_run_explains_and_exits_1()
    {
        using var dir = new TempDir();
        var r = GameProcess.Run(["--seconds", "1", "--data-dir", dir.File("data")], GameProcess.NoDisplay);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("--headless", r.Stderr);
        Assert.Contains("xvfb-run", r.Stderr);
        Assert.DoesNotContain("Exception", r.Stderr);
        // Lines of a .NET stack trace begin this way; the player should get a message, not a
        // trace.
        Assert.DoesNotContain("   at ", r.Stderr);
    }

    [Fact]
    public void Headless_runs_without_a_display_and_without_the_window_library()
    {
        using var dir = new TempDir();
        // LD_DEBUG=files makes the Linux loader write each library it loads to the error output,
        // so the missing name below shows that the window library was never loaded. On other
        // systems that check only covers the program's own messages.
        var env = new Dictionary<string, string?>(GameProcess.NoDisplay) { ["LD_DEBUG"] = OperatingSystem.IsLinux() ? "files" : null };
        var r = GameProcess.Run(["--headless", "--frames", "30", "--start", "--report", dir.File("out/r.json"), "--data-dir", dir.File("data")], env);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.DoesNotContain("raylib", r.Stderr, StringComparison.OrdinalIgnoreCase);

        using var report = JsonDocument.Parse(File.ReadAllText(dir.File("out/r.json")));
        Assert.Equal(30, report.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(0, report.RootElement.GetProperty("errors").GetInt32());
        // 30 frames of a sixtieth of a second make 0.5 seconds of game time, however fast the run
        // really went.
        Assert.Equal(0.5, report.RootElement.GetProperty("gameTime").GetDouble(), 3);
    }

    [Fact]
    public void A_bad_flag_exits_2_from_the_real_program()
    {
        var r = GameProcess.Run(["--fps", "fast"], GameProcess.NoDisplay);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--fps", r.Stderr);
    }

    [Fact]
    public void An_x_server_without_opengl_gets_the_games_message_and_exit_1_not_a_crash()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb")) return; // CI has it; a bare machine may not
        using var dir = new TempDir();
        // With -displayfd 1 the server picks a free display number itself and writes it to
        // standard output once it is ready, so no number can clash. Turning GLX off is what leaves
        // it without OpenGL.
        var psi = new System.Diagnostics.ProcessStartInfo("/usr/bin/Xvfb", ["-displayfd", "1", "-extension", "GLX", "-nolisten", "tcp", "-screen", "0", "640x480x24"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var x = System.Diagnostics.Process.Start(psi)!;
        try
        {
            // The error output is read and thrown away; left unread, a full pipe could block the
            // server.
            x.ErrorDataReceived += (_, _) => { };
            x.BeginErrorReadLine();
            // Waits until the server is ready. If it exits early the result is null, which the
            // next line reports.
            var display = x.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrEmpty(display), "Xvfb did not start");
            // WAYLAND_DISPLAY is cleared so that the window cannot open on a desktop session
            // instead of this server.
            var r = GameProcess.Run(["--seconds", "1", "--data-dir", dir.File("data")], new Dictionary<string, string?> { ["DISPLAY"] = ":" + display, ["WAYLAND_DISPLAY"] = null });
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("the window did not open", r.Stderr);
            Assert.Contains("--headless", r.Stderr);
        }
        finally
        {
            // The server does not end by itself, so it is stopped even when an assertion fails.
            x.Kill();
            x.WaitForExit();
        }
    }

    [Fact]
    public void An_unwritable_report_path_is_found_before_the_run()
    {
        using var dir = new TempDir();
        // A folder with the report's name makes the path impossible to write as a file.
        Directory.CreateDirectory(dir.File("taken.json"));
        // The huge length makes a late check obvious: the run would have to finish first.
        var r = GameProcess.Run(["--headless", "--seconds", "100000", "--report", dir.File("taken.json"), "--data-dir", dir.File("data")], GameProcess.NoDisplay);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("cannot write the report", r.Stderr);
        Assert.False(Directory.Exists(dir.File("data")), "the run started anyway");
    }

    [Fact]
    public void Sigterm_ends_a_headless_run_with_its_report_and_a_second_copy_on_the_folder_is_refused()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var data = dir.File("data");
        // Far longer than the test, so only the signal can end it in time.
        using var first = GameProcess.Start(["--headless", "--autoplay", "--start", "--seconds", "100000", "--report", dir.File("r.json"), "--data-dir", data], GameProcess.NoDisplay);
        // The bot's first level says the game is up and holds the folder.
        while (first.StandardError.ReadLine() is { } line && !line.Contains("prx_lvl")) { }

        // Same data folder while the first copy still runs; this one must give up at once and name
        // the full path.
        var second = GameProcess.Run(["--headless", "--frames", "10", "--data-dir", data], GameProcess.NoDisplay);
        Assert.Equal(1, second.ExitCode);
        Assert.Contains("in use by another copy", second.Stderr);
        Assert.Contains(Path.GetFullPath(data), second.Stderr);

        // Process.Kill would send SIGKILL, which a program cannot handle; the kill command sends
        // SIGTERM, which lets it save and write its report.
        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", first.Id.ToString(CultureInfo.InvariantCulture)])) kill.WaitForExit();
        // Reads until the program closes its error output, so it cannot get stuck on a full pipe
        // while it shuts down.
        first.StandardError.ReadToEnd();
        Assert.True(first.WaitForExit(60_000));
        Assert.Equal(0, first.ExitCode);
        using var report = JsonDocument.Parse(File.ReadAllText(dir.File("r.json")));
        Assert.True(report.RootElement.GetProperty("level").GetInt32() >= 2);
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        // The level in the report and the one saved in the settings have to agree, so the shutdown
        // must save the progress reached.
        Assert.Equal(report.RootElement.GetProperty("level").GetInt32(), saved.RootElement.GetProperty("levels").GetInt32());
    }

    [WindowFact]
    public void Under_a_display_flags_that_ask_for_no_run_still_get_their_answer_and_touch_no_data_folder()
    {
        // A window run opens its window while the flags are read: these find out only afterwards that there is no run.
        WindowFactAttribute.EnsureDisplay();
        using var dir = new TempDir();
        // Folders stand where files should be written, which makes these paths fail on any system.
        Directory.CreateDirectory(dir.File("taken.json"));
        Directory.CreateDirectory(dir.File("taken.wav"));
        // A stems folder whose music.wav is a folder; a file where the folder would be.
        Directory.CreateDirectory(Path.Combine(dir.File("taken.json"), "music.wav"));
        File.WriteAllText(dir.File("file.txt"), "");
        (string[] Args, int Exit, string Says)[] cases =
        [
            (["--bogus"], 2, "Unrecognized command or argument '--bogus'"),
            (["--fps", "0"], 2, "--fps must be a whole number"),
            (["--frames", "5", "--report", dir.File("taken.json")], 1, "cannot write the report"),
            (["--frames", "5", "--audio-out", dir.File("taken.wav")], 1, "cannot write the sound file"),
            (["--frames", "5", "--audio-stems", dir.File("taken.json")], 1, "cannot write the music stem"),
            (["--frames", "5", "--audio-stems", dir.File("file.txt")], 1, "it is a file, not a folder"),
        ];
        foreach (var (args, exit, says) in cases)
        {
            var r = GameProcess.Run([.. args, "--data-dir", dir.File("data")], timeoutMs: 30_000);
            Assert.True(r.ExitCode == exit, $"{string.Join(' ', args)}: exit {r.ExitCode}, {r.Stderr}");
            Assert.Contains(says, r.Stderr);
            // The cases share one data folder, so the first that creates it fails here with its
            // own arguments in the message.
            Assert.False(Directory.Exists(dir.File("data")), $"{string.Join(' ', args)}: the game was made anyway");
        }
    }

    [WindowFact]
    public void The_window_runs_two_seconds_and_saves_a_screenshot()
    {
        WindowFactAttribute.EnsureDisplay();
        using var dir = new TempDir();
        // The shots folder does not exist yet, so the program has to create it.
        var shot = dir.File("shots/last.png");
        var r = GameProcess.Run(["--seconds", "2", "--start", "--mute", "--screenshot", shot, "--report", dir.File("r.json"), "--data-dir", dir.File("data")]);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(new FileInfo(shot).Length > 0, "the screenshot is empty");

        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1080, 1920), (img.Width, img.Height));
            // Compares every eighth pixel each way with the top left corner and stops at the first
            // that differs; a blank or uniformly cleared picture never does.
            var first = Raylib.GetImageColor(img, 0, 0);
            var varied = false;
            for (var y = 0; y < img.Height && !varied; y += 8)
                for (var x = 0; x < img.Width && !varied; x += 8)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    varied = c.R != first.R || c.G != first.G || c.B != first.B;
                }
            Assert.True(varied, "the screenshot is a single colour");
        }
        finally { Raylib.UnloadImage(img); }

        using var report = JsonDocument.Parse(File.ReadAllText(dir.File("r.json")));
        Assert.True(report.RootElement.GetProperty("frames").GetInt32() > 1);
    }
}
