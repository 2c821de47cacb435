/*
 * Carries a lab run between one coordinator and any number of worker processes, with two
 * PostgreSQL tables as the meeting point. RunThrough inserts the run and its jobs, polls until
 * they are done, sums the stored tallies and deletes the run. Work starts threads that each claim
 * a job, rebuild the run's settings from its row, play the players while a timer extends the
 * lease, and store the tally as JSON. A job goes from queued to leased to done, and can be leased
 * anew once its lease time has passed. Both sides create missing tables first, so either may be
 * started first.
 */
using System.Globalization;
using Npgsql;

namespace Rolliko.Lab;

/// <summary>
/// A lab run spread over processes and machines through PostgreSQL: the run and its jobs (a few players each) go into
/// tables of their own, <c>lab_runs</c> and <c>lab_jobs</c>, never the verification queue. Workers take a job with
/// <c>FOR UPDATE SKIP LOCKED</c> under a lease they renew while they play; a job whose lease ran out (its worker died)
/// is taken again. A job's result is its players' tally; the coordinator adds them up, which gives the very counts a
/// run on one machine gives.
/// </summary>
public static class LabStore
{
    /// <summary>
    /// Sets the size of a claim and turns finished jobs into a player count for progress. Each job
    /// row stores its own range, so a worker plays what the row says and does not work it out from
    /// this constant.
    /// </summary>
    public const int PlayersPerJob = 10;
    /// <summary>
    /// How long a claim holds without renewal. Work renews at a third of this, every 20 seconds, so
    /// after one missed renewal the next still comes before the lease runs out.
    /// </summary>
    public static readonly TimeSpan Lease = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Runs at each start, and IF NOT EXISTS leaves existing tables as they are, so a column
    /// changed here does not reach a table already made. ON DELETE CASCADE lets RunThrough clear a
    /// run's jobs by deleting one row. The partial index holds only jobs that are not done, in the
    /// order Claim takes them.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS lab_runs (
            id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            created_at timestamptz NOT NULL DEFAULT now(),
            players integer NOT NULL,
            minutes double precision NOT NULL,
            seed bigint NOT NULL,
            population text NOT NULL,
            population_name text NOT NULL,
            sigma_ms double precision);
        CREATE TABLE IF NOT EXISTS lab_jobs (
            run_id bigint NOT NULL REFERENCES lab_runs (id) ON DELETE CASCADE,
            chunk integer NOT NULL,
            first_player integer NOT NULL,
            end_player integer NOT NULL,
            state text NOT NULL DEFAULT 'queued' CHECK (state IN ('queued', 'leased', 'done')),
            leased_by text,
            lease_until timestamptz,
            tries integer NOT NULL DEFAULT 0,
            result text,
            PRIMARY KEY (run_id, chunk));
        CREATE INDEX IF NOT EXISTS lab_jobs_open ON lab_jobs (run_id, chunk) WHERE state <> 'done';
        """;

    /// <summary>
    /// Turns the exception for a malformed string into a usage error that names the option. No
    /// connection is made yet, so an unreachable server shows only at the first OpenConnection.
    /// </summary>
    private static NpgsqlDataSource Open(string connection)
    {
        try { return NpgsqlDataSource.Create(connection); }
        catch (ArgumentException e) { throw new LabUsageException($"--store: not a PostgreSQL connection string ({e.Message})"); }
    }

    /// <summary>Where the store is, without its password, for messages.</summary>
    public static string Describe(string connection)
    {
        try
        {
            // Only host, port and database are copied from the parsed string, which leaves the
            // user name out as well; a string that does not parse gives a general phrase and is
            // not echoed.
            var b = new NpgsqlConnectionStringBuilder(connection);
            return $"{b.Host}:{b.Port}/{b.Database}";
        }
        catch (ArgumentException) { return "the store"; }
    }

    private static void EnsureSchema(NpgsqlDataSource db)
    {
        using var c = db.OpenConnection();
        // The advisory lock belongs to this transaction: it is held while the tables are created
        // and let go by the commit, or by the rollback when a statement throws.
        using var tx = c.BeginTransaction();
        // Two processes creating the tables at once would collide in the catalogue: one at a time.
        using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(7215530961)", c, tx)) lockCmd.ExecuteNonQuery();
        using (var cmd = new NpgsqlCommand(Schema, c, tx)) cmd.ExecuteNonQuery();
        tx.Commit();
    }

    /// <summary>Queues the run, waits for workers to play it, and returns its tally; the run's rows go afterwards.</summary>
    public static LabTally RunThrough(string connection, LabSettings s, Action<int> progress, TextWriter stderr, CancellationToken cancel = default)
    {
        using var db = Open(connection);
        try
        {
            EnsureSchema(db);
            var run = Queue(db, s);
            stderr.WriteLine($"lab: run {run} queued in {Describe(connection)} as {(s.Players + PlayersPerJob - 1) / PlayersPerJob} jobs; waiting for workers (--worker --store …)");
            // Rounds up so that a short last job counts: 25 players give 34 / 10 = 3 jobs, 20 give
            // 29 / 10 = 2. Queue creates its rows by the same formula, and the two must agree or
            // this loop would stop early or not at all.
            var chunks = (s.Players + PlayersPerJob - 1) / PlayersPerJob;
            while (true)
            {
                var done = Scalar(db, "SELECT count(*) FROM lab_jobs WHERE run_id = @run AND state = 'done'", run);
                // Takes each done job as a full one, so the product can pass the total when the
                // last job is short: 3 jobs for 25 players would show 30, which is cut to 25.
                progress((int)Math.Min(s.Players, done * PlayersPerJob));
                if (done >= chunks) break;
                // Waits 250 ms between polls but wakes at once on cancellation, which then leaves
                // as an OperationCanceledException, not as the IOException used for store
                // failures.
                cancel.WaitHandle.WaitOne(250);
                cancel.ThrowIfCancellationRequested();
            }
            var total = new LabTally();
            // By now each job is done, and Complete sets state and result in one update, so no
            // result read here is NULL.
            using (var c = db.OpenConnection())
            using (var cmd = new NpgsqlCommand("SELECT result FROM lab_jobs WHERE run_id = @run ORDER BY chunk", c))
            {
                cmd.Parameters.AddWithValue("run", run);
                using var r = cmd.ExecuteReader();
                while (r.Read()) total.Add(LabTally.FromJson(r.GetString(0)));
            }
            // Must follow the reading above, because the cascade deletes the jobs and their
            // results too.
            Execute(db, "DELETE FROM lab_runs WHERE id = @run", run);
            return total;
        }
        catch (NpgsqlException e) { throw new IOException($"lab: the store at {Describe(connection)} failed: {e.Message}", e); }
    }

    /// <summary>
    /// Inserts the run and its jobs in one transaction, so a worker cannot see a run with only some
    /// of its jobs. The id made by the database is the key for the job rows and for the
    /// coordinator's later queries.
    /// </summary>
    private static long Queue(NpgsqlDataSource db, LabSettings s)
    {
        using var c = db.OpenConnection();
        using var tx = c.BeginTransaction();
        long run;
        using (var cmd = new NpgsqlCommand("INSERT INTO lab_runs (players, minutes, seed, population, population_name, sigma_ms) VALUES (@p, @m, @s, @pop, @name, @sigma) RETURNING id", c, tx))
        {
            cmd.Parameters.AddWithValue("p", s.Players);
            cmd.Parameters.AddWithValue("m", s.Minutes);
            cmd.Parameters.AddWithValue("s", s.Seed);
            cmd.Parameters.AddWithValue("pop", s.Population.ToJson());
            cmd.Parameters.AddWithValue("name", s.PopulationName);
            // A null SigmaMs has to be sent as DBNull to be stored as NULL; SettingsOf maps it
            // back to null.
            cmd.Parameters.AddWithValue("sigma", s.SigmaMs is { } sg ? sg : DBNull.Value);
            run = (long)cmd.ExecuteScalar()!;
        }
        // Makes one row per chunk with a range that excludes its end: 25 players give 0 to 10, 10
        // to 20 and 20 to 25, the last cut by least(). With zero players the series runs from 0 to
        // -1 and gives no rows, and RunThrough, expecting 0 jobs, finishes at once.
        using (var cmd = new NpgsqlCommand(
            "INSERT INTO lab_jobs (run_id, chunk, first_player, end_player) SELECT @run, g, g * @per, least((g + 1) * @per, @players) FROM generate_series(0, @chunks - 1) AS g", c, tx))
        {
            cmd.Parameters.AddWithValue("run", run);
            cmd.Parameters.AddWithValue("per", PlayersPerJob);
            cmd.Parameters.AddWithValue("players", s.Players);
            cmd.Parameters.AddWithValue("chunks", (s.Players + PlayersPerJob - 1) / PlayersPerJob);
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
        return run;
    }

    /// <summary>
    /// Players run from First up to but not including End, so End - First is their number.
    /// </summary>
    private sealed record Job(long Run, int Chunk, int First, int End);

    /// <summary>
    /// A worker process: <paramref name="threads"/> loops, each taking one job at a time, until none has come for
    /// <paramref name="idleSeconds"/>.
    /// </summary>
    public static int Work(string connection, int threads, double idleSeconds, TextWriter stderr)
    {
        using var db = Open(connection);
        // Names this process in leased_by. Each thread adds its slot, and Renew matches on the
        // whole name, so a thread extends only a lease it still holds.
        var me = $"{Environment.MachineName}:{Environment.ProcessId}";
        try { EnsureSchema(db); }
        catch (NpgsqlException e)
        {
            stderr.WriteLine($"lab: the store at {Describe(connection)} failed: {e.Message}");
            return 1;
        }
        // Shared by the threads and guarded by gate, so that jobs of the same run do not each read
        // and parse its settings again.
        var settings = new Dictionary<long, LabSettings>();
        var gate = new Lock();
        var played = 0;
        // Each thread writes only its own cell, and the cells are read after Join, so they need no
        // lock.
        var failures = new Exception?[threads];
        var loops = new Thread[threads];
        for (var i = 0; i < threads; i++)
        {
            // The lambda would otherwise capture the loop variable itself, which moves on while
            // the threads start, and two threads could end up with the same slot.
            var slot = i;
            loops[i] = new Thread(() =>
            {
                try
                {
                    var idleSince = DateTime.UtcNow;
                    var who = $"{me}/{slot}";
                    while (true)
                    {
                        var job = Claim(db, who);
                        if (job is null)
                        {
                            // Returning ends this thread only. With idleSeconds at 0 the first
                            // empty claim is enough.
                            if ((DateTime.UtcNow - idleSince).TotalSeconds >= idleSeconds) return;
                            Thread.Sleep(200);
                            continue;
                        }
                        LabSettings s;
                        lock (gate)
                        {
                            // The query runs inside the lock on purpose: threads that claim jobs
                            // of the same new run wait here and then find the entry.
                            if (!settings.TryGetValue(job.Run, out s!)) settings[job.Run] = s = SettingsOf(db, job.Run);
                        }
                        // Ticks on a pool thread while this one is busy playing. The block takes
                        // in Complete, so the lease is still renewed while the result is being
                        // written.
                        using (var renew = new Timer(_ => Renew(db, job, who), null, Lease / 3, Lease / 3))
                        {
                            var tally = LabRun.Play(s, job.First, job.End, 1);
                            Complete(db, job, tally);
                        }
                        Interlocked.Add(ref played, job.End - job.First);
                        // Idle time counts from the end of a job. Counted from its claim, a job
                        // longer than idleSeconds would make the thread quit at the next empty
                        // claim.
                        idleSince = DateTime.UtcNow;
                    }
                }
                catch (Exception e) { failures[slot] = e; }
            })
            { Name = $"lab store worker {slot}", IsBackground = true };
            loops[i].Start();
        }
        // Waits for the other loops even when one has failed; they go on claiming jobs until they
        // are idle, and only then is the failure reported.
        foreach (var t in loops) t.Join();
        stderr.WriteLine($"lab: worker {me} played {played} players from {Describe(connection)}");
        // Prints the first failure by slot and stops there; any failure makes the exit code 1,
        // whatever the other threads played.
        foreach (var f in failures)
        {
            if (f is null) continue;
            stderr.WriteLine($"lab: worker failed: {f.Message}");
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Picks the open job lowest by run and chunk and marks it in the same statement. A row locked
    /// by another claim is passed over, so two callers get different jobs and neither waits. Null
    /// means nothing is open at the moment, though a job under a live lease may open later. Expiry
    /// is set and judged by the database's now(), so the clocks of the worker machines play no
    /// part.
    /// </summary>
    private static Job? Claim(NpgsqlDataSource db, string who)
    {
        using var c = db.OpenConnection();
        using var cmd = new NpgsqlCommand("""
            WITH next AS (
                SELECT run_id, chunk FROM lab_jobs
                WHERE state = 'queued' OR (state = 'leased' AND lease_until < now())
                ORDER BY run_id, chunk
                LIMIT 1
                FOR UPDATE SKIP LOCKED)
            UPDATE lab_jobs j SET state = 'leased', leased_by = @who, lease_until = now() + @lease, tries = j.tries + 1
            FROM next WHERE j.run_id = next.run_id AND j.chunk = next.chunk
            RETURNING j.run_id, j.chunk, j.first_player, j.end_player
            """, c);
        cmd.Parameters.AddWithValue("who", who);
        cmd.Parameters.AddWithValue("lease", Lease);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new Job(r.GetInt64(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3)) : null;
    }

    /// <summary>
    /// Called by the timer in Work. The conditions make it change nothing once the job is done or
    /// leased to another worker, so a late tick cannot bring a lease back.
    /// </summary>
    private static void Renew(NpgsqlDataSource db, Job job, string who)
    {
        try
        {
            using var c = db.OpenConnection();
            using var cmd = new NpgsqlCommand("UPDATE lab_jobs SET lease_until = now() + @lease WHERE run_id = @run AND chunk = @chunk AND leased_by = @who AND state = 'leased'", c);
            cmd.Parameters.AddWithValue("lease", Lease);
            cmd.Parameters.AddWithValue("run", job.Run);
            cmd.Parameters.AddWithValue("chunk", job.Chunk);
            cmd.Parameters.AddWithValue("who", who);
            cmd.ExecuteNonQuery();
        }
        catch (NpgsqlException)
        {
            // A missed renewal only risks the job being played twice, to the same result.
        }
    }

    /// <summary>
    /// Does not ask who holds the lease: a worker that lost it may still deliver, and the update of
    /// whoever comes second matches no row.
    /// </summary>
    private static void Complete(NpgsqlDataSource db, Job job, LabTally tally)
    {
        using var c = db.OpenConnection();
        // Whoever finishes first is kept: a job played twice (a lease that ran out) has the same result either way.
        using var cmd = new NpgsqlCommand("UPDATE lab_jobs SET state = 'done', result = @result, lease_until = NULL WHERE run_id = @run AND chunk = @chunk AND state <> 'done'", c);
        cmd.Parameters.AddWithValue("result", System.Text.Encoding.UTF8.GetString(tally.ToJson()));
        cmd.Parameters.AddWithValue("run", job.Run);
        cmd.Parameters.AddWithValue("chunk", job.Chunk);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Lets a worker know a run by its id alone. A missing row throws, which in Work ends the
    /// thread that claimed the job and counts as its failure.
    /// </summary>
    private static LabSettings SettingsOf(NpgsqlDataSource db, long run)
    {
        using var c = db.OpenConnection();
        using var cmd = new NpgsqlCommand("SELECT players, minutes, seed, population, population_name, sigma_ms FROM lab_runs WHERE id = @run", c);
        cmd.Parameters.AddWithValue("run", run);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) throw new InvalidOperationException($"lab run {run.ToString(CultureInfo.InvariantCulture)} is gone from the store");
        // Columns are read by position, so this order must follow the SELECT list above.
        return new LabSettings(r.GetInt32(0), r.GetDouble(1), r.GetInt64(2), Population.Parse(r.GetString(3), "the store's population"), r.GetString(4), r.IsDBNull(5) ? null : r.GetDouble(5));
    }

    private static long Scalar(NpgsqlDataSource db, string sql, long run)
    {
        using var c = db.OpenConnection();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.Parameters.AddWithValue("run", run);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static void Execute(NpgsqlDataSource db, string sql, long run)
    {
        using var c = db.OpenConnection();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.Parameters.AddWithValue("run", run);
        cmd.ExecuteNonQuery();
    }
}
