/*
 * Runs CommandLine.Parse on argument lists and checks the outcome, which is either options or an
 * exit code, together with the text written to the two writers. The parser is handed its writers,
 * the default data folder and the environment lookup, so a test can supply them all. Refused input
 * has to give exit code 2 and an error naming the culprit, while help and version give 0. The last
 * test calls DataFolders directly to check how the default folder is chosen.
 */
using System.Globalization;
using Rolliko.Desktop.Cli;

namespace Rolliko.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The lookup answers null for each variable, so the arguments alone decide the outcome. The
    /// folder given here is the one the test of defaults expects back.
    /// </summary>
    private static (ParseOutcome Outcome, string Out, string Err) Parse(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var outcome = CommandLine.Parse(args, stdout, stderr, () => "/default/data", _ => null);
        return (outcome, stdout.ToString(), stderr.ToString());
    }

    // The offline services' switches: a flag wins over its environment variable, and a bad value of either is named.
    [Theory]
    [InlineData("", "", "", "Player", 0, null)]
    [InlineData("--ad-outcome finished", "", "", "Finished", 0, null)]
    [InlineData("--ad-outcome NoFill", "skipped", "", "NoFill", 0, null)]
    [InlineData("", "skipped", "2", "Skipped", 2, null)]
    [InlineData("--social-init-fails 1", "", "5", "Player", 1, null)]
    [InlineData("--ad-outcome later", "", "", null, 0, "--ad-outcome")]
    [InlineData("", "sometimes", "", null, 0, "ROLLIKO_AD_OUTCOME")]
    [InlineData("", "", "-1", null, 0, "ROLLIKO_SOCIAL_INIT_FAILS")]
    [InlineData("--social-init-fails x", "", "", null, 0, "--social-init-fails")]
    public void Service_switches_come_from_flags_or_the_environment(string flags, string outcomeVar, string failsVar, string? outcome, int fails, string? named)
    {
        var env = new Dictionary<string, string> { ["ROLLIKO_AD_OUTCOME"] = outcomeVar, ["ROLLIKO_SOCIAL_INIT_FAILS"] = failsVar };
        var stderr = new StringWriter();
        // Without RemoveEmptyEntries a row with no flags would pass one empty argument instead of
        // none.
        var args = flags.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var parsed = CommandLine.Parse(args, new StringWriter(), stderr, () => "/d", k => env.GetValueOrDefault(k));
        // A row that names a culprit ends here; its outcome and fails columns are not compared.
        if (named is not null)
        {
            Assert.Equal(2, parsed.ExitCode);
            Assert.Contains(named, stderr.ToString());
            return;
        }
        // Compared by the value's name, so the row with "finished" also shows that the flag's
        // letter case does not matter.
        Assert.Equal(outcome, parsed.Options!.AdOutcome.ToString());
        Assert.Equal(fails, parsed.Options.SocialInitFails);
    }

    /// <summary>
    /// The first column is text the error must contain, the rest are the arguments. Besides bad
    /// values, the rows cover a repeated flag, flags that exclude each other (--frames with
    /// --seconds, --replay with --daily), --headless with no length given, and a single dash, where
    /// the error must quote the double-dash spelling.
    /// </summary>
    [Theory]
    [InlineData("--fps", "--fps", "0")]
    [InlineData("--fps", "--fps", "abc")]
    [InlineData("--fps", "--fps", "2.5")]
    [InlineData("--fps", "--fps", "1001")]
    [InlineData("--seed", "--seed", "99999999999")]
    [InlineData("--seed", "--seed", "x")]
    [InlineData("--seed", "--seed")]
    [InlineData("--seconds", "--seconds", "0")]
    [InlineData("--seconds", "--seconds", "-1")]
    [InlineData("--seconds", "--seconds", "NaN")]
    [InlineData("--seconds", "--seconds", "Infinity")]
    [InlineData("--seconds", "--seconds", "2,5")]
    [InlineData("--frames", "--frames", "0")]
    [InlineData("--frames", "--frames", "ten")]
    [InlineData("--screenshot", "--screenshot", "shot.jpg")]
    [InlineData("--screenshot", "--screenshot", "--mute")]
    [InlineData("--report", "--report", "--mute")]
    [InlineData("--audio-out", "--audio-out", "run.mp3")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--MUTE", "--MUTE")]
    [InlineData("@args.txt", "@args.txt")]
    [InlineData("--fps", "--fps", "10", "--fps", "20")]
    [InlineData("--headless", "--headless")]
    [InlineData("--headless", "--headless", "--screenshot", "a.png", "--frames", "3")]
    [InlineData("--frames", "--seconds", "2", "--frames", "10")]
    [InlineData("'--headless'", "-headless", "--seconds", "1")]
    [InlineData("'--seed'", "-seed", "3")]
    [InlineData("-xyz", "-xyz")]
    [InlineData("--fps 3", "--headless", "--fps", "1", "--seconds", "30")]
    [InlineData("--daily", "--daily", "2027-02-30")]
    [InlineData("--daily", "--daily", "tomorrow")]
    [InlineData("--leaderboard", "--leaderboard", "ftp://example.org")]
    [InlineData("--leaderboard", "--leaderboard", "--mute")]
    [InlineData("--daily", "--replay", "a.rpl", "--daily")]
    public void Bad_flags_and_values_exit_2_naming_the_flag(string named, params string[] args)
    {
        var (outcome, _, err) = Parse(args);
        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains(named, err);
        Assert.Contains("--help", err);
    }

    /// <summary>
    /// In the second row --daily is followed by another flag, which must not be swallowed as its
    /// date; a null date stands for today.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--daily", "2027-01-31", "--headless", "--seconds", "1" }, "2027-01-31")]
    [InlineData(new[] { "--headless", "--daily", "--seconds", "1" }, null)]
    public void Daily_takes_a_date_or_today(string[] args, string? date)
    {
        var (outcome, _, err) = Parse(args);
        // The parser's own error is the failure text, so a refused row says why.
        Assert.True(outcome.Options is not null, err);
        // Today is the UTC date, not the local one.
        var want = date is null ? DateOnly.FromDateTime(DateTime.UtcNow) : DateOnly.Parse(date, CultureInfo.InvariantCulture);
        Assert.Equal(want, outcome.Options.Daily);
        Assert.True(outcome.Options.Headless);
    }

    [Theory]
    [InlineData("--seed", "3\u001b[31m")]
    [InlineData("-x\u001b]0;title\u0007")]
    [InlineData("--x\ny")]
    public void Control_characters_typed_on_the_command_line_are_echoed_escaped(params string[] args)
    {
        var (outcome, _, err) = Parse(args);
        Assert.Equal(2, outcome.ExitCode);
        // Line breaks are let through here because the error itself has several lines; the count
        // below catches one that came from an argument.
        Assert.DoesNotContain(err, c => c < ' ' && c != '\n' && c != '\r');
        // Echoed raw, the break in "--x\ny" would split its line and make three.
        Assert.Equal(2, err.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void Several_bad_values_are_all_reported()
    {
        // The three values are bad independently, so the parser has to go on after the first one
        // and collect the rest.
        var (outcome, _, err) = Parse("--fps", "0", "--frames", "-1", "--screenshot", "x.bmp");
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains("--fps", err);
        Assert.Contains("--frames", err);
        Assert.Contains("--screenshot", err);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The seed "-7" begins with a dash and still has to be read as a value, not as a flag.
        var (outcome, _, err) = Parse("--data-dir", "/tmp/r", "--seed", "-7", "--headless", "--fps", "30", "--seconds", "2.5",
            "--start", "--autoplay", "--report", "out/r.json", "--mute");
        Assert.Equal("", err);
        var o = Assert.IsType<DesktopOptions>(outcome.Options);
        // Comparing whole objects also catches an option that was set without being asked for.
        Assert.Equal(new DesktopOptions
        {
            DataDir = "/tmp/r",
            Seed = -7,
            Headless = true,
            Fps = 30,
            Seconds = 2.5,
            Start = true,
            Autoplay = true,
            Report = "out/r.json",
            Mute = true,
        }, o);
        // 2.5 seconds at 30 frames a second make 75 frames.
        Assert.Equal(75, o.HeadlessFrameCount);
    }

    [Fact]
    public void Defaults_with_no_arguments()
    {
        var o = Assert.IsType<DesktopOptions>(Parse().Outcome.Options);
        Assert.Equal(new DesktopOptions { DataDir = "/default/data" }, o);
    }

    /// <summary>
    /// With no --fps the rate is 60, so 5 seconds give 300 frames. A length far below one frame,
    /// such as 1e-9 seconds, still runs one. The first row also covers the --flag=value form.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames=12", "--headless" }, 12L)]
    [InlineData(new[] { "--headless", "--seconds", "5" }, 300L)]
    [InlineData(new[] { "--headless", "--seconds", "0.1", "--fps", "30" }, 3L)]
    [InlineData(new[] { "--headless", "--seconds", "1e-9" }, 1L)]
    public void Headless_runs_a_counted_number_of_frames(string[] args, long frames)
    {
        var o = Assert.IsType<DesktopOptions>(Parse(args).Outcome.Options);
        Assert.Equal(frames, o.HeadlessFrameCount);
    }

    [Fact]
    public void Numbers_parse_the_same_in_any_locale()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // Brazilian Portuguese writes the decimal separator as a comma, so a parse that
            // followed the current culture would not read "2.5" as two and a half.
            CultureInfo.CurrentCulture = new CultureInfo("pt-BR");
            var o = Assert.IsType<DesktopOptions>(Parse("--seconds", "2.5").Outcome.Options);
            Assert.Equal(2.5, o.Seconds);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--version")]
    public void Help_and_version_print_to_stdout_and_exit_0(string flag)
    {
        // The bad --fps that follows must not turn the request into an error: the exit code stays
        // 0.
        var (outcome, stdout, _) = Parse(flag, "--fps", "0");
        Assert.Null(outcome.Options);
        Assert.Equal(0, outcome.ExitCode);
        Assert.NotEqual("", stdout.Trim());
    }

    /// <summary>
    /// On Unix an absolute XDG_DATA_HOME wins, a relative one is passed over for the folder under
    /// HOME, and with neither set the local application folder is used. Off Unix that folder is
    /// used even though HOME is set.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/ann", true, "/xdg/rolliko")]
    [InlineData("", "/home/ann", true, "/home/ann/.local/share/rolliko")]
    [InlineData("relative/xdg", "/home/ann", true, "/home/ann/.local/share/rolliko")]
    [InlineData(null, null, true, "/local/app/rolliko")]
    [InlineData(null, "/Users/ann", false, "/local/app/rolliko")]
    public void Default_data_folder(string? xdg, string? home, bool unix, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        var dir = DataFolders.Default(k => env.GetValueOrDefault(k), unix, "/local/app");
        // Joining paths on Windows puts in backslashes; they are evened out so the same rows hold
        // on each system.
        Assert.Equal(expected, dir.Replace('\\', '/'));
    }
}
