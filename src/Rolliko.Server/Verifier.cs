using Rolliko.Engine;
using Vantrel.Rolliko;
using Vantrel.Rolliko.Daily;

namespace Rolliko.Server;

/// <summary>
/// Proves runs off the request path: each worker claims a pending run, replays its recording headless with the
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
    private readonly List<Task> _loops = [];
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
        for (var i = 0; i < Workers; i++) _loops.Add(Task.Run(LoopAsync));
    }

    /// <summary>A run was queued: a waiting worker looks at once instead of at its next poll.</summary>
    public void Nudge()
    {
        if (_work.CurrentCount < Workers) _work.Release();
    }

    private async Task LoopAsync()
    {
        var ct = _stop.Token;
        // Leases are this worker's: another verifier (here or in another process) never finishes or renews them.
        var owner = Guid.NewGuid().ToString("N");
        var backoff = 250;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                var job = await _store.ClaimAsync(NowMs, LeaseMs, owner, ct).ConfigureAwait(false);
                backoff = 250;
                if (job is null)
                {
                    // Other processes may queue runs (PostgreSQL), so an idle worker also looks now and then.
                    await _work.WaitAsync(500, ct).ConfigureAwait(false);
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
                    try { await _store.ReleaseAsync(job.Id, owner, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(2), CancellationToken.None).ConfigureAwait(false); }
                    catch (Exception e) when (e is not OutOfMemoryException) { Log.VerifierWaits(_log, e.Message); }
                    return;
                }
                var (ok, reason, bot) = verdict;
                if (!await FinishAsync(job.Id, ok, reason, bot, ct).ConfigureAwait(false)) return;
                Interlocked.Increment(ref ok ? ref _verified : ref _rejected);
                Log.Verdict(_log, job.Id, ok ? "verified" : "rejected", reason ?? "");
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
            {
                // The database is away (or anything else went wrong around a job): a worker never dies of it; it waits and
                // tries again, and a job it held is claimed again when its lease ends.
                Log.VerifierWaits(_log, e.Message);
                try { await Task.Delay(backoff, ct).ConfigureAwait(false); } catch (OperationCanceledException) { return; }
                backoff = Math.Min(backoff * 2, 5000);
            }
        }
    }

    /// <summary>
    /// Asked between stretches of a replay: renews the lease once a third of it has gone, without waiting for the store
    /// (the renewal's answer is read at a later ask); true to stop: the verifier stops, or the lease is no longer held.
    /// </summary>
    private sealed class Lease(Verifier v, long id, string owner, CancellationToken ct)
    {
        private long _heldUntilMs = v.NowMs + v.LeaseMs;
        private long _askedMs = v.NowMs;
        private Task<bool>? _renewing;
        private long _renewingUntil;

        public bool KeepOrStop()
        {
            if (ct.IsCancellationRequested) return true;
            var now = v.NowMs;
            if (_renewing is { IsCompleted: true } done)
            {
                _renewing = null;
                if (done.TryResult(out var held))
                {
                    if (!held) return true;
                    _heldUntilMs = _renewingUntil;
                }
                else Log.VerifierWaits(v._log, done.Exception?.GetBaseException().Message ?? "the lease was not renewed");
            }
            // The store away for longer than the lease: another verifier may have it now.
            if (now >= _heldUntilMs) return true;
            if (_renewing is null && now - _askedMs >= v.LeaseMs / 3)
            {
                _askedMs = now;
                _renewingUntil = now + v.LeaseMs;
                _renewing = v._store.RenewAsync(id, owner, _renewingUntil, ct);
            }
            return false;
        }
    }

    /// <summary>Jobs claimed by this process's workers, each claim counted.</summary>
    public long ClaimsMade => Interlocked.Read(ref _claims);
    private long _claims;

    private long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Stores a verdict, waiting out a store that went away meanwhile: the replay is not thrown away and the run does not
    /// sit leased until its lease ends. False only when the verifier is stopping.
    /// </summary>
    private async Task<bool> FinishAsync(long id, bool ok, string? reason, bool bot, CancellationToken ct)
    {
        var backoff = 250;
        while (true)
        {
            try
            {
                await _store.FinishAsync(id, ok, reason, bot, ct).ConfigureAwait(false);
                return true;
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return false; }
            catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
            {
                Log.VerifierWaits(_log, e.Message);
                try { await Task.Delay(backoff, ct).ConfigureAwait(false); } catch (OperationCanceledException) { return false; }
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
        Task.WhenAll(_loops).WaitOut(TimeSpan.FromSeconds(3));
        _stop.Dispose();
        _work.Dispose();
    }
}
