/*
 * Plays a range of players in parallel and reports progress on the error stream. The threads in
 * Play draw player numbers from one shared counter, and each fills a tally of its own, so adding
 * results needs no lock. Once the threads have ended, the calling thread checks for failure and
 * cancellation and merges the tallies. ProgressBar.Report can serve as the callback, and takes a
 * lock because the workers call it concurrently.
 */
using System.Diagnostics;

namespace Rolliko.Lab;

/// <summary>What a lab run plays: who, how long, from which seed.</summary>
public sealed record LabSettings(int Players, double Minutes, long Seed, Population Population, string PopulationName, double? SigmaMs);

/// <summary>Plays players on worker threads, each worker folding into its own tally; the tallies are added at the end.</summary>
public static class LabRun
{
    /// <summary>Plays players <paramref name="from"/> up to <paramref name="to"/> (exclusive) on <paramref name="workers"/> threads.</summary>
    public static LabTally Play(LabSettings s, int from, int to, int workers, Action<int>? progress = null, CancellationToken cancel = default)
    {
        // No more threads than players: 8 workers for 3 players become 3. An empty range still
        // gets one thread, which finds nothing and leaves an empty tally.
        workers = Math.Max(1, Math.Min(workers, Math.Max(1, to - from)));
        var tallies = new LabTally[workers];
        // One below the first player, because Interlocked.Increment returns the value after
        // adding.
        var next = from - 1;
        var done = 0;
        // An exception that escapes a thread would end the process, so each worker stores its own
        // here for the caller.
        var failures = new Exception?[workers];
        var threads = new Thread[workers];
        for (var w = 0; w < workers; w++)
        {
            // The lambda needs its own copy: w is shared by the whole loop and will have moved on
            // when the thread reads it.
            var slot = w;
            tallies[slot] = new LabTally();
            threads[slot] = new Thread(() =>
            {
                try
                {
                    int i;
                    // The increment gives a player to exactly one thread. Cancellation is looked
                    // at between players, so one already begun is finished.
                    while (!cancel.IsCancellationRequested && (i = Interlocked.Increment(ref next)) < to)
                    {
                        tallies[slot].Add(PlayerSession.Play(i, s.Seed, s.Population, s.Minutes));
                        progress?.Invoke(Interlocked.Increment(ref done));
                    }
                }
                catch (Exception e) { failures[slot] = e; }
            })
            { Name = $"lab worker {slot}", IsBackground = true };
            threads[slot].Start();
        }
        foreach (var t in threads) t.Join();
        foreach (var f in failures) if (f is not null) throw new InvalidOperationException("a lab worker failed", f);
        // A cancelled run throws here, and its partial tallies are dropped.
        cancel.ThrowIfCancellationRequested();
        var total = new LabTally();
        // Which worker played which player varies between runs, so adding tallies must give the
        // same total for any split.
        foreach (var t in tallies) total.Add(t);
        return total;
    }
}

/// <summary>A one-line progress bar on stderr; on a file or pipe, a line every tenth.</summary>
public sealed class ProgressBar(TextWriter err, int total, string what = "players")
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly bool _live = !Console.IsErrorRedirected;
    private long _lastDraw = -1;
    private int _lastTenth = -1;
    private readonly Lock _gate = new();

    public void Report(int done)
    {
        lock (_gate)
        {
            var ms = _clock.ElapsedMilliseconds;
            if (_live)
            {
                // Redraws are at least 200 ms apart, except that the last one always appears.
                if (done < total && ms - _lastDraw < 200) return;
                _lastDraw = ms;
                const int width = 30;
                // The long cast keeps done * width from overflowing. With 250 of 1000 done, 7 of
                // the 30 cells are filled.
                var filled = total == 0 ? width : (int)((long)done * width / total);
                // Assumes the pace so far holds: 100 of 400 done in 5 s leaves 15 s.
                var eta = done == 0 ? "" : $", {TimeSpan.FromMilliseconds(ms * (double)(total - done) / done):mm\\:ss} left";
                err.Write($"\r[{new string('#', filled)}{new string('.', width - filled)}] {done}/{total} {what}, {ms / 1000.0:F0} s{eta}   ");
                if (done >= total) err.WriteLine();
            }
            else
            {
                // With 1000 players the tenth changes at 100, 200 and so on; the starting -1 lets
                // tenth 0 print too.
                var tenth = total == 0 ? 10 : (int)((long)done * 10 / total);
                if (tenth == _lastTenth) return;
                _lastTenth = tenth;
                err.WriteLine($"lab: {done}/{total} {what} ({ms / 1000.0:F0} s)");
            }
        }
    }
}
