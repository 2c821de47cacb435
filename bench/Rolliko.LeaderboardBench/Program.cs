using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Npgsql;
using Rolliko.Engine;

// The leaderboard under load, on PostgreSQL, on loopback only: recorded bot runs of realistic lengths posted by many
// clients at once, then the verifiers' throughput with one server and with a second verifier process beside it.
// Every loop is bounded in count and in time and ends by itself. --cores-a pins the server, --cores-b the second
// process (taskset); --seconds 0 or --repeats 0 leaves a part out.
//
//   dotnet run -c Release --project bench/Rolliko.LeaderboardBench -- --pg "Host=127.0.0.1;Port=5432;Username=rolliko;Database=postgres"
//       [--server src/Rolliko.Server/bin/Release/net10.0/Rolliko.Server] [--clients 32] [--rate 20] [--seconds 600] [--board 100000]
//       [--stores sqlite,pg] [--verifiers 4] [--runs 24] [--queue 600] [--repeats 3] [--cores-a 0-3 --cores-b 4-7]
var opt = Args(args);
var pg = opt.GetValueOrDefault("pg") ?? throw new ArgumentException("--pg: a PostgreSQL connection string to a database the bench may create databases from");
var serverExe = Path.GetFullPath(opt.GetValueOrDefault("server") ?? "src/Rolliko.Server/bin/Release/net10.0/Rolliko.Server");
var clients = Int("clients", 32);
var postSeconds = Int("seconds", 600);
var verifiers = Int("verifiers", 4);
var runCount = Int("runs", 24);
var queueRuns = Int("queue", 600);
var repeats = Int("repeats", 3);
var coresA = opt.GetValueOrDefault("cores-a");
var coresB = opt.GetValueOrDefault("cores-b");
var rate = Int("rate", 20);
var boardRuns = Int("board", 100_000);
var stores = (opt.GetValueOrDefault("stores") ?? "sqlite,pg").Split(',');
Guard(pg);

Console.WriteLine($"leaderboard bench: {Environment.ProcessorCount} cores, game {GameReplays.Version}");
var today = DateOnly.FromDateTime(DateTime.UtcNow);

// 1. Recordings: the bot's daily runs of one to five minutes, made in parallel.
var sw = Stopwatch.StartNew();
var runs = new Run[runCount];
Parallel.For(0, runCount, i => runs[i] = Record(today, 60 + i * 240 / Math.Max(1, runCount - 1), seed: 100 + i));
var gameSeconds = runs.Sum(r => r.Seconds);
Console.WriteLine($"recorded {runCount} runs, {gameSeconds:0} game-seconds, {runs.Average(r => r.Bytes.Length) / 1024:0.0} KB each on average ({sw.Elapsed.TotalSeconds:0.0} s)");

// 2. Verification on one core, in process: what a verifier thread does for each job. The best of a few passes over all
// recordings, as the least disturbed by whatever else the machine runs.
var passes = new List<double>();
var allocated = 0L;
for (var pass = 0; pass < 5; pass++)
{
    var t0 = ThreadCpu();
    var a0 = GC.GetAllocatedBytesForCurrentThread();
    foreach (var r in runs) ReplayPlayback.Verify(r.Bytes);
    allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
    passes.Add(gameSeconds / (ThreadCpu() - t0).TotalSeconds);
}
Console.WriteLine($"verification in process: {passes.Max():0} game-seconds per core-second (target 2000; passes {string.Join(", ", passes.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))}); " +
    $"{allocated / gameSeconds / 1024:0} KB allocated per game-second");
// The same on as many threads at once as a server has verifiers, counting the whole process's CPU (its GC too): what
// sharing the machine's caches and memory costs, apart from anything the server does.
var shared = new List<double>();
for (var pass = 0; pass < 3; pass++)
{
    var c0 = ProcessCpu(Environment.ProcessId);
    Parallel.For(0, runs.Length * verifiers, new ParallelOptions { MaxDegreeOfParallelism = verifiers }, i => ReplayPlayback.Verify(runs[i % runs.Length].Bytes));
    shared.Add(gameSeconds * verifiers / (ProcessCpu(Environment.ProcessId) - c0).TotalSeconds);
}
Console.WriteLine($"verification in process on {verifiers} threads at once: {shared.Max():0} game-seconds per core-second");

