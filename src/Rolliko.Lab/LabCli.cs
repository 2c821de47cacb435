/*
 * Turns the command line into one of two jobs: serving a store as a worker, or playing a whole run
 * and writing its report, charts and, if asked, a comparison and an upload. Run parses the
 * arguments and maps failures to exit codes; Execute checks the values and does the work in order.
 * The static options serve twice, registered on the root command and then used as keys to read
 * their values. The fresh report is parsed back through LabFile, so the charts and the comparison
 * see a new run just as they see an old one from disk.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;

namespace Rolliko.Lab;

/// <summary>The lab's command line: play a population through the game and write lab.json with its charts.</summary>
public static class LabCli
{
    public const string Program = "rolliko-lab";
    /// <summary>
    /// Returned for parse errors and for LabUsageException. Bad data and file failures give 1
    /// instead, so a script can tell a mistyped command from a run that failed.
    /// </summary>
    public const int ExitUsage = 2;

    private static readonly Option<int> Players = new("--players") { Description = "Simulated players, each from a fresh data folder", DefaultValueFactory = _ => 1000 };
    private static readonly Option<double> Minutes = new("--minutes") { Description = "Minutes each player plays (real time, screens included)", DefaultValueFactory = _ => 10 };
    private static readonly Option<string> PopulationFlag = new("--population") { Description = "A shipped population (steady, casual) or a JSON file of trait distributions", DefaultValueFactory = _ => "casual", HelpName = "name|file" };
    private static readonly Option<long> Seed = new("--seed") { Description = "The run's seed: the same seed gives the same lab.json on any number of workers", DefaultValueFactory = _ => 1 };
    /// <summary>
    /// Sets threads for a local run or for a --worker process. With --store alone the value is
    /// still range-checked, but the play is left to the store's workers.
    /// </summary>
    private static readonly Option<int> Workers = new("--workers") { Description = "Worker threads [default: every core]", DefaultValueFactory = _ => Environment.ProcessorCount };
    private static readonly Option<string> Out = new("--out") { Description = "Folder for lab.json and the charts", DefaultValueFactory = _ => "lab-out", HelpName = "dir" };
    /// <summary>
    /// Nullable with no default: null keeps the population's own timing, while 0 is a real setting.
    /// </summary>
    private static readonly Option<double?> SigmaMs = new("--sigma-ms") { Description = "Centre the population's tap-timing σ at this many milliseconds", HelpName = "ms" };
    private static readonly Option<string?> Against = new("--against") { Description = "Compare with the lab.json in this folder: where the curve moved beyond the runs' noise", HelpName = "dir" };
    private static readonly Option<string?> Upload = new("--upload") { Description = "Post lab.json to this server's designers' API (token from ROLLIKO_DESIGNERS_TOKEN or --designers-token-file)", HelpName = "url" };
    private static readonly Option<string?> TokenFile = new("--designers-token-file") { Description = "File holding the designers' token", HelpName = "file" };
    private static readonly Option<bool> Worker = new("--worker") { Description = "Take lab jobs from --store until there are none" };
    private static readonly Option<string?> Store = new("--store") { Description = "PostgreSQL connection string: spread the run over worker processes through its lab job table", HelpName = "connection" };
    private static readonly Option<double> Idle = new("--idle-seconds") { Description = "A worker waits this long for new jobs before it stops", DefaultValueFactory = _ => 5 };

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var root = new RootCommand("Rolliko difficulty lab: simulated players of every skill through the real game.");
        // An option missing from this list is rejected as unrecognised when typed, even though its
        // field exists.
        foreach (var o in new Option[] { Players, Minutes, PopulationFlag, Seed, Workers, Out, SigmaMs, Against, Upload, TokenFile, Worker, Store, Idle }) root.Add(o);
        // A null replacer turns off response files, so an argument starting with @ is taken
        // literally instead of being expanded from a file.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // No action is set on the root, so one found here comes from the parser itself, such as
        // help or version. Parse errors bring an action too, hence the second test: they must fall
        // through to be printed in the program's own form.
        if (result.Action is not null && result.Errors.Count == 0) return result.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
        if (result.Errors.Count > 0)
        {
            foreach (var e in result.Errors) stderr.WriteLine($"{Program}: {e.Message}");
            return ExitUsage;
        }
        try
        {
            return Execute(result, stdout, stderr);
        }
        catch (LabUsageException e)
        {
            stderr.WriteLine($"{Program}: {e.Message}");
            return ExitUsage;
        }
        catch (Exception e) when (e is PopulationException or LabFileException or IOException or UnauthorizedAccessException)
        {
            // These expected failures need only their message. Other exceptions leave Run, such as
            // the InvalidOperationException that LabRun.Play throws when a worker thread fails.
            stderr.WriteLine($"{Program}: {e.Message}");
            return 1;
        }
    }

    private static int Execute(ParseResult r, TextWriter stdout, TextWriter stderr)
    {
        var players = r.GetValue(Players);
        var minutes = r.GetValue(Minutes);
        var workers = r.GetValue(Workers);
        var sigma = r.GetValue(SigmaMs);
        if (players < 1) throw new LabUsageException("--players must be 1 or more");
        // The negated test also refuses NaN, for which minutes <= 0 would be false. The upper
        // limit of 1440 is itself allowed.
        if (!(minutes > 0) || minutes > 24 * 60) throw new LabUsageException("--minutes must be above 0 and at most a day");
        if (workers < 1 || workers > 1024) throw new LabUsageException("--workers must be 1 to 1024");
        if (sigma is { } sg && (!double.IsFinite(sg) || sg < 0 || sg > 2000)) throw new LabUsageException("--sigma-ms must be 0 to 2000");
        var store = r.GetValue(Store);
        // Worker mode branches off before the population, baseline and output folder are touched.
        // The range checks above still apply to it, and its exit code is whatever LabStore.Work
        // returns.
        if (r.GetValue(Worker))
        {
            if (store is null) throw new LabUsageException("--worker needs --store");
            return LabStore.Work(store, workers, r.GetValue(Idle), stderr);
        }

        var name = r.GetValue(PopulationFlag)!;
        var population = Population.Load(name);
        // Must come before the settings are built, so the players draw from the adjusted
        // population. Sigma is also passed on by itself so that the report can record it.
        if (sigma is { } s) population = population.WithTimingSigma(s);
        var settings = new LabSettings(players, minutes, r.GetValue(Seed), population, population.Name, sigma);
        var outDir = r.GetValue(Out)!;
        var against = r.GetValue(Against);
        // Read before the run: a bad folder is told at once, not after an hour of play.
        var baseline = against is null ? null : LabFile.Read(Path.Combine(against, "lab.json"));
        var upload = r.GetValue(Upload);
        // Fetched before the play, and only when an upload is wanted, so a token problem raised
        // here doesn't cost a finished run.
        var token = upload is null ? null : LabUpload.Token(r.GetValue(TokenFile), Environment.GetEnvironmentVariable);
        // Creates missing parent folders and accepts an existing one. A path that can't be created
        // ends the run here with code 1, before any play.
        Directory.CreateDirectory(outDir);

        stderr.WriteLine($"lab: {players} players × {minutes.ToString(CultureInfo.InvariantCulture)} min, population {population.Name}, seed {settings.Seed}, {(store is null ? $"{workers} workers" : "through the store")}");
        var clock = Stopwatch.StartNew();
        // Processor time is summed over the process's threads, so the difference taken after the
        // run can exceed the wall time.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var bar = new ProgressBar(stderr, players);
        var tally = store is null
            ? LabRun.Play(settings, 0, players, workers, bar.Report)
            : LabStore.RunThrough(store, settings, bar.Report, stderr);
        var wall = clock.Elapsed.TotalSeconds;
        var cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;

        var json = LabReport.Write(tally, settings);
        // Replaces an earlier report in the folder. When --against names this same folder the
        // comparison still works, because the baseline is already in memory.
        File.WriteAllBytes(Path.Combine(outDir, "lab.json"), json);
        var current = LabFile.Parse(json, "lab.json");
        Charts.WriteAll(outDir, current);
        var gameSeconds = tally.Frames / (double)PlayerSession.Fps;
        // CPU time and memory describe this process alone, so they are printed only when it did
        // the playing itself. The tiny floor under cpuSeconds prevents a division by zero on a
        // very short run.
        stderr.WriteLine(store is null
            ? FormattableString.Invariant($"lab: {gameSeconds:F0} game-s in {wall:F1} s wall, {cpuSeconds:F1} s CPU: {gameSeconds / Math.Max(cpuSeconds, 1e-9):F0} game-s per CPU-second; peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576} MiB")
            : FormattableString.Invariant($"lab: {gameSeconds:F0} game-s played by the store's workers in {wall:F1} s wall"));
        stdout.WriteLine($"wrote {Path.Combine(outDir, "lab.json")}: {tally.Players} players, {tally.TotalKnockouts} knock-outs in {tally.TotalAttempts} attempts");

        var code = 0;
        if (baseline is not null)
        {
            // A flagged change is only printed; it leaves the exit code at 0.
            var comparison = Comparison.Of(baseline, current);
            comparison.Print(stdout);
            File.WriteAllText(Path.Combine(outDir, "compare.svg"), Charts.Compare(baseline, current, comparison));
            stdout.WriteLine($"wrote {Path.Combine(outDir, "compare.svg")}");
        }
        // Comes last, so the report and charts are already on disk if the post fails. Its result
        // becomes the exit code.
        if (upload is not null && token is not null) code = LabUpload.Post(upload, token, json, stderr);
        return code;
    }
}

/// <summary>
/// Raised by Execute for values that parse but are out of range or lack a needed companion option;
/// Run turns it into ExitUsage.
/// </summary>
public sealed class LabUsageException(string message) : Exception(message);
