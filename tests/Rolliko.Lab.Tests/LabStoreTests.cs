/*
 * Plays lab runs through a PostgreSQL job table and checks that the outcome matches a run played
 * locally. A coordinator thread in RunThrough queues chunks as rows of lab_jobs, while
 * LabStore.Work leases and plays them over the same connection string. The nested Cluster starts
 * one throwaway server for the class, and NewDatabase gives each test an empty database, so their
 * job tables never meet. Where the server binaries are absent, Cluster.Missing holds the reason
 * and the tests skip. The SQL helpers open a connection per call, so they look at the table from
 * outside the coordinator and workers.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Rolliko.Lab.Tests;

public sealed class LabStoreTests(LabStoreTests.Cluster cluster) : IClassFixture<LabStoreTests.Cluster>
{
    [SkippableFact]
    public void Two_workers_through_the_store_give_the_lab_json_of_one_machine()
    {
        Skip.If(cluster.Missing is not null, cluster.Missing);
        var s = new LabSettings(25, 0.5, 8, Population.Load("casual").WithTimingSigma(70), "casual", 70);
        // The expected text comes first, from one process with no store. Comparing the written
        // JSON rather than the tallies also catches differences in folding or formatting.
        var local = LabReport.Write(LabRun.Play(s, 0, s.Players, 2), s);
        var db = cluster.NewDatabase();
        LabTally? through = null;
        // The lambda assigns through on the coordinator's thread, so it may be read only after
        // Join.
        var coordinator = new Thread(() => through = LabStore.RunThrough(db, s, _ => { }, TextWriter.Null));
        coordinator.Start();
        var workers = Enumerable.Range(0, 2).Select(_ => new Thread(() => Assert.Equal(0, LabStore.Work(db, 2, 3, TextWriter.Null)))).ToList();
        workers.ForEach(w => w.Start());
        coordinator.Join();
        workers.ForEach(w => w.Join());
        Assert.Equal(local, LabReport.Write(through!, s));
        // The run's rows go once it is folded.
        Assert.Equal(0L, Count(db, "SELECT count(*) FROM lab_jobs"));
    }

    [SkippableFact]
    public void A_job_whose_lease_ran_out_is_played_again_and_a_fresh_lease_is_left_alone()
    {
        Skip.If(cluster.Missing is not null, cluster.Missing);
        var db = cluster.NewDatabase();
        var s = new LabSettings(20, 0.2, 3, Population.Load("steady"), "steady", null);
        // Queue the run, then let a worker that died hold job 0 with a lease long gone and one that lives hold job 1.
        using var stop = new CancellationTokenSource();
        // Job 1 stays leased for an hour, so RunThrough cannot finish here. It ends by the token,
        // and the cancellation is caught because an exception escaping a plain thread would bring
        // down the test process.
        var coordinator = new Thread(() =>
        {
            try { LabStore.RunThrough(db, s, _ => { }, TextWriter.Null, stop.Token); }
            catch (OperationCanceledException) { }
        });
        coordinator.Start();
        // The database starts empty, so the table's existence is checked first. The && keeps the
        // row count from running, and throwing, before the coordinator has created lab_jobs. Both
        // chunks must be queued before the updates below, or those would change no rows.
        Assert.True(SpinWait.SpinUntil(() => Count(db, "SELECT count(*) FROM information_schema.tables WHERE table_name = 'lab_jobs'") == 1
            && Count(db, "SELECT count(*) FROM lab_jobs") == 2, 10_000));
        // Setting tries to 1 stands for the dead worker's attempt, so the count after a replay can
        // be told from a first play.
        Exec(db, "UPDATE lab_jobs SET state = 'leased', leased_by = 'gone', lease_until = now() - interval '1 minute', tries = 1 WHERE chunk = 0");
        Exec(db, "UPDATE lab_jobs SET state = 'leased', leased_by = 'alive', lease_until = now() + interval '1 hour' WHERE chunk = 1");
        // Work returns although chunk 1 is unfinished, so a worker does not wait for a lease that
        // is still running.
        Assert.Equal(0, LabStore.Work(db, 1, 1, TextWriter.Null));
        Assert.Equal("done", Text(db, "SELECT state FROM lab_jobs WHERE chunk = 0"));
        // One try from the update above plus one when the expired job was taken again makes 2.
        Assert.Equal(2L, Count(db, "SELECT tries FROM lab_jobs WHERE chunk = 0"));
        Assert.Equal("leased", Text(db, "SELECT state FROM lab_jobs WHERE chunk = 1"));
        stop.Cancel();
        coordinator.Join();
    }

    /// <summary>
    /// Convert takes a boxed int as well as a boxed long, where a plain cast to long would throw on
    /// an int column. A query with no row gives null, which becomes 0.
    /// </summary>
    private static long Count(string db, string sql) => Convert.ToInt64(Scalar(db, sql), System.Globalization.CultureInfo.InvariantCulture);
    private static string Text(string db, string sql) => (string)Scalar(db, sql)!;

    private static object? Scalar(string db, string sql)
    {
        using var c = new NpgsqlConnection(db);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        return cmd.ExecuteScalar();
    }

    private static void Exec(string db, string sql)
    {
        using var c = new NpgsqlConnection(db);
        c.Open();
        using var cmd = new NpgsqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// A PostgreSQL cluster of its own from the system's server binaries, on a free loopback port, as a user other than
    /// root; missing binaries skip, unless ROLLIKO_REQUIRE_POSTGRES=1.
    /// </summary>
    public sealed class Cluster : IDisposable
    {
        /// <summary>
        /// Null means no server was started, and Dispose then has nothing to stop or delete.
        /// </summary>
        private readonly string? _bin;
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "rolliko-lab-pg-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// PostgreSQL refuses to run as root, so under root this prefix hands the command to
        /// nobody; otherwise it is empty.
        /// </summary>
        private readonly string[] _asUser = Environment.UserName == "root" ? ["runuser", "-u", "nobody", "--"] : [];
        private readonly int _port;
        private int _databases;

        public Cluster()
        {
            // Only versions that contain initdb count. The paths are compared as text in
            // descending order, so 16 is taken before 15.
            _bin = Directory.Exists("/usr/lib/postgresql")
                ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb"))).OrderDescending().FirstOrDefault()
                : null;
            if (_bin is null)
            {
                Missing = "no PostgreSQL server binaries under /usr/lib/postgresql (apt-get install postgresql)";
                // Where the variable is set, missing binaries fail the fixture instead of letting
                // the tests skip unnoticed.
                if (Environment.GetEnvironmentVariable("ROLLIKO_REQUIRE_POSTGRES") == "1") throw new InvalidOperationException(Missing);
                return;
            }
            Directory.CreateDirectory(_dir);
            // The folder was created by root, and nobody must be able to write the data, log and
            // socket into it.
            if (_asUser.Length > 0) Run("chown", "nobody", _dir);
            // Port 0 makes the system choose a free port. The listener is closed at the end of the
            // block so that PostgreSQL can bind the same number.
            using (var l = new TcpListener(IPAddress.Loopback, 0))
            {
                l.Start();
                _port = ((IPEndPoint)l.LocalEndpoint).Port;
            }
            RunAs(Path.Combine(_bin, "initdb"), "-D", Path.Combine(_dir, "data"), "-U", "rolliko", "--auth=trust", "-E", "UTF8", "--no-sync");
            // -w waits up to 60 seconds until the server takes connections, so the constructor
            // returns with a usable cluster. -l sends the server's output to a file; otherwise it
            // would inherit the redirected pipes and Run would wait for their end. fsync=off is
            // affordable because the data is thrown away.
            RunAs(Path.Combine(_bin, "pg_ctl"), "-D", Path.Combine(_dir, "data"), "-l", Path.Combine(_dir, "log"), "-w", "-t", "60",
                "-o", $"-p {_port} -h 127.0.0.1 -k {_dir} -c fsync=off", "start");
        }

        public string? Missing { get; }

        public string NewDatabase()
        {
            // The atomic counter gives lab1, lab2 and so on, with no name used twice in a cluster.
            var name = "lab" + Interlocked.Increment(ref _databases);
            Exec(Connection("postgres"), $"CREATE DATABASE {name}");
            return Connection(name);
        }

        private string Connection(string database) => $"Host=127.0.0.1;Port={_port};Username=rolliko;Database={database};Timeout=5;Command Timeout=30";

        /// <summary>
        /// As root, initdb becomes "runuser -u nobody -- initdb ..."; otherwise the program is
        /// started directly with its own arguments.
        /// </summary>
        private void RunAs(string exe, params string[] args) => Run(_asUser.Length > 0 ? _asUser[0] : exe, [.. _asUser.Skip(1), .. _asUser.Length > 0 ? [exe] : Array.Empty<string>(), .. args]);

        private static void Run(string exe, params string[] args)
        {
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Standard output is drained in the background while standard error is read here.
            // Reading them one after the other could deadlock once the child filled the pipe
            // nobody was reading.
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} failed ({p.ExitCode}): {error}{output.Result}");
        }

        public void Dispose()
        {
            if (_bin is null) return;
            // Pooled connections outlive their using blocks, so they are dropped before their
            // server goes away.
            NpgsqlConnection.ClearAllPools();
            // An immediate stop skips the clean shutdown, which is fine for data about to be
            // deleted. A failed stop is swallowed so that the folder is still removed.
            try { RunAs(Path.Combine(_bin, "pg_ctl"), "-D", Path.Combine(_dir, "data"), "-m", "immediate", "-w", "stop"); } catch (InvalidOperationException) { }
            try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