// 3. Sustained load with a full board: 100,000 verified runs of today already listed, then posts at a steady rate for
// --seconds (at least ten minutes for figures that mean something) while one reader reads the top over and over. On
// SQLite (one process), on PostgreSQL with one server, and with two servers on two ports sharing the database, the
// posts split between them. The figures: posts taken and runs verified an hour, POST and GET top p50/p99, and the
// queue at the end. The server's budgets and queue caps are lifted: every bench client posts from one loopback address.
if (postSeconds > 0)
{
    var sqliteDir = Path.Combine(Path.GetTempPath(), "rolliko-bench-sqlite-" + Guid.NewGuid().ToString("N"));
    var sqliteFile = Path.Combine(sqliteDir, "leaderboard.db");
    var pgLoad = NewDatabase(pg);
    var pgLoad2 = NewDatabase(pg);
    var figures = new List<string>();
    if (stores.Contains("sqlite"))
        figures.Add(Sustained("SQLite, one process", [["--data-dir", sqliteDir]], () => new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + sqliteFile), false));
    if (stores.Contains("pg"))
    {
        figures.Add(Sustained("PostgreSQL, one process", [["--store", pgLoad]], () => new NpgsqlConnection(pgLoad), true));
        figures.Add(Sustained("PostgreSQL, two processes", [["--store", pgLoad2], ["--store", pgLoad2]], () => new NpgsqlConnection(pgLoad2), true));
    }
    Console.WriteLine("sustained, side by side:");
    foreach (var f in figures) Console.WriteLine("  " + f);
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    try { Directory.Delete(sqliteDir, true); } catch (IOException) { }
}

string Sustained(string label, string[][] processes, Func<System.Data.Common.DbConnection> open, bool postgres)
{
    var servers = new List<Server>();
    try
    {
        for (var i = 0; i < processes.Length; i++)
            servers.Add(Server.Start(serverExe, processes[i], verifiers, verifyOnly: false, i == 0 ? coresA : coresB));
        Seed(open, postgres, today, boardRuns);
        var board = Board(open, today);
        var https = servers.Select(sv => new HttpClient { BaseAddress = new Uri(sv.Url), Timeout = TimeSpan.FromSeconds(30) }).ToArray();
        var postTimes = new List<double>();
        var topTimes = new List<double>();
        var taken = 0;
        var failures = 0;
        var day = today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // A few reads and posts first, outside the figures: a server answers its first requests while it compiles them.
        foreach (var http in https)
            for (var k = 0; k < 20; k++)
            {
                using var top = http.GetAsync($"/v1/daily/{day}/top?n=100").GetAwaiter().GetResult();
            }
        var players = Enumerable.Range(0, clients).Select(_ => (Id: Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), Token: Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)))).ToArray();
        var total = rate * postSeconds;
        var clock = Stopwatch.StartNew();
        using var gate = new SemaphoreSlim(clients);
        var posting = Task.Run(async () =>
        {
            var inFlight = new List<Task>();
            for (var k = 0; k < total; k++)
            {
                // Open loop: post k goes at k / rate seconds, whatever the answers before it did.
                var due = TimeSpan.FromSeconds((double)k / rate) - clock.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due).ConfigureAwait(false);
                await gate.WaitAsync().ConfigureAwait(false);
                var n = k;
                inFlight.Add(Task.Run(async () =>
                {
                    try
                    {
                        var (id, token) = players[n % clients];
                        var run = runs[n % runs.Length];
                        var body = new JsonObject
                        {
                            ["player"] = id, ["token"] = token, ["name"] = "Bench " + (n % clients), ["clientRunId"] = "b" + n,
                            ["date"] = day, ["score"] = run.Score, ["level"] = run.Level,
                            ["gameVersion"] = GameReplays.Version, ["replay"] = Convert.ToBase64String(run.Bytes),
                        };
                        using var req = new HttpRequestMessage(HttpMethod.Post, "/v1/runs") { Content = JsonContent.Create(body) };
                        req.Headers.Add("X-Rolliko-Player", id);
                        var sw = Stopwatch.StartNew();
                        using var res = await https[n % https.Length].SendAsync(req).ConfigureAwait(false);
                        lock (postTimes) postTimes.Add(sw.Elapsed.TotalMilliseconds);
                        if ((int)res.StatusCode == 202) Interlocked.Increment(ref taken);
                        else Interlocked.Increment(ref failures);
                    }
                    catch (HttpRequestException) { Interlocked.Increment(ref failures); }
                    finally { gate.Release(); }
                }));
            }
            await Task.WhenAll(inFlight).ConfigureAwait(false);
        });
        var reading = Task.Run(async () =>
        {
            for (var k = 0; !posting.IsCompleted && k < 10_000_000; k++)
            {
                var sw = Stopwatch.StartNew();
                using var res = await https[k % https.Length].GetAsync($"/v1/daily/{day}/top?n=100").ConfigureAwait(false);
                lock (topTimes) topTimes.Add(sw.Elapsed.TotalMilliseconds);
                await Task.Delay(10).ConfigureAwait(false);
            }
        });
        Task.WaitAll(posting, reading);
        var hours = clock.Elapsed.TotalHours;
        long verified;
        using (var c = open())
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM runs WHERE status <> 0 AND client_run_id LIKE 'b%'";
            verified = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        var health = System.Text.Json.JsonDocument.Parse(https[0].GetStringAsync("/healthz").GetAwaiter().GetResult()).RootElement;
        foreach (var h in https) h.Dispose();
        return $"{label}: {clock.Elapsed.TotalMinutes:0.0} min at {rate} posts/s with {boardRuns:N0} runs on today's board: {taken / hours:N0} posts taken an hour " +
            $"({failures} not 202), {verified / hours:N0} runs verified an hour; POST p50 {Pct(postTimes, 50):0.0} ms p99 {Pct(postTimes, 99):0.0} ms; " +
            $"GET top p50 {Pct(topTimes, 50):0.0} ms p99 {Pct(topTimes, 99):0.0} ms ({topTimes.Count} reads); at the end {health.GetProperty("queue").GetInt64()} waiting, " +
            $"the oldest {health.GetProperty("oldestJobSeconds").GetDouble():0} s; {board}";
    }
    finally
    {
        foreach (var sv in servers) sv.Dispose();
        NpgsqlConnection.ClearAllPools();
    }
}

