using Rolliko.Engine;
using Vantrel.Rolliko;
using Vantrel.Rolliko.Daily;

namespace Rolliko.Server;

/// <summary>
/// Proves runs off the request path: each worker thread claims a pending run, replays its recording headless with the
/// game's own code, and accepts it only when the replay reaches exactly what was claimed.
/// </summary>
public sealed class Verifier : IDisposable
{
    /// <summary>A dead verifier's job is free again after this; a live one renews its lease every third of it while it replays.</summary>
    public const long DefaultLeaseMs = 30_000;
    /// <summary>A run whose verification was cut off this often (a verifier killed each time) is refused.</summary>
    public const int MaxTries = 3;

    private readonly RunStore _store;
    private readonly TimeProvider _time;
    private readonly ILogger _log;
    private readonly List<Thread> _threads = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _work = new(0);

    public Verifier(RunStore store, TimeProvider time, ILogger log, int workers, long leaseMs = DefaultLeaseMs)
    {
        _store = store;
        _time = time;
        _log = log;
        Workers = workers;
        LeaseMs = leaseMs;
    }

    public int Workers { get; }
    public long LeaseMs { get; }
    public long Verified => Interlocked.Read(ref _verified);
    public long Rejected => Interlocked.Read(ref _rejected);
    private long _verified, _rejected;

    public void Start()
    {
        for (var i = 0; i < Workers; i++)
        {
            var t = new Thread(Loop) { IsBackground = true, Name = "verifier " + i };
            _threads.Add(t);
            t.Start();
        }
    }

    /// <summary>A run was queued: a waiting worker looks at once instead of at its next poll.</summary>
    public void Nudge()
    {
        if (_work.CurrentCount < Workers) _work.Release();
    }

    private void Loop()
    {
        var ct = _stop.Token;
        // Leases are this thread's: another verifier (here or in another process) never finishes or renews them.
        var owner = Guid.NewGuid().ToString("N");
        var backoff = 250;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                var job = _store.ClaimAsync(NowMs, LeaseMs, owner, ct).GetAwaiter().GetResult();
                backoff = 250;
                if (job is null)
                {
                    // Other processes may queue runs (PostgreSQL), so an idle worker also looks now and then.
                    _work.Wait(500, ct);
                    continue;
                }
                Interlocked.Increment(ref _claims);
                var lease = new Lease(this, job.Id, owner, ct);
                (bool Ok, string? Reason, bool Bot) verdict;
                try
                {
                    verdict = job.Tries > MaxTries
                        ? (false, "its verification was cut off too often", false)
                        : Check(job, _time.GetUtcNow(), lease.KeepOrStop);
                }
                catch (OperationCanceledException) when (!ct.IsCancellationRequested)
                {
                    // The lease was lost (the store was away longer than it lasts): the job is someone else's now.
                    continue;
                }
                catch (OperationCanceledException)
                {
                    // Stopping: the job goes back to the queue at once, not after its lease.
                    try { _store.ReleaseAsync(job.Id, owner, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(2)).GetAwaiter().GetResult(); }
                    catch (Exception e) when (e is not OutOfMemoryException) { Log.VerifierWaits(_log, e.Message); }
                    return;
                }
                var (ok, reason, bot) = verdict;
                if (!Finish(job.Id, ok, reason, bot, ct)) return;
                Interlocked.Increment(ref ok ? ref _verified : ref _rejected);
                Log.Verdict(_log, job.Id, ok ? "verified" : "rejected", reason ?? "");
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
            {
                // The database is away (or anything else went wrong around a job): a worker never dies of it; it waits and
                // tries again, and a job it held is claimed again when its lease ends.
                Log.VerifierWaits(_log, e.Message);
                try { Task.Delay(backoff, ct).Wait(ct); } catch (OperationCanceledException) { return; }
                backoff = Math.Min(backoff * 2, 5000);
            }
        }
    }

    /// <summary>Asked between stretches of a replay: renews the lease when a third of it has gone; true to stop.</summary>
    private sealed class Lease(Verifier v, long id, string owner, CancellationToken ct)
    {
        private long _renewedMs = v.NowMs;

        public bool KeepOrStop()
        {
            if (ct.IsCancellationRequested) return true;
            var now = v.NowMs;
            if (now - _renewedMs < v.LeaseMs / 3) return false;
            try
            {
                if (!v._store.RenewAsync(id, owner, now + v.LeaseMs, ct).GetAwaiter().GetResult()) return true;
                _renewedMs = now;
            }
            catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
            {
                // The store away for a moment: go on, and stop only once the lease has run out.
                Log.VerifierWaits(v._log, e.Message);
                return now - _renewedMs >= v.LeaseMs;
            }
            return false;
        }
    }

    /// <summary>Jobs claimed by this process's workers, each claim counted (tests and the bench compare it with the verdicts).</summary>
    public long ClaimsMade => Interlocked.Read(ref _claims);
    private long _claims;

    private long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Stores a verdict, waiting out a store that went away meanwhile: the replay is not thrown away and the run does not
    /// sit leased until its lease ends. False only when the verifier is stopping.
    /// </summary>
    private bool Finish(long id, bool ok, string? reason, bool bot, CancellationToken ct)
    {
        var backoff = 250;
        while (true)
        {
            try
            {
                _store.FinishAsync(id, ok, reason, bot, ct).GetAwaiter().GetResult();
                return true;
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return false; }
            catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
            {
                Log.VerifierWaits(_log, e.Message);
                try { Task.Delay(backoff, ct).Wait(ct); } catch (OperationCanceledException) { return false; }
                backoff = Math.Min(backoff * 2, 5000);
            }
        }
    }

    /// <summary>Replays the run and compares it with its claim: (accepted, why not, played by the bot).</summary>
    public static (bool Ok, string? Reason, bool Bot) Check(VerifyJob job, DateTimeOffset now, Func<bool>? stop = null)
    {
        var claim = job.Claim;
        if (Claims.DateProblem(claim.Date, now) is { } stale) return (false, stale, false);
        ReplayPlayback.Outcome o;
        try { o = ReplayPlayback.Verify(job.Replay, Claims.MaxInflatedReplayBytes, stop); }
        catch (OperationCanceledException) { throw; }
        catch (ReplayException e) { return (false, "the recording cannot be played: " + e.Message, false); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (false, "the recording broke the replay: " + e.GetType().Name, false);
        }
        if (o.GameVersion != GameReplays.Version) return (false, $"recorded by version {o.GameVersion}, not {GameReplays.Version}", o.Autoplay);
        if (!o.Daily) return (false, "the recording is not a daily run", o.Autoplay);
        if (o.DailyDate != claim.Date) return (false, $"the recording plays the daily run of {DailyRun.Format(o.DailyDate)}, not {DailyRun.Format(claim.Date)}", o.Autoplay);
        if (o.Score != claim.Score || o.Level != claim.Level)
            return (false, $"the replay reaches score {o.Score} at level {o.Level}, not the claimed {claim.Score} at level {claim.Level}", o.Autoplay);
        return (true, null, o.Autoplay);
    }

    private int _disposed;

    /// <summary>
    /// Stops the workers: each gives its run in hand back to the queue within some milliseconds; all of them within
    /// three seconds, so the process exits soon after SIGTERM. Safe to call twice (shutdown, then the container).
    /// </summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _stop.Cancel();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(3);
        foreach (var t in _threads) t.Join(TimeSpan.FromTicks(Math.Max(0, (until - DateTime.UtcNow).Ticks)));
        _stop.Dispose();
        _work.Dispose();
    }
}
