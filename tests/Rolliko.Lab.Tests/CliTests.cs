/*
 * Calls the lab's command line in process through LabCli.Run and checks its exit code, its
 * messages and the files it leaves. Output and errors go to writers passed in, so nothing has to
 * be captured from the console.
 */
namespace Rolliko.Lab.Tests;

public class CliTests
{
    /// <summary>
    /// The last case is a flag one letter short of --workers: an unknown flag must be refused, not
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("--players", "0")]
    [InlineData("--minutes", "-1")]
    [InlineData("--workers", "0")]
    [InlineData("--sigma-ms", "-5")]
    [InlineData("--players", "many")]
    [InlineData("--worker")]
    public void A_bad_flag_is_a_usage_error(params string[] args)
    {
        var err = new StringWriter();
        Assert.Equal(LabCli.ExitUsage, LabCli.Run(args, TextWriter.Null, err));
        Assert.StartsWith(LabCli.Program, err.ToString());
    }

    [Fact]
    public void A_short_run_writes_lab_json_and_its_charts_and_compares_with_itself()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lab-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The folder must stay the last argument, since the second run drops it with run[..^1]
            // and puts its own in its place.
            string[] run = ["--players", "3", "--minutes", "0.5", "--seed", "2", "--workers", "2", "--out", dir];
            Assert.Equal(0, LabCli.Run(run, TextWriter.Null, TextWriter.Null));
            foreach (var f in new[] { "lab.json", "funnel.svg", "knockouts.svg" }) Assert.True(File.Exists(Path.Combine(dir, f)), f);
            // Lies inside the first folder, so the one delete at the end removes both.
            var again = Path.Combine(dir, "again");
            var output = new StringWriter();
            Assert.Equal(0, LabCli.Run([.. run[..^1], again, "--against", dir], output, TextWriter.Null));
            Assert.Equal(File.ReadAllBytes(Path.Combine(dir, "lab.json")), File.ReadAllBytes(Path.Combine(again, "lab.json")));
            Assert.True(File.Exists(Path.Combine(again, "compare.svg")));
            Assert.Contains("no pattern's knock-out rate moved", output.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_missing_baseline_is_told_before_any_play()
    {
        var err = new StringWriter();
        // So many players would take very long to play, so the baseline has to be checked first.
        Assert.Equal(1, LabCli.Run(["--players", "100000", "--against", "/nonexistent-lab-dir", "--out", Path.GetTempPath()], TextWriter.Null, err));
        Assert.Contains("no such file", err.ToString());
    }
}