// 4. Verifier scaling: one queue of pending runs, copied afresh for each trial, verified by one server's verifiers alone
// and by the server with a second --verify-only process beside it, in turns. Pin them with --cores-a/--cores-b to
// disjoint cores (and run the bench itself and PostgreSQL elsewhere) so the second process gets cores of its own.
if (repeats == 0) return 0;
var template = Queue(pg, serverExe, runs, queueRuns);
var trials = new List<(bool Second, Trial Result)>();
for (var r = 0; r < repeats; r++)
{
    foreach (var second in new[] { false, true })
    {
        var t = Scale(pg, template, serverExe, runs, verifiers, second, coresA, coresB);
        trials.Add((second, t));
        Console.WriteLine($"  {(second ? "two processes" : "one process  ")}: {t.GameSecondsPerSecond,6:0} game-seconds a second over {t.Wall:0.0} s; " +
            $"CPU {string.Join(" + ", t.CpuPerWall.Select(c => c.ToString("0.00", CultureInfo.InvariantCulture)))} cores busy; {t.PerCoreSecond:0} per core-second");
    }
}
var alone = Median(trials.Where(t => !t.Second).Select(t => t.Result.GameSecondsPerSecond));
var both = Median(trials.Where(t => t.Second).Select(t => t.Result.GameSecondsPerSecond));
Console.WriteLine($"verified by one process ({verifiers} threads{(coresA is null ? "" : " on cores " + coresA)}): {alone:0} game-seconds a second (median of {repeats})");
Console.WriteLine($"with a second verifier process ({verifiers} threads{(coresB is null ? "" : " on cores " + coresB)}): {both:0} game-seconds a second: " +
    $"gain {both / alone:0.00}x (a process's cores' worth: 2.00x)");
// Work per CPU-second does not depend on how much CPU the rest of the machine left the processes: where the gain falls
// short only because the cores were busy with others' work, this stays near 1.
var aloneCore = Median(trials.Where(t => !t.Second).Select(t => t.Result.PerCoreSecond));
var bothCore = Median(trials.Where(t => t.Second).Select(t => t.Result.PerCoreSecond));
Console.WriteLine($"per core-second: {aloneCore:0} alone, {bothCore:0} with two processes ({bothCore / aloneCore:0.00} of it)");
return 0;

