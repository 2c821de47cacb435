/*
 * Plays a range of seeds on several threads through RandomPlay.Run and turns the outcomes into a
 * report and an exit code. Workers add to concurrent bags and interlocked counters, so seeds may
 * finish in any order. Bad runs are printed as they are found, while the totals are taken after
 * the parallel loop has returned.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Rolliko.Bench;

/// <summary>
/// Random play over many seeds and frame rates, in parallel: stuck runs (a minute with no outcome), errors, and a
/// chef left undrawn. Seed s plays at the frame rate fps[s mod count].
/// Usage: Rolliko.Bench monkey [--seeds 8000] [--first 1] [--seconds 120] [--fps 10,30,60,144,300,1000] [--threads N]
/// </summary>
public static class Monkey
{
    public static int Run(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        int seeds = 8000, first = 1, threads = Math.Max(1, Environment.ProcessorCount - 2);
        double seconds = 120;
        int[] rates = [10, 30, 60, 144, 300, 1000];
        // Starts at 1 because args[0] is the mode's name; a flag given last, with no value after
        // it, is ignored.
        for (var i = 1; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seeds": seeds = int.Parse(args[i + 1], inv); break;
                case "--first": first = int.Parse(args[i + 1], inv); break;
                case "--seconds": seconds = double.Parse(args[i + 1], inv); break;
                case "--threads": threads = int.Parse(args[i + 1], inv); break;
                case "--fps": rates = args[i + 1].Split(',').Select(x => int.Parse(x, inv)).ToArray(); break;
            }
        }
        var sw = Stopwatch.StartNew();
        var bad = new ConcurrentBag<RandomPlayResult>();
        long done = 0, deaths = 0, completes = 0;
        var longest = new ConcurrentBag<double>();
        Parallel.For(first, first + seeds, new ParallelOptions { MaxDegreeOfParallelism = threads }, seed =>
        {
            // The rate follows from the seed, so a bad seed plays at the same rate again while
            // --fps is unchanged: with the six defaults, seed 8 gives 8 % 6 = 2, so 60 fps.
            var fps = rates[seed % rates.Length];
            var r = RandomPlay.Run(seed, fps, seconds);
            Interlocked.Add(ref deaths, r.Deaths);
            Interlocked.Add(ref completes, r.Completes);
            longest.Add(r.LongestQuiet);
            if (r.Stuck || r.Errors.Count > 0 || r.InvisibleAt is not null)
            {
                bad.Add(r);
                Console.WriteLine(Line(r));
            }
            // Increment hands each worker a different count, so each multiple of 500 is reported
            // once; stderr keeps progress apart from the results.
            var d = Interlocked.Increment(ref done);
            if (d % 500 == 0) Console.Error.WriteLine(string.Create(inv, $"{d}/{seeds} seeds, {bad.Count} bad, {sw.Elapsed.TotalSeconds:F0} s"));
        });
        var stuck = bad.Count(r => r.Stuck);
        var errors = bad.Count(r => r.Errors.Count > 0);
        var invisible = bad.Count(r => r.InvisibleAt is not null);
        Console.WriteLine(string.Create(inv,
            $"monkey: {seeds} seeds x {seconds} s at {string.Join("/", rates)} fps: {stuck} stuck, {errors} with errors, {invisible} with the chef undrawn; " +
            $"{deaths} deaths, {completes} levels completed, longest quiet {longest.Max():F1} s; {sw.Elapsed.TotalSeconds:F0} s wall"));
        // A run can count under more than one heading, so the sum serves only as a test for zero.
        return stuck + errors + invisible == 0 ? 0 : 1;
    }

    private static string Line(RandomPlayResult r) => string.Create(CultureInfo.InvariantCulture,
        $"seed {r.Seed} @ {r.Fps} fps: {(r.Stuck ? $"STUCK at {r.StuckAt:F1} s ({r.Situation})" : "")}" +
        $"{(r.InvisibleAt is { } t ? $" undrawn at {t:F2}" : "")}{(r.Errors.Count > 0 ? " error: " + r.Errors[0] : "")}");
}