int Int(string name, int fallback) => opt.TryGetValue(name, out var v) ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

static Dictionary<string, string> Args(string[] a)
{
    var d = new Dictionary<string, string>();
    for (var i = 0; i + 1 < a.Length; i += 2) d[a[i].TrimStart('-')] = a[i + 1];
    return d;
}

// Loopback only: the bench never talks to another machine.
static void Guard(string cs)
{
    var host = new NpgsqlConnectionStringBuilder(cs).Host ?? "";
    if (host is not ("127.0.0.1" or "localhost" or "::1") && !host.StartsWith('/'))
        throw new ArgumentException($"the bench talks to loopback only (got host '{host}')");
}

static double Pct(List<double> xs, int p)
{
    if (xs.Count == 0) return double.NaN;
    var s = xs.Order().ToList();
    return s[Math.Min(s.Count - 1, (int)Math.Ceiling(p / 100.0 * s.Count) - 1)];
}

static TimeSpan ThreadCpu()
{
    // Linux: this thread's user+system time.
    var stat = File.ReadAllText($"/proc/thread-self/stat");
    var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    return TimeSpan.FromSeconds((long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0);
}

static TimeSpan ProcessCpu(int pid)
{
    var stat = File.ReadAllText($"/proc/{pid}/stat");
    var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    return TimeSpan.FromSeconds((long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0);
}

static Run Record(DateOnly date, int seconds, int seed)
{
    var file = Path.Combine(Path.GetTempPath(), "rolliko-bench-" + Guid.NewGuid().ToString("N") + ".rpl");
    int score, level;
    using (var game = RollikoGame.Create(new RollikoGameOptions
    {
        Seed = seed, ConsoleLog = false, FileLog = false, AnalyticsFile = false, Autoplay = true, DailyDate = date, DailyFromStart = true,
    }))
    {
        GameReplays.Record(game, file, ReplayHost.Headless, 60);
        for (var i = 0; i < seconds * 60; i++) game.Frame(1f / 60f);
        score = game.Daily.Best!.Score;
        level = game.Daily.Best.Level;
    }
    var bytes = File.ReadAllBytes(file);
    File.Delete(file);
    return new Run(bytes, score, level, seconds);
}

static string NewDatabase(string admin)
{
    var name = "rolliko_bench_" + DateTime.UtcNow.ToString("HHmmssfff", CultureInfo.InvariantCulture);
    using (var c = new NpgsqlConnection(admin))
    {
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "CREATE DATABASE " + name;
        cmd.ExecuteNonQuery();
    }
    return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
}

// The top 100 read straight from the store, 200 times each way, on the seeded board before the load: the query the
// server used before (each player's best found among all of the day's verified runs) against the best-run table's
// index it reads now.
static string Board(Func<System.Data.Common.DbConnection> open, DateOnly day)
{
    const string before = """
        SELECT p.name, b.claim_score, b.claim_level, b.id, b.bot FROM (
            SELECT id, player_id, claim_score, claim_level, bot,
                   ROW_NUMBER() OVER (PARTITION BY player_id ORDER BY claim_score DESC, id) AS place
            FROM runs WHERE day = @d AND status = 1) b
        JOIN players p ON p.id = b.player_id
        WHERE b.place = 1 ORDER BY b.claim_score DESC, b.id LIMIT 100
        """;
    const string now = """
        SELECT p.name, b.score, b.level, b.run_id, b.bot FROM best b JOIN players p ON p.id = b.player_id
        WHERE b.day = @d ORDER BY b.score DESC, b.run_id LIMIT 100
        """;
    using var c = open();
    c.Open();
    List<double> Time(string sql)
    {
        var times = new List<double>();
        for (var i = 0; i < 200; i++)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            var p = cmd.CreateParameter();
            p.ParameterName = "@d";
            p.Value = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            cmd.Parameters.Add(p);
            var sw = Stopwatch.StartNew();
            using (var r = cmd.ExecuteReader()) while (r.Read()) { }
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return times;
    }
    var b = Time(before);
    var n = Time(now);
    return $"the top 100 in the store: before (a window over the day's runs) p50 {Pct(b, 50):0.0} ms p99 {Pct(b, 99):0.0} ms, now (the best-run index) p50 {Pct(n, 50):0.00} ms p99 {Pct(n, 99):0.00} ms";
}

// Today's board holding `count` verified runs of as many players, written straight into the server's tables.
static void Seed(Func<System.Data.Common.DbConnection> open, bool postgres, DateOnly day, int count)
{
    var d = day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    using var c = open();
    c.Open();
    string[] steps = postgres
        ?
        [
            $"INSERT INTO players (id, token_hash, name, created_ms) SELECT lpad(to_hex(i), 32, '0'), '\\x00'::bytea, 'Seed ' || i, 0 FROM generate_series(1, {count}) i",
            $"INSERT INTO runs (player_id, client_run_id, day, claim_score, claim_level, game_version, replay, status, created_ms) " +
            $"SELECT lpad(to_hex(i), 32, '0'), 's', '{d}', (i * 7919) % 100000, 3, 'seed', '\\x00'::bytea, 1, 0 FROM generate_series(1, {count}) i",
        ]
        :
        [
            $"WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {count}) INSERT INTO players (id, token_hash, name, created_ms) SELECT printf('%032x', i), zeroblob(1), 'Seed ' || i, 0 FROM n",
            $"WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < {count}) INSERT INTO runs (player_id, client_run_id, day, claim_score, claim_level, game_version, replay, status, created_ms) " +
            $"SELECT printf('%032x', i), 's', '{d}', (i * 7919) % 100000, 3, 'seed', zeroblob(1), 1, 0 FROM n",
        ];
    foreach (var sql in steps.Append($"INSERT INTO best (day, player_id, run_id, score, level, bot) SELECT day, player_id, id, claim_score, claim_level, bot FROM runs WHERE client_run_id = 's'"))
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.CommandTimeout = 600;
        cmd.ExecuteNonQuery();
    }
}

static double Median(IEnumerable<double> xs)
{
    var s = xs.Order().ToList();
    return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

// A database holding `count` pending runs (the recordings in turn), queued through a server with no verifier; the
// trials copy it, so each starts from the very same queue.
static string Queue(string admin, string exe, Run[] runs, int count)
{
    var db = NewDatabase(admin);
    using (var loader = Server.Start(exe, ["--store", db], 0, verifyOnly: false))
    {
        using var http = new HttpClient { BaseAddress = new Uri(loader.Url) };
        var player = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        for (var k = 0; k < count; k++)
        {
            var run = runs[k % runs.Length];
            var body = new JsonObject
            {
                ["player"] = player, ["token"] = token, ["name"] = "Queue", ["clientRunId"] = "q" + k,
                ["date"] = DateOnly.FromDateTime(DateTime.UtcNow).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), ["score"] = run.Score,
                ["level"] = run.Level, ["gameVersion"] = GameReplays.Version, ["replay"] = Convert.ToBase64String(run.Bytes),
            };
            using var req = new HttpRequestMessage(HttpMethod.Post, "/v1/runs") { Content = JsonContent.Create(body) };
            req.Headers.Add("X-Rolliko-Player", player);
            using var res = http.Send(req);
            if ((int)res.StatusCode != 202) throw new InvalidOperationException($"queueing answered {(int)res.StatusCode}");
        }
    }
    NpgsqlConnection.ClearAllPools();
    Console.WriteLine($"queue: {count} runs, {Enumerable.Range(0, count).Sum(k => runs[k % runs.Length].Seconds):0} game-seconds");
    return db;
}

// One trial on a fresh copy of the queue: the game-seconds verified a second between 10 % and 80 % of the queue done,
// so start-up and JIT are behind and both processes still have work to the end of the window.
static Trial Scale(string admin, string template, string exe, Run[] runs, int verifiers, bool withSecond, string? coresA, string? coresB)
{
    var name = "rolliko_trial_" + Guid.NewGuid().ToString("N")[..12];
    Exec(admin, $"CREATE DATABASE {name} TEMPLATE {new NpgsqlConnectionStringBuilder(template).Database}");
    var db = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
    int total;
    using (var count = new NpgsqlConnection(db))
    {
        count.Open();
        using var cmd = count.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM runs";
        total = Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }
    Trial result;
    using (var a = Server.Start(exe, ["--store", db], verifiers, verifyOnly: false, coresA))
    {
        using var second = withSecond ? Server.Start(exe, ["--store", db], verifiers, verifyOnly: true, coresB) : null;
        using var c = new NpgsqlConnection(db);
        c.Open();
        (double Seconds, int Runs) Done()
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT client_run_id FROM runs WHERE status <> 0";
            using var r = cmd.ExecuteReader();
            double g = 0;
            var n = 0;
            while (r.Read())
            {
                g += runs[int.Parse(r.GetString(0).AsSpan(1), CultureInfo.InvariantCulture) % runs.Length].Seconds;
                n++;
            }
            return (g, n);
        }
        (double, int) WaitFor(int runsDone)
        {
            for (var i = 0; i < 12_000; i++)
            {
                var d = Done();
                if (d.Runs >= runsDone) return d;
                Thread.Sleep(50);
            }
            throw new TimeoutException("the verifiers stopped short of the queue");
        }
        var (g1, _) = WaitFor(total / 10);
        var clock = Stopwatch.StartNew();
        var cpu1 = new[] { ProcessCpu(a.Pid), second is null ? TimeSpan.Zero : ProcessCpu(second.Pid) };
        var (g2, _) = WaitFor(total * 8 / 10);
        var wall = clock.Elapsed.TotalSeconds;
        var cpu2 = new[] { ProcessCpu(a.Pid), second is null ? TimeSpan.Zero : ProcessCpu(second.Pid) };
        var busy = Enumerable.Range(0, second is null ? 1 : 2).Select(i => (cpu2[i] - cpu1[i]).TotalSeconds / wall).ToArray();
        result = new Trial((g2 - g1) / wall, (g2 - g1) / (busy.Sum() * wall), wall, busy);
    }
    NpgsqlConnection.ClearAllPools();
    Exec(admin, $"DROP DATABASE {name}");
    return result;
}

static void Exec(string cs, string sql)
{
    using var c = new NpgsqlConnection(cs);
    c.Open();
    using var cmd = c.CreateCommand();
    cmd.CommandText = sql;
    cmd.ExecuteNonQuery();
}

internal sealed record Run(byte[] Bytes, int Score, int Level, double Seconds);

internal sealed record Trial(double GameSecondsPerSecond, double PerCoreSecond, double Wall, double[] CpuPerWall);

/// <summary>A server (or verifier) process on a loopback port of its own choosing.</summary>
internal sealed partial class Server : IDisposable
{
    private readonly Process _p;

    private Server(Process p, string url)
    {
        _p = p;
        Url = url;
    }

    public string Url { get; }
    public int Pid => _p.Id;

    /// <summary>Started through taskset when <paramref name="cores"/> is given (taskset execs it: the same process id).</summary>
    public static Server Start(string exe, string[] store, int verifiers, bool verifyOnly, string? cores = null)
    {
        var psi = new ProcessStartInfo(cores is null ? exe : "taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (cores is not null)
        {
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(cores);
            psi.ArgumentList.Add(exe);
        }
        // The bench's clients all post from one loopback address: its limits are lifted.
        foreach (var a in (string[])[.. store, "--verifiers", verifiers.ToString(CultureInfo.InvariantCulture), "--posts-per-minute", "1000000",
            "--player-budget", "1000000", "--address-budget", "1000000", "--queue-per-address", "1000000"]) psi.ArgumentList.Add(a);
        if (verifyOnly) psi.ArgumentList.Add("--verify-only");
        else { psi.ArgumentList.Add("--urls"); psi.ArgumentList.Add("http://127.0.0.1:0"); }
        psi.Environment["Logging__LogLevel__Default"] = "Warning";
        psi.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        if (verifyOnly)
        {
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            return new Server(p, "");
        }
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server stopped before it listened");
            if (Listening().Match(line) is { Success: true } m)
            {
                // Keep reading, so a full pipe never stalls the server.
                _ = Task.Run(() => { while (p.StandardOutput.ReadLine() is not null) { } });
                return new Server(p, m.Value);
            }
        }
        p.Kill();
        throw new TimeoutException("the server did not listen within a minute");
    }

    [GeneratedRegex(@"http://127\.0\.0\.1:\d+")]
    private static partial Regex Listening();

    public void Dispose()
    {
        try { _p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _p.WaitForExit(10_000);
        _p.Dispose();
    }
}
